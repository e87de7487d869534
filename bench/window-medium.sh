#!/bin/sh
# The window at Medium (level 1), 1280x720: hosts a match alone for SECONDS (default 15) and prints the median frame rate
# and CPU time per frame from --stats-file. Run from a repository root under a virtual display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bench/window-medium.sh 15
seconds=${1:-15}
out=$(mktemp -d)
dotnet build -c Release src/Zest.Desktop >/dev/null
cat > "$out/match.exec" <<SCRIPT
waitfor 30 successfull
press Host
waitfor 20 Players Online: 1
press Chicken
wait $seconds
quit
SCRIPT
dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll --profile bench-quality --scene Match --quality 1 --size 1280x720 --stats-file "$out/l1.csv" --exec "$out/match.exec" >/dev/null 2>&1
awk -F, 'NR > 1 && $10 > 0 { n++; if (n > 2) { fps[++k] = $3; cpu[k] = $7 } }
  function median(a, m,   i, j, t) { for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2 }
  END { printf "medium: %d s, median %.1f fps, %.2f ms CPU per frame\n", k, median(fps, k), median(cpu, k) }' "$out/l1.csv"
