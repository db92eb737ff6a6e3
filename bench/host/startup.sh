#!/usr/bin/env bash
# Start-up to the first frame shown: each build of the game against an empty raylib window (Raylib-cs under the
# JIT, the same window flags and size), in pairs. A round runs every build once, each paired with an empty window
# run right before or right after it; the order inside a pair alternates from round to round, so neither side
# always gets the warmer disk cache or the quieter moment. A pair's ratio compares two runs that saw about the
# same load on a shared machine.
#   plain        src/Hopspire.Desktop/bin/Release/net10.0/Hopspire (the plain JIT build; what `dotnet run` starts)
#   readytorun   artifacts/publish/linux-x64-readytorun/Hopspire/Hopspire (tools/publish.sh --ready-to-run)
#   nativeaot    artifacts/publish/linux-x64/Hopspire/Hopspire (tools/publish.sh: NativeAOT on Linux x64)
# Round 0 is a warm-up. Prints, for each build, the median of its runs and of its paired empty runs, the median
# of the pairs' ratios, and the fastest run of each; then the game's own start-up milestones of its last run.
# Runs under a private Xvfb when no display is set.
# Usage: bench/host/startup.sh [rounds] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds="${1:-15}"
build=1
[ "${2:-}" = "--no-build" ] && build=0

source bench/host/display.sh
under_display "$@"

if [ "$build" = 1 ]; then
  dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
  dotnet build -c Release bench/host/EmptyWindow -v q -nologo >/dev/null
  bash tools/publish.sh linux-x64 >/dev/null
  bash tools/publish.sh --ready-to-run linux-x64 >/dev/null
fi
empty=bench/host/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
builds=(plain readytorun nativeaot)
declare -A command=(
  [plain]="src/Hopspire.Desktop/bin/Release/net10.0/Hopspire"
  [readytorun]="artifacts/publish/linux-x64-readytorun/Hopspire/Hopspire"
  [nativeaot]="artifacts/publish/linux-x64/Hopspire/Hopspire"
)
for name in "${builds[@]}"; do
  exe=${command[$name]}
  [ -e "$exe" ] || { echo "bench/host: $exe is missing (run without --no-build)" >&2; exit 1; }
done
if [ -e "$(dirname "${command[nativeaot]}")/Hopspire.dll" ]; then
  echo "bench/host: warning: ${command[nativeaot]} is not a native build (no clang here?)" >&2
fi
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# Milliseconds from just before exec to the program's "First frame shown at unix-ms N" line, appended to the file
# named first; the game's start-up milestones line is kept for the report.
first_frame_ms() { # file command...
  local file=$1 start out line
  shift
  start=$(date +%s%3N)
  out=$("$@" 2>&1 || true)
  line=$(grep -m1 -o 'First frame shown at unix-ms [0-9]*' <<<"$out" || true)
  [ -n "$line" ] || { echo "bench/host: no first-frame line from: $*" >&2; echo "$out" | tail -5 >&2; exit 1; }
  grep -m1 -o 'Start-up (ms after the process started).*' <<<"$out" > "$file.stages" || true
  echo $(( ${line##* } - start )) >> "$file"
}
median() { sort -n "$1" | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else print (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

# Round 0 warms the disk cache (and lets a JIT build record its start-up profile, as a player's first launch
# does) and is not counted.
for round in $(seq 0 "$rounds"); do
  for name in "${builds[@]}"; do
    out=$tmp/$name
    [ "$round" = 0 ] && out=$tmp/warm-up
    game=("${command[$name]}" --frames 1 --prefs "$tmp/$name-prefs/prefs.json")
    if (( round % 2 )); then
      first_frame_ms "$out.empty" dotnet "$empty"
      first_frame_ms "$out" "${game[@]}"
    else
      first_frame_ms "$out" "${game[@]}"
      first_frame_ms "$out.empty" dotnet "$empty"
    fi
  done
done

echo "== start-up to the first frame, $rounds rounds of pairs (each build beside an empty raylib window under the JIT)"
echo "   goals: nativeaot and readytorun <= 1.0 x empty; plain <= 1.2 x empty"
for name in "${builds[@]}"; do
  paste "$tmp/$name" "$tmp/$name.empty" | awk '{ print $1 / $2 }' > "$tmp/$name.ratio"
  printf '%-11s median %4s ms vs empty %4s ms: ratio %.2f (median of the pairs; range %s-%s)  fastest %s vs %s ms\n' \
    "$name" "$(median "$tmp/$name")" "$(median "$tmp/$name.empty")" "$(median "$tmp/$name.ratio")" \
    "$(sort -g "$tmp/$name.ratio" | head -1 | xargs printf '%.2f')" "$(sort -g "$tmp/$name.ratio" | tail -1 | xargs printf '%.2f')" \
    "$(sort -n "$tmp/$name" | head -1)" "$(sort -n "$tmp/$name.empty" | head -1)"
done
for name in "${builds[@]}"; do
  echo "   $name runs: $(tr '\n' ' ' < "$tmp/$name")| empty: $(tr '\n' ' ' < "$tmp/$name.empty")"
done
for name in "${builds[@]}"; do
  [ -s "$tmp/$name.stages" ] && echo "$name: $(cat "$tmp/$name.stages")"
done
