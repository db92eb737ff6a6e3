#!/usr/bin/env bash
# The level scene's window frame, played by the pilot, beside an empty window and beside the per-object peer
# (bench/host/PeerWindow: the same scene drawn with one raylib DrawMesh per object). Each program measures its own
# frames in blocks that alternate with empty frames in the same window, from the first race on; rounds alternate
# host and peer so that the machine's load falls on both alike. Prints each round and the mean of the rounds:
#   frame / empty   the host's frame time over the empty window's (goal <= 1.5)
#   host / peer     the host's frame time over the peer's, each taken as its ratio to its own empty window (goal <= 0.75)
#   renderer        the main thread's time in the renderer per frame (goal <= 0.25 ms), and how much of it is spent
#                   inside the mesh draw calls (where a software rasteriser shades vertices and sets up triangles)
#   cpu at 60 fps   the process's CPU time per second of play, beside the empty window's
# Runs under a private Xvfb when no display is set. Usage: bench/host/level.sh [frames] [rounds]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
rounds="${2:-2}"

source bench/host/display.sh
under_display "$@"

dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/host/PeerWindow -v q -nologo >/dev/null
host=src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll
peer=bench/host/PeerWindow/bin/Release/net10.0/PeerWindow.dll
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

field() { awk -v key="$1" -v n="$2" '$1 == key { print $n; exit }' "$3"; }
for r in $(seq "$rounds"); do
  rm -f "$tmp/prefs.json"
  dotnet "$host" --autoplay --seed 7 --bench-frames "$frames" --prefs "$tmp/prefs.json" 2>/dev/null > "$tmp/host"
  dotnet "$peer" "$frames" 2>/dev/null > "$tmp/peer"
  hr=$(awk '$1 == "ratio" { print $3; exit }' "$tmp/host")
  pr=$(awk '$1 == "ratio" { print $3; exit }' "$tmp/peer")
  hm=$(field host 3 "$tmp/host"); he=$(field empty 3 "$tmp/host")
  pm=$(field peer 3 "$tmp/peer"); pe=$(field empty 3 "$tmp/peer")
  rend=$(awk '/^main thread/ { print $5; exit }' "$tmp/host")
  calls=$(sed -n 's/^main thread.*inside the draw calls \([0-9.]*\).*/\1/p' "$tmp/host")
  cpu=$(grep '^cpu at 60 fps' "$tmp/host" | sed 's/^cpu at 60 fps: //')
  echo "round $r: host $hm ms (empty $he), frame / empty $hr; peer $pm ms (empty $pe), peer / empty $pr; host / peer $(awk -v a="$hr" -v b="$pr" 'BEGIN { printf "%.2f", a / b }'); renderer $rend ms (draw calls $calls); cpu $cpu"
  echo "$hr $pr $rend $calls" >> "$tmp/rounds"
done
awk '{ h += $1; p += $2; d += $3; c += $4; n++ } END { printf "mean of %d rounds: frame / empty %.2f, peer / empty %.2f, host / peer %.2f, renderer %.3f ms (inside the draw calls %.3f, the rest %.3f)\n", n, h / n, p / n, (h / n) / (p / n), d / n, c / n, (d - c) / n }' "$tmp/rounds"
