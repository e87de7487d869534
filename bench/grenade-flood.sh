#!/bin/sh
# A grenade flood on loopback: the online services, a host in a window (run it under a display, e.g.
# xvfb-run -a -s "-screen 0 1920x1080x24") writing --stats-file, and a headless client that starts RATE throws a
# second (default 1000) through its own player object for SECONDS (default 10), from the console's
# "invoke AutomaticGunScriptVrel throwNade", which the grenade button's cool-down never sees. Prints the host's
# fps, frame and update times before, during and after the flood, its resident memory, and the live grenades and
# objects in its scene 2 s after the flood. Run from the repository root:
#   bench/grenade-flood.sh [SECONDS] [RATE] [ZEST_DLL]
# ZEST_DLL defaults to a Release build of this tree; pass another build's zest.dll to compare.
set -eu
seconds=${1:-10}
rate=${2:-1000}
out=$(mktemp -d)
if [ -n "${3:-}" ]; then dll=$3; else dotnet build -c Release src/Zest.Desktop >/dev/null; dll=src/Zest.Desktop/bin/Release/net10.0/zest.dll; fi
zest="dotnet $dll"
free_port() { python3 -c "import socket; s = socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"; }
http_port=$(free_port STREAM)
relay_port=$(free_port DGRAM)
services=http://127.0.0.1:$http_port
export XDG_CONFIG_HOME="$out/config"
mkdir -p "$XDG_CONFIG_HOME"

$zest serve --http-port "$http_port" --relay-port "$relay_port" >"$out/serve.log" 2>&1 &
serve=$!
cat > "$out/host.exec" <<SCRIPT
waitfor 30 successfull
press Host
waitfor 20 Players Online: 1
dump $out/hosting.json
waitfor 60 Players Online: 2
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

# 60 frames a second, each starting RATE/60 throws.
per_frame=$(( (rate + 59) / 60 ))
{
  echo "waitfor 30 successfull"; echo "press Find Match"; echo "waitfor 60 Players Online: 2"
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
start=$(stat -c %Y "$out/flood-start.json"); stop=$(stat -c %Y "$out/flooded.json"); hosted=$(stat -c %Y "$out/hosting.json")
created=$(sed -n 2p "$out/host-stats.csv" >/dev/null; stat -c %W "$out/host-stats.csv")
[ "$created" -gt 0 ] 2>/dev/null || created=$hosted
awk -F, -v from=$((start - created)) -v to=$((stop - created)) -v after=$((stop - created + 3)) '
  NR == 1 { next }
  { phase = $1 < from ? "before" : ($1 <= to + 1 ? "during" : ($1 >= after ? "after" : "")) }
  phase != "" { n[phase]++; fps[phase] += $3; ms[phase] += $4; up[phase] += $5; if ($4 > worst[phase]) worst[phase] = $4; if (!(phase in low) || $3 < low[phase]) low[phase] = $3 }
  END { split("before during after", p, " "); for (i = 1; i <= 3; i++) { k = p[i]; if (n[k]) printf "host %-6s: %3d s, fps mean %5.1f (lowest %5.1f), frame %7.1f ms mean (worst %7.1f), update %7.1f ms mean\n", k, n[k], fps[k] / n[k], low[k], ms[k] / n[k], worst[k], up[k] / n[k] } }' "$out/host-stats.csv"
grenades=$(python3 -c "import json,sys; d=json.load(open('$out/host-after.json')); o=[x for s in d['scenes'] for x in s['objects']]; print(sum(1 for x in o if x['name']=='Grenade'), len(o))")
echo "host 2 s after the flood: grenades and objects in its scene: $grenades"
echo "host peak resident memory: $((peak_rss / 1024)) MB"
echo "host log: $(wc -c < "$out/host.log") bytes, $(grep -c 'refused' "$out/host.log" || true) refusal lines"
echo "throws started by the client: $(grep -c 'throwNade' "$out/client.log" || true)"
echo "logs in $out"
