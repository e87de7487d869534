#!/bin/sh
# The window's cost at each graphics quality level, from the frame figures of --stats-file: hosts a match at
# 1280x720, lets it run SECONDS (default 20), and prints the median frame rate and CPU time per frame of each level
# in LEVELS (default "0 1 2"). Run from the repository root; under a virtual display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bench/window-quality.sh [SECONDS] [LEVELS]
set -eu
seconds=${1:-20}
levels=${2:-0 1 2}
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
for level in $levels; do
  dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll --profile bench-quality --scene Match --quality "$level" \
    --size 1280x720 --stats-file "$out/level$level.csv" --exec "$out/match.exec" >/dev/null 2>&1
done
# Medians over the lines of the match (players > 0), skipping its first two seconds.
for level in $levels; do
  awk -F, -v level="$level" 'NR > 1 && $10 > 0 { n++; if (n > 2) { fps[++k] = $3; cpu[k] = $7; draw[k] = $6 } }
    function median(a, m,   i, j, t) { for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
      return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2 }
    END { printf "level %s: %d s, median %.1f fps, %.2f ms CPU per frame, %.2f ms drawing per frame\n", level, k, median(fps, k), median(cpu, k), median(draw, k) }' \
    "$out/level$level.csv"
done
echo "figures in $out"
