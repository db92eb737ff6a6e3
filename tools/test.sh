#!/usr/bin/env bash
# Runs every test project. The window tests open windows and drive the pointer and keys with xdotool, so they run
# under a private virtual screen whenever Xvfb is installed, whatever DISPLAY says: they never take over the
# screen and mouse of the person at the machine. Running them on the display in DISPLAY instead is an explicit
# choice: HOPSPIRE_TEST_DISPLAY=1. With neither, they skip with a visible reason.
set -euo pipefail
cd "$(dirname "$0")/.."
args=("$@")
if [ "${HOPSPIRE_TEST_DISPLAY:-}" = "1" ] && [ -n "${DISPLAY:-}" ]; then
  echo "test.sh: window tests run on your display ${DISPLAY} (HOPSPIRE_TEST_DISPLAY=1)" >&2
  exec dotnet test Hopspire.slnx "${args[@]}"
fi
if command -v xvfb-run >/dev/null 2>&1; then
  exec env -u DISPLAY -u WAYLAND_DISPLAY xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet test Hopspire.slnx "${args[@]}"
fi
if [ -n "${DISPLAY:-}" ]; then
  echo "test.sh: Xvfb is not installed; window tests skip rather than use your display (set HOPSPIRE_TEST_DISPLAY=1 to run them there)" >&2
fi
exec env -u DISPLAY dotnet test Hopspire.slnx "${args[@]}"
