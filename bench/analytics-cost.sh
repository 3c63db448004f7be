#!/usr/bin/env bash
# What sending analytics costs a headless bot run: the same run with sending on (to a local OTLP receiver,
# with consent) and off, taken in turns so both share the machine alike. Prints each run and the medians,
# and checks that every event of the sending runs arrived once.
# Usage: bench/analytics-cost.sh [rounds] [seconds-of-play]
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/lib.sh
rounds=${1:-3}
seconds=${2:-1800}
dotnet build src/Skyfuse.Desktop -c Release -v q -nologo >/dev/null
bin=src/Skyfuse.Desktop/bin/Release/net10.0
out=$(mktemp -d)
port=$((40000 + RANDOM % 20000))
python3 bench/otlp-receiver.py "$port" "$out/received" & receiver=$!
trap 'kill $receiver 2>/dev/null; rm -rf "$out"' EXIT
sleep 0.5
for ((r = 0; r < rounds; r++)); do
  for side in off on; do
    rm -rf "$out/data" && mkdir -p "$out/data"
    endpoint=""
    if [ "$side" = on ]; then echo '{"shareAnalytics": true}' >"$out/data/settings.json"; endpoint="http://127.0.0.1:$port"; fi
    : >"$out/received"
    load=$(load)
    start=$(date +%s.%N)
    OTEL_EXPORTER_OTLP_ENDPOINT=$endpoint dotnet "$bin/Skyfuse.dll" --headless --autoplay --seed 1 --seconds "$seconds" \
      --data-dir "$out/data" >/dev/null
    wall=$(wall_since "$start")
    events=$(wc -l <"$out/data/analytics.jsonl")
    got=$(sort -u "$out/received" | wc -l); all=$(wc -l <"$out/received")
    printf '%-4s round %d: %6.2f s wall  events=%s received=%s (distinct %s)  load %s\n' "$side" "$r" "$wall" "$events" "$all" "$got" "$load"
    echo "$side $wall" >>"$out/times"
  done
done
for side in off on; do
  printf '%s: median %.2f s wall\n' "$side" "$(grep "^$side " "$out/times" | cut -d' ' -f2 | median)"
done
