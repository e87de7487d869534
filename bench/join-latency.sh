#!/bin/sh
# Join latency: the online services, a headless host that opened a match, then JOINS (default 10) clients one after
# the other, each a fresh process that signs in, waits a second, presses Find Match and waits until its HUD shows
# "Players Online: 2", then quits. Every join starts from a clean state: before it, the script waits until the
# host's own figures (its --stats-file) count one player again, so no seat of an earlier client is still held.
# A join is the time from the press to the frame that shows the label. Each join is also cut into its steps from the
# client's log, stamped with the wall clock as its lines are read: the two service calls (quick-join and relay
# join, over HTTP), the relay's admission, the transport's connection to the host, the host letting it in, and the
# first world state up to the label. A join that does not finish within 15 s is listed with the last thing its
# client logged and what the host saw.
# Prints every join, then p50, p95 and max of the joins and of each step.
# Run from the repository root: bench/join-latency.sh [JOINS] [window|headless] [PROFILE]; with "window" the clients
# open a window at the Medium level instead (run it under a display, e.g. xvfb-run -a -s "-screen 0 1920x1080x24").
# With a PROFILE (lan, good, phone, bad) every game reaches the relay through `zest impair` under that profile
# (so a client's datagrams to the host cross it twice, on the client's leg and on the host's).
# ZEST_BUILD=DIR times the build in DIR (another checkout's src/Zest.Desktop/bin/Release/net10.0) instead.
set -eu
joins=${1:-10}
client_mode=--headless
if [ "${2:-}" = window ]; then client_mode="--quality 1"; fi
out=$(mktemp -d)
if [ -z "${ZEST_BUILD:-}" ]; then
  dotnet build -c Release src/Zest.Desktop >/dev/null
  ZEST_BUILD=src/Zest.Desktop/bin/Release/net10.0
fi
zest="dotnet $ZEST_BUILD/zest.dll"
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
( $zest --headless --scene Match --profile bench-host --services "$services" --stats-file "$out/host.csv" --exec "$out/host.exec" 2>&1 | stamped >"$out/host.log" ) &
host=$!
trap 'touch "$out/done"; wait $host 2>/dev/null || true; kill $serve 2>/dev/null || true; [ -z "$impair" ] || kill $impair 2>/dev/null || true' EXIT
i=0
until grep -q "'Players Online: 1' is shown" "$out/host.log"; do
  i=$((i + 1))
  if [ $i -gt 600 ]; then echo "the host did not open its match; see $out/host.log" >&2; exit 1; fi
  sleep 0.1
done

# Players the host counts, from the last line of its figures (column "players").
host_players() { tail -n 1 "$out/host.csv" | cut -d, -f10; }
# The wall-clock time of the first line of FILE holding TEXT, or "-".
stamp_of() { grep -m1 -- "$2" "$1" | cut -d' ' -f1 | grep . || echo -; }

# The client waits a second after sign-in, as a player would look at the screen before pressing.
cat > "$out/client.exec" <<SCRIPT
waitfor 30 successfull
wait 1
press Find Match
waitfor 15 Players Online: 2
quit
SCRIPT
: >"$out/joins"
for n in $(seq "$joins"); do
  # A clean start: the host back to its own player alone (a seat held for a client that left impolitely shows here).
  waited=0
  until [ "$(host_players)" = 1 ]; do
    waited=$((waited + 1))
    if [ $waited -gt 1200 ]; then echo "join $n: the host still counts $(host_players) players after 120 s; see $out" >&2; exit 1; fi
    sleep 0.1
  done
  [ $waited -le 20 ] || echo "join $n: waited $((waited / 10)) s for the host to count one player again" >>"$out/notes"
  log="$out/client-$n.log"
  $zest $client_mode --scene Match --profile "bench-client-$n" --services "$services" --exec "$out/client.exec" 2>&1 | stamped >"$log"
  pressed=$(stamp_of "$log" "pressed 'Find Match'")
  relay=$(stamp_of "$log" "joining through the relay")
  admitted=$(stamp_of "$log" "admitted by the relay")
  connected=$(stamp_of "$log" "Connected to the host")
  approved=$(stamp_of "$log" "Joined the match as client")
  seconds=$(sed -n "s/.*line 4: 'Players Online: 2' is shown after \([0-9.]*\) s.*/\1/p" "$log")
  if [ -n "$seconds" ]; then
    echo "$n $seconds $pressed $relay $admitted $connected $approved" >>"$out/joins"
  else
    last=$(grep -E '\[(Info|Warning|Error)\]' "$log" | grep -v "console client.exec" | tail -n 1 | cut -d' ' -f2- | cut -c1-200)
    echo "join $n did not finish; its client's last line: $last; the host counted $(host_players) players; see $log" >>"$out/notes"
  fi
  # Let the host see the leave before the next join's wait reads its figures.
  sleep 1
done
awk -v total="$joins" '
  function step(a, b) { return (a == "-" || b == "-") ? -1 : b - a }
  function fmt(v) { return v < 0 ? "—" : sprintf("%.3f", v) }
  function sort(a, k,   i, j, t) { for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t } }
  function show(name, a, k,   p95) {
    if (k == 0) { printf "%-44s —\n", name; return }
    sort(a, k); p95 = a[int(0.95 * k + 0.999)]
    printf "%-44s p50 %.3f s, p95 %.3f s, max %.3f s (%d)\n", name, (k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2), p95, a[k], k }
  { n++; join[n] = $2; end = $3 + $2
    printf "join %d: %.3f s (services %s, relay admission %s, connection %s, let in %s, world to label %s)\n", $1, $2,
      fmt(step($3, $4)), fmt(step($4, $5)), fmt(step($5, $6)), fmt(step($6, $7)), fmt(step($7, end))
    if ((v = step($3, $4)) >= 0) s1[++k1] = v; if ((v = step($4, $5)) >= 0) s2[++k2] = v; if ((v = step($5, $6)) >= 0) s3[++k3] = v
    if ((v = step($6, $7)) >= 0) s4[++k4] = v; if ((v = step($7, end)) >= 0) s5[++k5] = v }
  END {
    printf "%d of %d joins finished\n", n, total
    show("join, press to \"Players Online: 2\"", join, n)
    show("  services (quick-join, relay join)", s1, k1); show("  relay admission", s2, k2); show("  connection to the host", s3, k3)
    show("  let in (approval)", s4, k4); show("  world state to the label", s5, k5)
    if (n == 0) exit 1 }' "$out/joins"
[ ! -s "$out/notes" ] || cat "$out/notes"
echo "logs in $out"
