#!/usr/bin/env bash
# This build's window figures beside another build's (e.g. main before a change), measured in pairs that
# alternate: base, this, base, this... so that the load of a shared machine falls on both alike. Every figure is
# a ratio to an empty Raylib-cs window measured in the same run (frame time: the host's --bench-frames; start-up:
# the empty program started right before each host), and the medians over the pairs are printed.
#   bench/host/paired.sh BASE_CHECKOUT [pairs] [frames] [what]
# what: all (default: the level scene's and the showcase's frames at rest and both start-ups), racing (the level
# scene's frames while the pilot races, --autoplay --seed 3) or startup (both start-ups only).
# BASE_CHECKOUT is a Release build of the other version, e.g.
#   git archive main | tar -x -C /tmp/base && (cd /tmp/base && dotnet build -c Release src/Hopspire.Desktop)
# Runs under a private Xvfb when no display is set.
set -euo pipefail
cd "$(dirname "$0")/../.."
base="$(cd "$1" && pwd)"
pairs="${2:-5}"
frames="${3:-600}"
what="${4:-all}"
case "$what" in all|racing|startup) ;; *) echo "bench/host: what is all, racing or startup, not $what" >&2; exit 2 ;; esac

source bench/host/display.sh
under_display "$@"

dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/host/EmptyWindow -v q -nologo >/dev/null
this_host=src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll
base_host="$base/src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll"
empty=bench/host/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
[ -f "$base_host" ] || { echo "bench/host: no Release build at $base_host" >&2; exit 1; }
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

first_frame_ms() {
  local start line
  start=$(date +%s%3N)
  line=$("$@" 2>&1 | grep -m1 -o 'First frame shown at unix-ms [0-9]*' || true)
  [ -n "$line" ] || { echo "bench/host: no first-frame line from: $*" >&2; exit 1; }
  echo $(( ${line##* } - start ))
}
frame_ratio() { "$@" --bench-frames "$frames" --prefs "$tmp/prefs.json" 2>/dev/null | awk '/^ratio/ { print $3 }'; }
startup_ratio() {
  local e h
  e=$(first_frame_ms dotnet "$empty")
  h=$(first_frame_ms "$@" --frames 1 --prefs "$tmp/prefs.json")
  awk -v h="$h" -v e="$e" 'BEGIN { printf "%.2f\n", h / e }'
}
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

row() {
  local dll="$1" f="-" s="-" u="-" v="-"
  case "$what" in
    all) f=$(frame_ratio dotnet "$dll"); s=$(frame_ratio dotnet "$dll" --scene showcase) ;;
    racing) f=$(frame_ratio dotnet "$dll" --autoplay --seed 3) ;;
  esac
  if [ "$what" != racing ]; then
    u=$(startup_ratio dotnet "$dll")
    v=$(startup_ratio dotnet "$dll" --scene showcase)
  fi
  echo "$f $s $u $v"
}
for i in $(seq "$pairs"); do
  for who in base this; do
    [ "$who" = base ] && dll="$base_host" || dll="$this_host"
    read -r f s u v < <(row "$dll")
    echo "$f" >> "$tmp/$who.level"; echo "$s" >> "$tmp/$who.showcase"
    echo "$u" >> "$tmp/$who.startlevel"; echo "$v" >> "$tmp/$who.startshowcase"
    echo "pair $i $who: level frame $f, showcase frame $s, start-up level $u, showcase $v"
  done
done
echo "== medians of $pairs pairs (ratios to the empty window; level frame: $([ "$what" = racing ] && echo racing || echo at rest))"
for who in base this; do
  printf '%-6s level frame %s   showcase frame %s   start-up level %s   start-up showcase %s\n' \
    "$who" "$(median < "$tmp/$who.level")" "$(median < "$tmp/$who.showcase")" "$(median < "$tmp/$who.startlevel")" "$(median < "$tmp/$who.startshowcase")"
done
