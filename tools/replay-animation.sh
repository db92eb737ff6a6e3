#!/usr/bin/env bash
# Makes the README's opening animation from a replay: the game plays the replay in a window on a private Xvfb
# display and saves every third frame (--capture-frames); ffmpeg makes a small looping GIF of them, played at twice
# the speed. ffmpeg reads the frames one by one and keeps only the palette's counts between them, so a race of any
# length fits (ImageMagick's convert holds every frame at once and its stock policy stops it at about 320 frames).
#   bash tools/replay-animation.sh [REPLAY] [OUT.gif]
# Needs Xvfb (xvfb-run) and ffmpeg. The default replay is a won race from the test project's replay folder.
# Any step that fails, a replay that does not end as recorded, or a GIF with fewer frames than were captured
# stops the script with an error and leaves OUT.gif as it was.
set -euo pipefail
cd "$(dirname "$0")/.."
replay=${1:-tests/Hopspire.Game.Tests/Replays/Cases/won-even-level-many-obstacles.replay}
out=${2:-docs/race.gif}
for tool in xvfb-run ffmpeg ffprobe; do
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
grep -q '^replay matches' "$work/run.txt" || { echo "error: the replay did not play to its recorded end" >&2; exit 1; }

# Every second captured frame (10 a second of the race), shown 20 a second; half size, one 48-colour palette for
# the whole race, no dithering, and only the rectangle that changes between frames stored: about a megabyte for a
# twenty-second race.
captured=$(find "$work/frames" -name 'frame-*.png' | wc -l)
[ "$captured" -gt 0 ] || { echo "error: the game saved no frames" >&2; exit 1; }
want=$(( (captured + 1) / 2 ))
ffmpeg -nostdin -loglevel error -framerate 10 -pattern_type glob -i "$work/frames/frame-*.png" \
    -vf "select='not(mod(n\,2))',setpts=N/(20*TB),scale=iw/2:-1:flags=lanczos,split[a][b];[a]palettegen=max_colors=48:stats_mode=full[p];[b][p]paletteuse=dither=none:diff_mode=rectangle" \
    -r 20 -loop 0 -f gif "$work/out.gif" \
    || { echo "error: ffmpeg could not make the GIF" >&2; exit 1; }
got=$(ffprobe -v error -count_frames -select_streams v:0 -show_entries stream=nb_read_frames -of csv=p=0 "$work/out.gif")
[ "$got" = "$want" ] || { echo "error: the GIF has $got frames, $want were wanted" >&2; exit 1; }
mv "$work/out.gif" "$out"
echo "$out: $got frames, $(du -k "$out" | cut -f1) kB"
