#!/usr/bin/env bash
# The window frame of this tree against another build's, in alternating pairs, under the software rasteriser:
# each program's `--bench-frames` ratio of its frame time to its own empty window's, then this over the other.
#
#   bench/host/frame-vs.sh BASE_TREE [pairs] [base_save]
#
# BASE_TREE is a checkout of another commit, already built with `dotnet build Hopspire.slnx -c Release`
# (`git archive COMMIT | tar -x -C /tmp/base`). This tree's bench plays one whole race first and measures the
# start of the next (level 2 on a fresh save); builds older than 2027-01-02 measure the first race of the save's
# level, so give such a base a save at level 2 (base_save: a preferences file, copied fresh for every run) and
# both measure the start of a level-2 race.
set -euo pipefail
cd "$(dirname "$0")/../.."
base="${1:?usage: bench/host/frame-vs.sh BASE_TREE [pairs] [base_save]}"
pairs="${2:-3}"
base_save="${3:-}"
base="$(cd "$base" && pwd)"
[ -z "$base_save" ] || base_save="$(cd "$(dirname "$base_save")" && pwd)/$(basename "$base_save")"

source bench/host/display.sh
under_display "$@"

dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
ratio() { awk '$1 == "ratio" { print $3; exit }'; }
for i in $(seq "$pairs"); do
  rm -rf "$tmp"/*
  [ -z "$base_save" ] || cp "$base_save" "$tmp/base.json"
  b=$(cd "$base" && dotnet src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll --autoplay --seed 7 --bench-frames 600 --prefs "$tmp/base.json" 2>/dev/null | ratio)
  t=$(dotnet src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll --autoplay --seed 7 --bench-frames 600 --prefs "$tmp/this.json" 2>/dev/null | ratio)
  echo "pair $i (load $(cut -d' ' -f1 /proc/loadavg)): frame / empty: base $b, this $t; this / base $(awk -v a="$t" -v b="$b" 'BEGIN { printf "%.3f", a / b }')"
done
