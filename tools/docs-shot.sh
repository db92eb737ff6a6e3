#!/usr/bin/env bash
# Takes one screenshot of the game for the docs at a moment named by a log line: starts the game in a window
# (under a private Xvfb when no display is set), waits for a log line containing PATTERN, waits DELAY seconds,
# presses F12 as a player would, and copies the saved picture to OUT.
#   tools/docs-shot.sh OUT PATTERN DELAY [game options...]
# e.g. tools/docs-shot.sh docs/screenshots/fail-bot.png "lost (bot)" 1.5 --autoplay --policy hesitant --seed 2
# DOCS_SHOT_SAVE=FILE starts from a copy of that save, DOCS_SHOT_SETTINGS=FILE from a copy of those settings;
# DOCS_SHOT_ZOOM="GEOMETRY" keeps a close-up: the picture doubled, then cut to GEOMETRY (e.g. 640x800+80+1120).
# DOCS_SHOT_KEYS="KEY ..." presses those keys (xdotool's names, e.g. "Escape Up Return") one by one after the
# delay, then waits half a second before the screenshot (to picture a menu). DOCS_SHOT_SOUND=1 gives the game a sound
# device (a private PulseAudio with a null sink), for a picture of the sound settings as a player with speakers sees
# them.
# Needs a Release build, xdotool, imagemagick for a close-up and (without a display) xvfb-run. Gives up after
# 180 s.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"
fi
out="$1"; pattern="$2"; delay="$3"; shift 3
work="$(mktemp -d)"
trap 'kill "$pid" 2>/dev/null || true; [ -n "${DOCS_SHOT_SOUND:-}" ] && pulseaudio --kill 2>/dev/null; rm -rf "$work"' EXIT
pid=0
if [ -n "${DOCS_SHOT_SOUND:-}" ]; then
  export XDG_RUNTIME_DIR="$work/run"
  mkdir -p -m 700 "$XDG_RUNTIME_DIR"
  pulseaudio --daemonize=yes --exit-idle-time=-1 -n --load="module-null-sink sink_name=docs" --load=module-native-protocol-unix
  export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
fi
if [ -n "${DOCS_SHOT_SAVE:-}" ]; then cp "$DOCS_SHOT_SAVE" "$work/prefs.json"; fi
if [ -n "${DOCS_SHOT_SETTINGS:-}" ]; then cp "$DOCS_SHOT_SETTINGS" "$work/settings.json"; fi
dotnet src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll --prefs "$work/prefs.json" "$@" >"$work/out.log" 2>&1 &
pid=$!
for _ in $(seq 1 1800); do
  grep -q -F -- "$pattern" "$work/out.log" && break
  kill -0 "$pid" 2>/dev/null || { echo "docs-shot: the game ended before '$pattern'" >&2; tail -5 "$work/out.log" >&2; exit 1; }
  sleep 0.1
done
grep -q -F -- "$pattern" "$work/out.log" || { echo "docs-shot: no '$pattern' within 180 s" >&2; exit 1; }
sleep "$delay"
wid="$(xdotool search --pid "$pid" | head -1)"
for key in ${DOCS_SHOT_KEYS:-}; do
  xdotool keydown --window "$wid" "$key" sleep 0.08 keyup --window "$wid" "$key" sleep 0.15
done
[ -n "${DOCS_SHOT_KEYS:-}" ] && sleep 0.5
xdotool keydown --window "$wid" F12 sleep 0.1 keyup --window "$wid" F12
for _ in $(seq 1 50); do
  shot="$(grep -o 'Screenshot saved to .*\.png' "$work/out.log" | head -1 | sed 's/^Screenshot saved to //' || true)"
  [ -n "$shot" ] && [ -f "$shot" ] && break
  sleep 0.1
done
[ -n "${shot:-}" ] || { echo "docs-shot: F12 saved nothing" >&2; exit 1; }
mkdir -p "$(dirname "$out")"
if [ -n "${DOCS_SHOT_ZOOM:-}" ]; then
  convert "$shot" -scale 200% -crop "$DOCS_SHOT_ZOOM" +repage "$out"
else
  cp "$shot" "$out"
fi
echo "docs-shot: $out"
