#!/usr/bin/env bash
# Host performance beside plain Raylib-cs on this machine:
#  1. frame time: the host's own --bench-frames (the showcase's frames against empty frames in the same window);
#  2. start-up to the first frame shown: bench/host/startup.sh (plain and published builds beside an empty window).
# Runs under a private Xvfb when no display is set. Usage: bench/host/run.sh [frames] [start-up runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
runs="${2:-7}"

source bench/host/display.sh
under_display "$@"

dotnet build -c Release src/Hopspire.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/host/EmptyWindow -v q -nologo >/dev/null
host=src/Hopspire.Desktop/bin/Release/net10.0/Hopspire.dll
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

echo "== frame time: showcase vs empty window, $frames frames each (goal: mean ratio <= 1.25)"
dotnet "$host" --scene showcase --bench-frames "$frames" --prefs "$tmp/prefs.json" 2>/dev/null

# Start-up has its own script (the game's plain and published builds beside the empty window).
bench/host/startup.sh "$runs"
