#!/usr/bin/env bash
# Draws every picture of the picture tests again and makes them the new references
# (tests/Hopspire.Desktop.Tests/Pictures/References/). Use it only after a change that is meant to alter what the
# player sees, then look at every picture git lists as changed before committing them with that change.
#
#   bash tools/accept-pictures.sh              # every picture
#   bash tools/accept-pictures.sh win fail     # only these (names: the files' names without .png)
#
# The pictures are drawn under a private Xvfb with Mesa's software rasteriser (llvmpipe), as the tests draw them.
set -euo pipefail
cd "$(dirname "$0")/.."
refs=tests/Hopspire.Desktop.Tests/Pictures/References
if [ -z "${ACCEPT_PICTURES_UNDER_XVFB:-}" ]; then
  dotnet build tests/Hopspire.Pictures -c Release -v quiet -nologo >/dev/null
  exec env -u DISPLAY -u WAYLAND_DISPLAY ACCEPT_PICTURES_UNDER_XVFB=1 \
    xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"
fi
mkdir -p "$refs"
LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe dotnet tests/Hopspire.Pictures/bin/Release/net10.0/Hopspire.Pictures.dll "$refs" "$@"
echo "accept-pictures: references written to $refs; look at each changed one before committing:"
git status --short -- "$refs"
