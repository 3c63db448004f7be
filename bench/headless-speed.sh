#!/usr/bin/env bash
# Wall time of a long headless bot run, this tree against the untouched starting build, taken in turns so both
# share the busy machine alike. Prints each run (with the load average at its start) and the medians.
# Usage: bench/headless-speed.sh [rounds] [seconds-of-play] [before-build-folder]
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
rounds=${1:-3}
seconds=${2:-1800}
before=${3:-/work/wt/baseline/src/Skyfuse.Desktop/bin/Release/net10.0}
dotnet build src/Skyfuse.Desktop -c Release -v q -nologo >/dev/null
after=src/Skyfuse.Desktop/bin/Release/net10.0
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for ((r = 0; r < rounds; r++)); do
  for side in before after; do
    dir=$before; [ "$side" = after ] && dir=$after
    rm -rf "$out/data"
    load=$(load)
    start=$(date +%s.%N)
    summary=$(dotnet "$dir/Skyfuse.dll" --headless --autoplay --seed 1 --seconds "$seconds" --data-dir "$out/data" --reset | grep '^summary:')
    wall=$(wall_since "$start")
    won=$(sed -n 's/.*levels_won=\([0-9]*\).*/\1/p' <<<"$summary")
    printf '%-6s round %d: %6.2f s wall  %6.1fx real time  levels_won=%s  load %s\n' \
      "$side" "$r" "$wall" "$(echo "$seconds / $wall" | bc -l)" "$won" "$load"
    echo "$side $wall $won" >>"$out/times"
  done
done
for side in before after; do
  grep "^$side " "$out/times" | sort -k2 -g | awk -v s="$side" -v secs="$seconds" \
    '{w[NR]=$2; l[NR]=$3} END {m=int((NR+1)/2); printf "%s: median %.2f s wall for %d s of play (%.0fx real time), levels_won=%s\n", s, w[m], secs, secs/w[m], l[m]}'
done
