#!/bin/sh
# Join latency on loopback: the online services, a headless host that opened a match, then JOINS (default 10)
# headless clients one after the other, each a fresh process that signs in, presses Find Match and waits until its
# HUD shows "Players Online: 2". Prints each join's time from the press to that label, then the minimum, median
# and maximum. Run from the repository root: bench/join-latency.sh [JOINS] [window|headless] [PROFILE]; with "window"
# the clients open a window at the Medium level instead (run it under a display, e.g. xvfb-run -a -s "-screen 0 1920x1080x24").
# With a PROFILE (lan, good, phone, bad) every game reaches the relay through `zest impair` under that profile.
set -eu
joins=${1:-10}
client_mode=--headless
if [ "${2:-}" = window ]; then client_mode="--quality 1"; fi
out=$(mktemp -d)
dotnet build -c Release src/Zest.Desktop >/dev/null
zest="dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll"
. bench/common.sh
http_port=$(free_port STREAM)
relay_port=$(free_port DGRAM)
services=http://127.0.0.1:$http_port
export XDG_CONFIG_HOME="$out/config"
mkdir -p "$XDG_CONFIG_HOME"

profile=${3:-}
impair=
if [ -n "$profile" ]; then
  proxy_port=$(free_port DGRAM)
  $zest impair --relay "127.0.0.1:$relay_port" --listen "$proxy_port" --profile "$profile" >"$out/impair.log" 2>&1 &
  impair=$!
  $zest serve --http-port "$http_port" --relay-port "$relay_port" --relay-public "127.0.0.1:$proxy_port" >"$out/serve.log" 2>&1 &
else
  $zest serve --http-port "$http_port" --relay-port "$relay_port" >"$out/serve.log" 2>&1 &
fi
serve=$!
cat > "$out/host.exec" <<SCRIPT
waitfor 30 successfull
press Host
waitfor 20 Players Online: 1
waitfile 3600 $out/done
quit
SCRIPT
$zest --headless --scene Match --profile bench-host --services "$services" --exec "$out/host.exec" >"$out/host.log" 2>&1 &
host=$!
trap 'touch "$out/done"; wait $host 2>/dev/null || true; kill $serve 2>/dev/null || true; [ -z "$impair" ] || kill $impair 2>/dev/null || true' EXIT
i=0
until grep -q "'Players Online: 1' is shown" "$out/host.log"; do
  i=$((i + 1))
  if [ $i -gt 600 ]; then echo "the host did not open its match; see $out/host.log" >&2; exit 1; fi
  sleep 0.1
done

# The client waits a second after sign-in, as a player would look at the screen before pressing.
cat > "$out/client.exec" <<SCRIPT
waitfor 30 successfull
wait 1
press Find Match
waitfor 10 Players Online: 2
quit
SCRIPT
for n in $(seq "$joins"); do
  $zest $client_mode --scene Match --profile "bench-client-$n" --services "$services" --exec "$out/client.exec" >"$out/client-$n.log" 2>&1
  # Back to one player on the host before the next join.
  sleep 1
  sed -n "s/.*line 4: 'Players Online: 2' is shown after \([0-9.]*\) s.*/\1/p" "$out/client-$n.log" >>"$out/seconds"
done
awk '{ s[NR] = $1; printf "join %d: %.3f s\n", NR, $1 }
  END {
    if (NR == 0) { print "no join finished"; exit 1 }
    for (i = 1; i <= NR; i++) for (j = i + 1; j <= NR; j++) if (s[j] < s[i]) { t = s[i]; s[i] = s[j]; s[j] = t }
    m = NR % 2 ? s[(NR + 1) / 2] : (s[NR / 2] + s[NR / 2 + 1]) / 2
    printf "%d joins: min %.3f s, median %.3f s, max %.3f s\n", NR, s[1], m, s[NR] }' "$out/seconds"
echo "logs in $out"
