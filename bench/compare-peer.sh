#!/usr/bin/env bash
# The chase workload on our engine and on the peer engine (Godot 3 headless, its default physics), side by
# side: per scale, five rounds of peer / ours by velocity / ours by transform, interleaved; prints the
# medians and ours over the peer's. Usage: bench/compare-peer.sh [rounds] [steps]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
steps=${2:-1000}
peer=${PEER_DIR:-/work/shared/peer}
godot=${GODOT:-godot3-server}
command -v "$godot" >/dev/null || { echo "compare-peer: $godot not found (Debian package godot3-server)" >&2; exit 2; }
[ -f "$peer/chase.gd" ] || { echo "compare-peer: $peer/chase.gd not found (set PEER_DIR)" >&2; exit 2; }
dotnet build bench/Skyfuse.Bench -c Release -v q -nologo >/dev/null
ours=bench/Skyfuse.Bench/bin/Release/net10.0/Skyfuse.Bench.dll

sps() { sed -n 's/^steps_per_second: //p' | tail -1; }
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

printf '| E / B | peer steps/s | ours by transform | ours by velocity | transform, ours/peer | velocity, ours/peer |\n'
printf '|---|---|---|---|---|---|\n'
first_t=; first_v=
for scale in "200 100" "1000 500" "2000 1000"; do
  set -- $scale
  p=; t=; v=
  for ((r = 0; r < rounds; r++)); do
    p="$p $( (cd "$peer" && "$godot" --path . --fixed-fps 50 --script chase.gd E=$1 B=$2 S=$steps 2>/dev/null) | sps)"
    v="$v $(dotnet "$ours" chase E=$1 B=$2 S=$steps mode=velocity | sps)"
    t="$t $(dotnet "$ours" chase E=$1 B=$2 S=$steps mode=transform | sps)"
  done
  pm=$(echo $p | median); tm=$(echo $t | median); vm=$(echo $v | median)
  [ -z "$first_t" ] && { first_t=$tm; first_v=$vm; first_p=$pm; }
  printf '| %s / %s | %s | %s | %s | %.2f | %.2f |\n' "$1" "$2" "$pm" "$tm" "$vm" \
    "$(echo "$tm / $pm" | bc -l)" "$(echo "$vm / $pm" | bc -l)"
  last_t=$tm; last_v=$vm; last_p=$pm
done
printf '\nslowdown from E=200 to E=2000: peer %.1fx, ours by transform %.1fx, ours by velocity %.1fx\n' \
  "$(echo "$first_p / $last_p" | bc -l)" "$(echo "$first_t / $last_t" | bc -l)" "$(echo "$first_v / $last_v" | bc -l)"
