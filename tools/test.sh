#!/usr/bin/env bash
# Runs every test project. Window tests need an X display: when none is set and Xvfb is installed, they run
# under a private virtual screen; otherwise they skip with a visible reason.
set -euo pipefail
cd "$(dirname "$0")/.."
args=("$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet test Hopspire.slnx "${args[@]}"
fi
exec dotnet test Hopspire.slnx "${args[@]}"
