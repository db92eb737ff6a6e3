#!/usr/bin/env bash
# Host performance beside plain Raylib-cs on this machine:
#  1. frame time: the host's own --bench-frames (the showcase's frames against empty frames in the same window);
#  2. start-up to the first frame shown: the host against an empty Raylib-cs program, median of several runs.
# Runs under a private Xvfb when no display is set. Usage: bench/host/run.sh [frames] [start-up runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
runs="${2:-7}"

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "bench/host: no DISPLAY and no xvfb-run" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" "$@"
fi

dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/host/EmptyWindow -v q -nologo >/dev/null
host=src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll
empty=bench/host/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

echo "== frame time: showcase vs empty window, $frames frames each (goal: mean ratio <= 1.25)"
dotnet "$host" --scene showcase --bench-frames "$frames" --prefs "$tmp/prefs.json" 2>/dev/null

# Milliseconds from just before exec to the program's "First frame shown at unix-ms N" line.
first_frame_ms() {
  local start line
  start=$(date +%s%3N)
  line=$("$@" 2>&1 | grep -m1 -o 'First frame shown at unix-ms [0-9]*' || true)
  [ -n "$line" ] || { echo "bench/host: no first-frame line from: $*" >&2; exit 1; }
  echo $(( ${line##* } - start ))
}
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

echo "== start-up to first frame, median of $runs runs (goal: ratio <= 1.5)"
for _ in $(seq "$runs"); do first_frame_ms dotnet "$empty"; done > "$tmp/empty"
for _ in $(seq "$runs"); do first_frame_ms dotnet "$host" --scene showcase --frames 1 --prefs "$tmp/prefs.json"; done > "$tmp/host"
e=$(median < "$tmp/empty")
h=$(median < "$tmp/host")
echo "empty  $e ms   (runs: $(tr '\n' ' ' < "$tmp/empty"))"
echo "host   $h ms   (runs: $(tr '\n' ' ' < "$tmp/host"))"
awk -v h="$h" -v e="$e" 'BEGIN { printf "ratio  %.2f\n", h / e }'
