#!/usr/bin/env bash
# Frame times of the window on a virtual screen (a software renderer here), the starting commit's build beside this
# one, interleaved so both share the machine alike: each round runs every size for "before" then "after".
# Prints every run's `frames:` line with the load average at its start, then the medians of the rounds.
# Usage: bench/window-frames.sh [rounds] [seconds] [sizes...]   (defaults: 3 rounds, 60 s, 540x960 1080x1920)
# BASELINE=dir of the starting commit's checkout (default /work/wt/baseline); its Release build must exist.
# SCENE=name or number of the scene to play (default: where the campaign starts), e.g. SCENE=Town.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
rounds=${1:-3}
seconds=${2:-60}
shift $(( $# > 2 ? 2 : $# )) || true
sizes=("$@")
[ ${#sizes[@]} -eq 0 ] && sizes=(540x960 1080x1920)
baseline=${BASELINE:-/work/wt/baseline}
before="$baseline/src/Skyfuse.Desktop/bin/Release/net10.0/Skyfuse.dll"
[ -f "$before" ] || { echo "error: no baseline build at $before" >&2; exit 1; }
dotnet build src/Skyfuse.Desktop -c Release -v q -nologo >/dev/null
after="$PWD/src/Skyfuse.Desktop/bin/Release/net10.0/Skyfuse.dll"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

# Frames are measured uncapped; a build from before the frame cap knows no --fps and runs uncapped anyway.
uncapped() { dotnet "$1" --help | grep -q -- '--fps' && echo "--fps 0" || true; }
declare -A cap=([before]="$(uncapped "$before")" [after]="$(uncapped "$after")")

run() { # name dll size
  local name=$1 dll=$2 size=$3 load line
  rm -rf "$out/data"
  load=$(load)
  line=$(xvfb-run -a -s "-screen 0 1100x1940x24" dotnet "$dll" --autoplay --seconds "$seconds" --size "$size" ${cap[$name]} \
    ${SCENE:+--scene "$SCENE"} --mute --data-dir "$out/data" 2>/dev/null | grep '^frames:' || echo "frames: failed")
  echo "$name $size load=$load $line" | tee -a "$out/runs"
}

for ((r = 1; r <= rounds; r++)); do
  for size in "${sizes[@]}"; do
    run before "$before" "$size"
    run after "$after" "$size"
  done
done

echo "medians of $rounds rounds (load average: median of the runs' starts):"
for size in "${sizes[@]}"; do
  for name in before after; do
    grep "^$name $size " "$out/runs" | grep -v failed | sed -E 's/.*load=([0-9.]+).*median_ms=([0-9.]+) p99_ms=([0-9.]+).*/\1 \2 \3/' \
      | awk -v n="$name" -v s="$size" '
        { l[NR]=$1; m[NR]=$2; p[NR]=$3 }
        function med(a, k, i, j, t) { for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                                      return a[int((k + 1) / 2)] }
        END { if (NR) printf "  %-6s %-9s median_ms=%.2f p99_ms=%.2f load=%.1f (%d runs)\n", n, s, med(m, NR), med(p, NR), med(l, NR), NR }'
  done
done
