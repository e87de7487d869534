#!/bin/sh
# The window at Medium (level 1), 1280x720, with another player in view: hosts a match, a second, headless game
# joins it and picks Robo, and the host looks at it for SECONDS (default 15) while it strafes; prints the host's
# median frame rate and CPU time per frame (all threads) over the lines with both players. Run from the repository
# root under a virtual display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bench/window-medium-seen.sh 15
set -eu
. bench/common.sh
seconds=${1:-15}
out=$(mktemp -d)
dotnet build -c Release src/Zest.Desktop >/dev/null
export ZEST_SERVICES_PORT="${ZEST_SERVICES_PORT:-$(free_port STREAM)}"
export XDG_CONFIG_HOME="${XDG_CONFIG_HOME:-$out/config}"
zest=src/Zest.Desktop/bin/Release/net10.0/zest.dll
cat > "$out/host.exec" <<SCRIPT
waitfor 30 successfull
press Host
waitfor 20 Players Online: 1
press Chicken
waitfor 90 Players Online: 2
wait $seconds
dump $out/host-done.json
quit
SCRIPT
cat > "$out/client.exec" <<SCRIPT
waitfor 30 successfull
press Find Match
waitfor 60 Players Online: 2
press Robo
stick 0.6 0
wait 2
stick -0.6 0
wait 2
stick 0.6 0
waitfile $((seconds + 60)) $out/host-done.json
quit
SCRIPT
dotnet "$zest" --profile bench-seen-host --scene Match --quality 1 --size 1280x720 --stats-file "$out/host.csv" \
  --exec "$out/host.exec" >/dev/null 2>&1 &
host=$!
sleep 3
dotnet "$zest" --headless --profile bench-seen-client --scene Match --exec "$out/client.exec" >/dev/null 2>&1 || true
wait $host || true
# Medians over the lines with both players, skipping their first two seconds.
awk -F, 'NR > 1 && $10 > 1 { n++; if (n > 2) { fps[++k] = $3; cpu[k] = $7; draw[k] = $6 } }
  function median(a, m,   i, j, t) { for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2 }
  END { printf "level 1, another player in view: %d s, median %.1f fps, %.2f ms CPU per frame, %.2f ms drawing per frame\n", k, median(fps, k), median(cpu, k), median(draw, k) }' \
  "$out/host.csv"
echo "figures in $out"
