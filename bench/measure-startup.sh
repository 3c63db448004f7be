#!/usr/bin/env bash
# Start-up and warm-up of the headless game under JIT settings: wall time of the first minute of play (and,
# with a second argument, of a longer run), each setting in turn per round so they share the machine alike.
# Prints the median per setting. Usage: bench/measure-startup.sh [rounds] [seconds-of-play]
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
rounds=${1:-5}
seconds=${2:-60}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build src/Skyfuse.Desktop -c Release -v q -nologo >/dev/null
jit=src/Skyfuse.Desktop/bin/Release/net10.0
dotnet publish src/Skyfuse.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$out/r2r" -v q -nologo >/dev/null

# name | folder | environment
variants=(
  "as-built|$jit|"
  "TieredPGO=0|$jit|DOTNET_TieredPGO=0"
  "TieredPGO=1|$jit|DOTNET_TieredPGO=1"
  "TieredCompilation=0|$jit|DOTNET_TieredCompilation=0"
  "QuickJitForLoops=0|$jit|DOTNET_TC_QuickJitForLoops=0"
  "ReadyToRun|$out/r2r|"
  "ReadyToRun+TieredPGO=0|$out/r2r|DOTNET_TieredPGO=0"
)
for ((r = 0; r < rounds; r++)); do
  for v in "${variants[@]}"; do
    IFS='|' read -r name dir envs <<<"$v"
    rm -rf "$out/data"
    start=$(date +%s.%N)
    env $envs dotnet "$dir/Skyfuse.dll" --headless --autoplay --seed 1 --seconds "$seconds" --data-dir "$out/data" --reset >/dev/null
    echo "$name $(wall_since "$start")" >>"$out/times"
  done
done
echo "wall seconds for $seconds s of headless play, median of $rounds:"
for v in "${variants[@]}"; do
  name=${v%%|*}
  printf '  %-24s %.2f\n' "$name" "$(grep "^$name " "$out/times" | cut -d' ' -f2 | median)"
done
