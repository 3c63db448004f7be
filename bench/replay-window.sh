#!/usr/bin/env bash
# Plays a window session under Xvfb with real input (xdotool: a tap to play, joystick drags, the shop's buttons,
# the pause menu's way to the town and a run there), records it, then replays the recording headless and prints
# both summaries. Exit 0 when they are the same line. Needs xvfb-run and xdotool.
# usage: bench/replay-window.sh [seconds] [out-dir]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-25}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
dotnet build -c Release src/Skyfuse.Desktop -nologo -v q >/dev/null
game=(dotnet src/Skyfuse.Desktop/bin/Release/net10.0/Skyfuse.dll)

cat >"$out/session.sh" <<EOF
#!/usr/bin/env bash
set -u
${game[*]} --data-dir "$out/data" --reset --dev --mute --seconds $seconds --record "$out/session.skyreplay" >"$out/window.out" 2>"$out/window.err" &
pid=\$!
wid=\$(xdotool search --sync --name '^Skyfuse\$' | head -1)
sleep 2
x() { xdotool "\$@"; }
drag() {  # press at (\$1,\$2), move through the points that follow, a quarter second each, and let go
  x mousemove --window \$wid \$1 \$2 mousedown 1; shift 2
  while [ \$# -ge 2 ]; do x mousemove --window \$wid \$1 \$2; sleep 0.25; shift 2; done
  x mouseup 1
}
click() { x mousemove --window \$wid \$1 \$2 click 1; sleep 0.3; }
click 270 400                     # tap to play
x key --window \$wid F9; sleep 0.3   # developer key: 5000 money, for the shop
drag 270 600 330 520 380 470 300 430 200 520
x keydown --window \$wid Left; sleep 1; x keyup --window \$wid Left   # the keyboard steers the same joystick
x key --window \$wid 1; sleep 0.3  # and buys from the shop
click 90 875; click 90 875        # two planes
click 270 875                     # a merge
click 450 875                     # income
drag 270 650 200 600 150 560 250 500 350 450 420 520
x key --window \$wid Escape; sleep 0.6
click 270 617                     # the pause menu's Town
sleep 1
drag 270 600 330 560 380 600 300 700 200 650 250 500
click 270 600
drag 270 500 200 450 150 500 200 600
wait \$pid
EOF
chmod +x "$out/session.sh"
xvfb-run -a -s "-screen 0 1280x1024x24" "$out/session.sh"
recorded=$(grep '^summary:' "$out/window.out" || true)
echo "window:   $recorded"
code=0
"${game[@]}" --replay "$out/session.skyreplay" >"$out/replay.out" 2>"$out/replay.err" || code=$?
replayed=$(grep '^summary:' "$out/replay.out" || true)
echo "replayed: $replayed (exit $code)"
echo "replay file: $(stat -c %s "$out/session.skyreplay") bytes, $out/session.skyreplay"
[ -n "$recorded" ] && [ "$recorded" = "$replayed" ] && [ $code -eq 0 ]
