#!/bin/sh
# The gap a player sees when the host of a match goes: the online services, a headless host that opened a match and
# two headless clients that found it; once both are in, the host is killed (SIGKILL) and the script times, for each
# client, from the kill to the moment its player stands in the match again under the new host (the log line
# "Back in the match ...", read as it is written) and to the moment it knew the host was lost. RUNS rounds (default
# 10), each with fresh processes. Prints every round, then the median (p50), minimum and maximum.
# Run from the repository root: bench/host-migration-gap.sh [RUNS] [ZEST_DLL]; ZEST_DLL times another build (the
# anchor) with the same script; one that cannot carry a match on never prints the line, so only its loss is timed.
set -eu
runs=${1:-10}
out=$(mktemp -d)
if [ -n "${2:-}" ]; then zest="dotnet $2"; else
  dotnet build -c Release src/Zest.Desktop >/dev/null
  zest="dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll"
fi
. bench/common.sh

for n in $(seq "$runs"); do
  dir="$out/$n"
  mkdir -p "$dir/config"
  export XDG_CONFIG_HOME="$dir/config"
  start_services "$dir"
  printf 'waitfor 30 successfull\npress Host\nwaitfor 20 Players Online: 1\ndump %s/open\nwait 3600\n' "$dir" >"$dir/host.exec"
  printf 'waitfor 30 successfull\nwaitfile 60 %s/open\npress Find Match\nwaitfor 20 Players Online: 2\ndump %s/a-in\nwaitfor 20 Players Online: 3\nwait 1\ndump %s/a-ready\nwait 3600\n' \
    "$dir" "$dir" "$dir" >"$dir/a.exec"
  printf 'waitfor 30 successfull\nwaitfile 60 %s/a-in\npress Find Match\nwaitfor 20 Players Online: 3\nwait 1\ndump %s/b-ready\nwait 3600\n' \
    "$dir" "$dir" >"$dir/b.exec"
  for p in host a b; do
    ( $zest --headless --scene Match --profile "bench-$p" --services "$services" --exec "$dir/$p.exec" 2>&1 | stamped >"$dir/$p.log" ) &
    sleep 0.3
  done
  i=0
  until [ -f "$dir/a-ready" ] && [ -f "$dir/b-ready" ]; do
    i=$((i + 1))
    if [ $i -gt 900 ]; then echo "round $n: the clients did not get into the match; see $dir" >&2; exit 1; fi
    sleep 0.1
  done
  host_pid=$(pgrep -f -- "--profile bench-host --services $services")
  killed=$(now)
  kill -9 "$host_pid"
  # Until both stand in the match again, or 20 s (past the 15 s after which a silent host's connection ends).
  i=0
  until [ $i -ge 200 ] || { grep -q "Back in the match" "$dir/a.log" && grep -q "Back in the match" "$dir/b.log"; }; do
    i=$((i + 1))
    sleep 0.1
  done
  sleep 1
  for p in a b; do
    back=$(grep -m1 "Back in the match" "$dir/$p.log" | cut -d' ' -f1 || true)
    lost=$(grep -m1 -e "whether it is gone" -e "Disconnected from the server" "$dir/$p.log" | cut -d' ' -f1 || true)
    echo "$n $p $killed ${lost:-none} ${back:-none}" >>"$out/rounds"
  done
  pkill -f -- "--services $services" || true
  kill "$serve" 2>/dev/null || true
  wait 2>/dev/null || true
done
awk 'function med(a, k,   i, j, t) { for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
       return k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2 }
  { lost = $4 == "none" ? "none" : sprintf("%.3f", $4 - $3); back = $5 == "none" ? "none" : sprintf("%.3f", $5 - $3)
    printf "round %s, client %s: host lost after %s s, moving again after %s s\n", $1, $2, lost, back
    if ($4 != "none") l[++nl] = $4 - $3
    if ($5 != "none") b[++nb] = $5 - $3 }
  END {
    if (nl) { ll = l[1]; lh = l[1]; for (i = 1; i <= nl; i++) { if (l[i] < ll) ll = l[i]; if (l[i] > lh) lh = l[i] }
      printf "host lost: %d of %d, p50 %.3f s, min %.3f s, max %.3f s\n", nl, NR, med(l, nl), ll, lh }
    if (nb) { bl = b[1]; bh = b[1]; for (i = 1; i <= nb; i++) { if (b[i] < bl) bl = b[i]; if (b[i] > bh) bh = b[i] }
      printf "moving again: %d of %d, p50 %.3f s, min %.3f s, max %.3f s\n", nb, NR, med(b, nb), bl, bh }
    else printf "moving again: 0 of %d (the match ended)\n", NR }' "$out/rounds"
echo "logs in $out"
