#!/bin/sh
# How long a player whose link went away waits, once it is back, to stand in its match again: the online services,
# a headless host that opened a match and a headless client that found it. In each round the client is frozen
# (SIGSTOP) until the host logs that its link broke (its 15 s timeout), then let go (SIGCONT); the script times from
# SIGCONT to the client's log line "Back in the match." Then the client closes its own socket (the console's
# cutlink) and the script times from its "Disconnected from the server" to "Back in the match." again. The anchor,
# in the same round, is the client's first join: from pressing Find Match to "Players Online: 2" on screen.
# RUNS rounds (default 5), each with fresh processes. Prints every round, then the median (p50), minimum and maximum.
# Run from the repository root: bench/reconnect-gap.sh [RUNS]
set -eu
runs=${1:-5}
out=$(mktemp -d)
dotnet build -c Release src/Zest.Desktop >/dev/null
zest="dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll"
. bench/common.sh
wait_for() { # FILE TEXT COUNT: until FILE holds COUNT lines with TEXT, or 60 s
  i=0
  until [ "$(grep -c -- "$2" "$1" 2>/dev/null || true)" -ge "$3" ]; do
    i=$((i + 1))
    if [ $i -gt 600 ]; then echo "round $n: no '$2' in $1; see $dir" >&2; exit 1; fi
    sleep 0.1
  done
}

for n in $(seq "$runs"); do
  dir="$out/$n"
  mkdir -p "$dir/config"
  export XDG_CONFIG_HOME="$dir/config"
  start_services "$dir"
  printf 'waitfor 30 successfull\npress Host\nwaitfor 20 Players Online: 1\ndump %s/open\nwait 3600\n' "$dir" >"$dir/host.exec"
  printf 'waitfor 30 successfull\nwaitfile 60 %s/open\npress Find Match\nwaitfor 20 Players Online: 2\nwait 1\ndump %s/in\nwaitfile 120 %s/cut\ncutlink\nwait 3600\n' \
    "$dir" "$dir" "$dir" >"$dir/client.exec"
  for p in host client; do
    ( $zest --headless --scene Match --profile "bench-$p" --services "$services" --exec "$dir/$p.exec" 2>&1 | stamped >"$dir/$p.log" ) &
    sleep 0.3
  done
  wait_for "$dir/client.log" "dump written" 1
  client_pid=$(pgrep -f -- "--profile bench-client --services $services")
  kill -STOP "$client_pid"
  wait_for "$dir/host.log" "The link to client 1 broke" 1
  thawed=$(now)
  kill -CONT "$client_pid"
  wait_for "$dir/client.log" "Back in the match" 1
  touch "$dir/cut"
  wait_for "$dir/client.log" "Back in the match" 2
  pressed=$(grep -m1 "pressed 'Find Match'" "$dir/client.log" | cut -d' ' -f1)
  joined=$(grep -m1 "'Players Online: 2' is shown" "$dir/client.log" | cut -d' ' -f1)
  frozen_back=$(grep -m1 "Back in the match" "$dir/client.log" | cut -d' ' -f1)
  cut=$(grep "Disconnected from the server: the link was cut" "$dir/client.log" | head -1 | cut -d' ' -f1)
  cut_back=$(grep "Back in the match" "$dir/client.log" | sed -n 2p | cut -d' ' -f1)
  echo "$n $pressed $joined $thawed $frozen_back $cut $cut_back" >>"$out/rounds"
  pkill -f -- "--services $services" || true
  kill "$serve" 2>/dev/null || true
  wait 2>/dev/null || true
done
awk 'function med(a, k,   i, j, t) { for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
       return k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2 }
  function show(name, a, k,   lo, hi, i) { lo = a[1]; hi = a[1]; for (i = 1; i <= k; i++) { if (a[i] < lo) lo = a[i]; if (a[i] > hi) hi = a[i] }
       printf "%s: p50 %.3f s, min %.3f s, max %.3f s\n", name, med(a, k), lo, hi }
  { j[NR] = $3 - $2; f[NR] = $5 - $4; c[NR] = $7 - $6
    printf "round %s: first join %.3f s; back after freezing %.3f s after SIGCONT; back after cutlink %.3f s\n", $1, j[NR], f[NR], c[NR] }
  END { show("first join (anchor)", j, NR); show("back after a freeze", f, NR); show("back after cutlink", c, NR) }' "$out/rounds"
echo "logs in $out"
