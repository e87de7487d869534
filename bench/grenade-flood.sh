#!/bin/sh
# A grenade flood on loopback: the online services, a host in a window (run it under a display, e.g.
# xvfb-run -a -s "-screen 0 1920x1080x24") writing --stats-file, a client that only watches (in a
# window and --stats-file: fps and round trip), and a headless client that starts RATE throws a
# second (default 1000) through its own player object for SECONDS (default 10), from the console's
# "invoke AutomaticGunScriptVrel throwNade", which the grenade button's cool-down never sees. Prints the host's
# stats file (a line a second of its game clock: fps, frame and update times, objects drawn), the lowest fps and
# the longest update once the flood began, its peak resident memory, and the grenades and objects in its scene
# 1 s into the flood and 2 s after it, then the watching client's stats. Run from the repository root:
#   bench/grenade-flood.sh [SECONDS] [RATE] [ZEST_DLL]
# ZEST_DLL defaults to a Release build of this tree; pass another build's zest.dll to compare.
set -eu
seconds=${1:-10}
rate=${2:-1000}
out=$(mktemp -d)
if [ -n "${3:-}" ]; then dll=$3; else dotnet build -c Release src/Zest.Desktop >/dev/null; dll=src/Zest.Desktop/bin/Release/net10.0/zest.dll; fi
zest="dotnet $dll"
. bench/common.sh
export XDG_CONFIG_HOME="$out/config"
mkdir -p "$XDG_CONFIG_HOME"

start_services "$out"
cat > "$out/host.exec" <<SCRIPT
waitfor 30 successfull
press Host
waitfor 20 Players Online: 1
dump $out/hosting.json
waitfor 60 Players Online: 3
waitfile 600 $out/flood-start.json
wait 1
dump $out/host-during.json
waitfile 600 $out/flooded.json
wait 2
dump $out/host-after.json
waitfile 600 $out/done
quit
SCRIPT
$zest --scene Match --profile flood-host --services "$services" --stats-file "$out/host-stats.csv" --exec "$out/host.exec" >"$out/host.log" 2>&1 &
host=$!
trap 'touch "$out/done"; wait $host 2>/dev/null || true; kill $serve 2>/dev/null || true' EXIT
until [ -f "$out/hosting.json" ]; do sleep 0.1; done

cat > "$out/watcher.exec" <<SCRIPT
waitfor 30 successfull
press Find Match
waitfor 60 Players Online: 2
dump $out/watching.json
waitfile 600 $out/host-after.json
quit
SCRIPT
$zest --scene Match --profile flood-watcher --services "$services" --stats-file "$out/watcher-stats.csv" --exec "$out/watcher.exec" >"$out/watcher.log" 2>&1 &
until [ -f "$out/watching.json" ]; do sleep 0.1; done

# 60 frames a second, each starting RATE/60 throws.
per_frame=$(( (rate + 59) / 60 ))
{
  echo "waitfor 30 successfull"; echo "press Find Match"; echo "waitfor 60 Players Online: 3"
  echo "press Goose"; echo "wait 1"; echo "press Gun"; echo "wait 3"
  echo "dump $out/flood-start.json"
  i=0
  while [ $i -lt $((seconds * 60)) ]; do
    j=0; while [ $j -lt $per_frame ]; do echo "invoke AutomaticGunScriptVrel throwNade"; j=$((j + 1)); done
    echo "wait 0"; i=$((i + 1))
  done
  echo "dump $out/flooded.json"; echo "waitfile 600 $out/host-after.json"; echo "wait 5"; echo "quit"
} > "$out/client.exec"
$zest --headless --scene Match --profile flood-client --services "$services" --exec "$out/client.exec" >"$out/client.log" 2>&1 &
client=$!
peak_rss=0
while kill -0 $client 2>/dev/null; do
  rss=$(awk '/VmRSS/ { print $2 }' /proc/$host/status 2>/dev/null || echo 0)
  [ "$rss" -gt "$peak_rss" ] && peak_rss=$rss
  sleep 0.5
done
echo "host stats, a line a second of its game clock:"
cut -d, -f1,3,4,5,9 "$out/host-stats.csv" | column -t -s,
# From the third second on: the first two hold the window's start.
awk -F, 'NR > 3 { if (!(low) || $3 < low) low = $3; if ($5 > up) up = $5 }
  END { printf "host from its third second on: lowest fps %.1f, longest mean update of a second %.1f ms\n", low, up }' "$out/host-stats.csv"
count() { python3 -c "import json; d=json.load(open('$1')); o=[x for s in d['scenes'] for x in s['objects']]; print(sum(1 for x in o if x['name']=='Grenade'), 'grenades,', len(o), 'objects')"; }
echo "host 1 s into the flood: $(count "$out/host-during.json")"
echo "host 2 s after the flood: $(count "$out/host-after.json")"
echo "host peak resident memory: $((peak_rss / 1024)) MB"
echo "watching client's stats (fps, round trip to the host), a line a second of its game clock:"
cut -d, -f1,3,4,11 "$out/watcher-stats.csv" | column -t -s,
awk -F, 'NR > 3 { if (!(low) || $3 < low) low = $3; if ($11 > rtt) rtt = $11 }
  END { printf "watching client from its third second on: lowest fps %.1f, longest round trip %.1f ms\n", low, rtt }' "$out/watcher-stats.csv"
echo "host log: $(wc -c < "$out/host.log") bytes, $(grep -c 'refused' "$out/host.log" || true) refusal lines"
echo "throws started by the client: $(grep -c 'throwNade' "$out/client.log" || true)"
echo "logs in $out"
