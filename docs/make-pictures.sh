#!/bin/sh
# Remakes the README's pictures with the game's own --screenshot: the frame benchmark's scenes
# (seed 1, a fresh data folder, fixed 1/60 s steps) for a player past the tutorial, in English, in
# a 540 x 960 window. Runs under
# xvfb-run when there is no display. Give another executable as $1 (the native build, say).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/.." && pwd)
exe=${1:-}
if [ -z "$exe" ]; then
    dotnet build -c Release "$repo/src/Spinwell.Desktop" >/dev/null
    exe="$repo/src/Spinwell.Desktop/bin/Release/net10.0/Spinwell.Desktop"
fi
run() {
    if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1400x2800x24" "$@"; fi
}

for scene in home play revive; do
    SPINWELL_Game__Initial__LeveledChallengeNumber=1 run "$exe" --lang en --window 540x960 --bench-frames 1 --bench-scene "$scene" --screenshot "$here/$scene.png" >/dev/null
    echo "docs/$scene.png: $(wc -c < "$here/$scene.png") bytes"
done
