#!/usr/bin/env bash
# Our engine beside the peer engine (Godot 3 headless, its default physics) on the shared workloads, interleaved
# (each round runs the peer, then ours), medians of the rounds, and ours over the peer's.
#   chase:   per scale, peer / ours by velocity / ours by transform.
#   ragdoll: per count N, peer / ours (the town's ragdoll template, nested as in play), with the figures that show
#            both simulate the same thing: where the pelvises lie, how fast the bodies still move at the end, how
#            far the joints are apart and how far past its cone the worst one swings.
# Usage: bench/compare-peer.sh [chase|ragdoll|all] [rounds] [steps]   (defaults: all, 5 rounds, 1000 steps)
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
which=all
case "${1:-}" in chase|ragdoll|all) which=$1; shift ;; esac
rounds=${1:-5}
steps=${2:-1000}
peer=${PEER_DIR:-/work/shared/peer}
godot=${GODOT:-godot3-server}
command -v "$godot" >/dev/null || { echo "compare-peer: $godot not found (Debian package godot3-server)" >&2; exit 2; }
[ -f "$peer/chase.gd" ] || { echo "compare-peer: $peer/chase.gd not found (set PEER_DIR)" >&2; exit 2; }
[ -f "$peer/ragdoll/ragdoll.gd" ] || { echo "compare-peer: $peer/ragdoll/ragdoll.gd not found (set PEER_DIR)" >&2; exit 2; }
dotnet build bench/Skyfuse.Bench -c Release -v q -nologo >/dev/null
ours=bench/Skyfuse.Bench/bin/Release/net10.0/Skyfuse.Bench.dll

sps() { sed -n 's/^steps_per_second: //p' | tail -1; }
# One figure out of a run's output, wherever on its lines it stands ("name: value").
figure() { grep -o "$1: [-0-9.e+]*" | tail -1 | sed 's/^.*: //'; }

chase() {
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
}

ragdoll() {
  local figures="pelvis_mean_y pelvis_mean_dx mean_speed joint_gap_max cone_over_max_deg"
  printf '| N | side | steps/s | ours/peer | pelvis_mean_y | pelvis_mean_dx | mean_speed | joint_gap_max | cone_over_max_deg | load |\n'
  printf '|---|---|---|---|---|---|---|---|---|---|\n'
  for n in 40 100 200; do
    declare -A got=()
    local loads=
    for ((r = 0; r < rounds; r++)); do
      loads="$loads $(load)"
      local p o
      p=$(cd "$peer/ragdoll" && "$godot" --path . --fixed-fps 50 --script ragdoll.gd N=$n S=$steps 2>/dev/null)
      o=$(dotnet "$ours" ragdoll-peer N=$n S=$steps)
      for name in steps_per_second $figures; do
        got[peer_$name]="${got[peer_$name]:-} $(echo "$p" | figure "$name")"
        got[ours_$name]="${got[ours_$name]:-} $(echo "$o" | figure "$name")"
      done
    done
    local pm om
    pm=$(echo ${got[peer_steps_per_second]} | median); om=$(echo ${got[ours_steps_per_second]} | median)
    for side in peer ours; do
      local row="| $n | peer | $pm |  |"
      [ $side = ours ] && row="| $n | ours | $om | $(printf '%.2f' "$(echo "$om / $pm" | bc -l)") |"
      for name in $figures; do
        row="$row $(echo ${got[${side}_$name]} | median) |"
      done
      echo "$row $(echo $loads | median) |"
    done
    unset got
  done
  echo "(medians of $rounds rounds of $steps steps each; load: median 1-minute load average at the rounds' starts)"
}

case $which in
  chase) chase ;;
  ragdoll) ragdoll ;;
  all) chase; echo; ragdoll ;;
esac
