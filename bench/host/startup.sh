#!/usr/bin/env bash
# Start-up to the first frame shown: the game beside an empty raylib window (Raylib-cs under the JIT, the same
# window flags and size), runs interleaved so that the machine's load falls on all three alike.
#   empty      dotnet EmptyWindow.dll
#   plain      dotnet Hopspire.dll (what `dotnet run` runs: the plain JIT build)
#   published  artifacts/publish/linux-x64/Hopspire/Hopspire (tools/publish.sh; NativeAOT on Linux x64)
# Prints each median, fastest run and ratio to the empty window's (median of the rounds' ratios), and the game's own start-up milestones of its last
# run. Runs under a private Xvfb when no display is set.
# Usage: bench/host/startup.sh [runs] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-9}"
build=1
[ "${2:-}" = "--no-build" ] && build=0

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "bench/host: no DISPLAY and no xvfb-run" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" "$@"
fi

if [ "$build" = 1 ]; then
  dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
  dotnet build -c Release bench/host/EmptyWindow -v q -nologo >/dev/null
  bash tools/publish.sh linux-x64 >/dev/null
fi
empty=bench/host/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
plain=src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll
published=artifacts/publish/linux-x64/Hopspire/Hopspire
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# Milliseconds from just before exec to the program's "First frame shown at unix-ms N" line; the game's
# start-up milestones line is kept for the report.
first_frame_ms() { # name command...
  local name=$1 start out line
  shift
  start=$(date +%s%3N)
  out=$("$@" 2>&1 || true)
  line=$(grep -m1 -o 'First frame shown at unix-ms [0-9]*' <<<"$out" || true)
  [ -n "$line" ] || { echo "bench/host: no first-frame line from: $*" >&2; echo "$out" | tail -5 >&2; exit 1; }
  grep -m1 -o 'Start-up (ms after the process started).*' <<<"$out" > "$tmp/$name.stages" || true
  echo $(( ${line##* } - start )) >> "$tmp/$name"
}
median() { sort -n "$1" | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

game=(--frames 1 --prefs "$tmp/prefs.json")
for _ in $(seq "$runs"); do
  first_frame_ms empty dotnet "$empty"
  first_frame_ms plain dotnet "$plain" "${game[@]}"
  first_frame_ms published "$published" "${game[@]}"
done

# The machine is shared: besides each median, the median of the ratios within a round (the three runs of one
# round see about the same load) and the fastest run of each.
echo "== start-up to first frame, $runs interleaved rounds (goals: published <= 1.0, plain <= 1.2 x empty)"
for name in empty plain published; do
  paste "$tmp/$name" "$tmp/empty" | awk '{ print $1 / $2 }' > "$tmp/$name.ratio"
  awk -v n="$name" -v m="$(median "$tmp/$name")" -v lo="$(sort -n "$tmp/$name" | head -1)" \
      -v r="$(median "$tmp/$name.ratio")" -v runs="$(tr '\n' ' ' < "$tmp/$name")" \
    'BEGIN { printf "%-10s median %4d ms  fastest %4d ms  ratio to empty (median of rounds) %.2f   (runs: %s)\n", n, m, lo, r, runs }'
done
for name in plain published; do
  [ -s "$tmp/$name.stages" ] && echo "$name: $(cat "$tmp/$name.stages")"
done
