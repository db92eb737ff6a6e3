#!/usr/bin/env bash
# Makes the README's opening animation from a replay: the game plays the replay in a window on a private Xvfb
# display and saves every third frame (--capture-frames); ImageMagick's convert makes a small looping GIF of them,
# played at twice the speed.
#   bash tools/replay-animation.sh [REPLAY] [OUT.gif]
# Needs Xvfb (xvfb-run) and ImageMagick. The default replay is a won race from the test project's replay folder.
set -euo pipefail
cd "$(dirname "$0")/.."
replay=${1:-tests/Hopspire.Game.Tests/Replays/Cases/won-even-level-many-obstacles.replay}
out=${2:-docs/race.gif}
for tool in xvfb-run convert; do
    command -v "$tool" >/dev/null || { echo "error: $tool is not installed" >&2; exit 1; }
done

dotnet build src/Hopspire.Desktop -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The replay plays on a save of its own in memory; --prefs only keeps the log out of the user's data folder.
xvfb-run -a -s "-screen 0 540x960x24" \
    dotnet src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll \
    --replay "$replay" --prefs "$work/prefs.json" --capture-frames "$work/frames" >"$work/run.txt" 2>&1 \
    || { cat "$work/run.txt" >&2; exit 1; }
grep -E '^(recorded|played|replay)' "$work/run.txt"

# Every second captured frame (10 a second of the race), shown 20 a second; half size, a shared 48-colour
# palette, and only what changes between frames stored: about a megabyte for a twenty-second race.
mapfile -t frames < <(ls "$work"/frames/frame-*.png | awk 'NR % 2 == 1')
convert -delay 5 -loop 0 "${frames[@]}" -resize 50% +dither -colors 48 -layers OptimizeTransparency "$out"
echo "$out: ${#frames[@]} frames, $(du -k "$out" | cut -f1) kB"
