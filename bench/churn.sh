#!/bin/sh
# Leave-and-rejoin churn against a real match: `zest churn` starts the online services (zest serve: HTTP and the UDP
# relay) and a headless game that hosts a match of 16, and plays CLIENTS players (default 40) against it from one
# driver process, each a game's network end over its own UDP socket through the relay, for ROUNDS rounds (default
# 10): everyone outside asks to join (Find Match's way: quick-join, rejoining a lobby it is still in, then the
# relay), then of those inside half leave politely and half vanish (the socket closes without a word, as a killed
# game's does). The anchor, in the same sitting, is the same churn where everyone inside leaves politely. With
# BEFORE=path/to/zest.dll (an older build), a third run plays the same churn against that build's services and host.
# Prints a line a round and a summary for each. Run from the repository root: [BEFORE=...] bench/churn.sh [CLIENTS] [ROUNDS]
set -eu
clients=${1:-40}
rounds=${2:-10}
out=$(mktemp -d)
dotnet build -c Release src/Zest.Desktop >/dev/null
zest="dotnet src/Zest.Desktop/bin/Release/net10.0/zest.dll"
. bench/common.sh
export XDG_CONFIG_HOME="$out/config"
runs="anchor churn"
[ -n "${BEFORE:-}" ] && runs="$runs before"
for run in $runs; do
  flag=""
  [ "$run" = anchor ] && flag="--polite-only"
  [ "$run" = before ] && flag="--zest $BEFORE"
  echo "== $run ($(date -u +%H:%M:%S) UTC, load $(cut -d' ' -f1-3 /proc/loadavg))"
  $zest churn --http-port "$(free_port STREAM)" --relay-port "$(free_port DGRAM)" --clients "$clients" --rounds "$rounds" \
    --max 16 $flag --logs "$out/$run"
done
echo "logs in $out"
