#!/usr/bin/env bash
# Takes every screenshot in docs/screenshots/ again from the current Release build (see tools/docs-shot.sh).
# Each picture is one moment of a seeded run, named by a log line and a delay; a machine much slower than the
# one that chose the delays may catch a moment a little earlier or later: look at the pictures before
# committing them.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"
fi
# Every shot with a sound device, as a player with speakers has (without one the speaker shows its cross).
shot() { DOCS_SHOT_SOUND="${DOCS_SHOT_SOUND-1}" bash tools/docs-shot.sh "$@"; }
d=docs/screenshots
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
printf '{"p": "{\\"c\\":120,\\"gp\\":90,\\"cl\\":7,\\"gl\\":7}"}' > "$tmp/gift.json"
printf '{\n  "muted": true\n}' > "$tmp/muted.json"
printf '{\n  "uiScale": "1.3"\n}' > "$tmp/ui130.json"

shot "$d/race-start.png" "Race 1 started" 1.0 --seed 3
shot "$d/mid-climb.png" "Race 1 started" 9 --autoplay --seed 3
shot "$d/win-celebration.png" "Race 1 won" 2.0 --autoplay --seed 3
shot "$d/win-screen.png" "Race 1 won" 9.5 --autoplay --seed 3
DOCS_SHOT_SAVE="$tmp/gift.json" shot "$d/gift-ready.png" "Race 1 won" 9.5 --autoplay --seed 3
DOCS_SHOT_SAVE="$tmp/gift.json" shot "$d/gift-opened.png" "Race 1 won" 10.4 --autoplay --seed 3
shot "$d/fail-screen.png" "lost (fell)" 1.2 --autoplay --policy random --seed 2
DOCS_SHOT_ZOOM="640x800+170+1120" shot "$d/countdown.png" "Race 1 started" 4.2 --autoplay --seed 3
shot "$d/race-hud.png" "Race 1 started" 27 --autoplay --policy hesitant --seed 3
DOCS_SHOT_ZOOM="540x320+300+1220" shot "$d/name-pill.png" "Race 1 started" 1.0 --seed 3
shot "$d/bot-tumble.png" "the bot was knocked out" 0.6 --autoplay --policy chaser --seed 3
shot "$d/fail-fell.png" "lost (fell)" 1.2 --autoplay --policy random --seed 2
shot "$d/fail-bumped.png" "lost (bumped)" 1.2 --autoplay --policy random --seed 1
shot "$d/fail-bot.png" "lost (bot)" 1.5 --autoplay --policy hesitant --seed 2
DOCS_SHOT_SETTINGS="$tmp/muted.json" shot "$d/muted.png" "Race 1 started" 1.0 --seed 3
DOCS_SHOT_SETTINGS="$tmp/ui130.json" shot "$d/ui-130.png" "Race 1 won" 9.5 --autoplay --seed 3
DOCS_SHOT_SOUND=1 DOCS_SHOT_SETTINGS="$tmp/muted.json" DOCS_SHOT_KEYS="Escape" shot "$d/pause-muted.png" "Sound ready" 0.5 --seed 3
# From RESUME, CONTROLS is seven down and RECORDS nine; Down on the controls then chooses the second line.
DOCS_SHOT_KEYS="Escape Down Down Down Down Down Down Down Return Down" shot "$d/controls.png" "Race 1 started" 1.0 --seed 3
DOCS_SHOT_KEYS="Escape Down Down Down Down Down Down Down Down Down Return" shot "$d/records.png" "Race 1 won" 1.0 --autoplay --seed 3

# A challenge against a slower recorded run (the human-like pilot's win on seed 4), raced by the steady pilot.
mkdir -p "$tmp/ghost"
dotnet src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll --headless --autoplay --policy human --races 1 --seed 4 \
  --prefs "$tmp/ghost/prefs.json" >/dev/null 2>&1
ghost="$(ls "$tmp"/ghost/replays/*.replay | head -1)"
shot "$d/ghost.png" "Race 1 started" 6 --autoplay --challenge "$ghost"
shot "$d/challenge-result.png" "Race 1 won" 9.5 --autoplay --challenge "$ghost"
shot "$d/challenge-failed.png" "lost (bot)" 1.5 --autoplay --policy hesitant --challenge "$ghost"
