#!/usr/bin/env bash
# Checks the Windows and macOS archives against the linux build, as far as this machine can:
#   Windows (win-x64) under Wine: headless races of several seeds and pilots, and one row of the lab, print the
#     same lines as the linux build; every replay of the test cases and replays the linux build records play back
#     to the same verdict on both; a window run under Xvfb draws with the bundled font, saves its screenshot and
#     settings, logs no error, and its replay (and those of headless Windows races) play back on linux to
#     "replay matches"; --help, --version, race lines, the lab and replay verdicts reach a pipe, and the terminal
#     the game was started from (through the parent's console: the game is a windowed program).
#   macOS (osx-arm64), not run: the executable and every dylib are arm64 Mach-O files of the right kind with a
#     code signature (arm64 macOS runs no unsigned code), the executable bit survives in the archive, and the
#     players' README and the font licence are in it.
#
#   bash tools/check-other-systems.sh LINUX_GAME [WORK_DIR]
# LINUX_GAME is the linux build's executable (an unpacked archive's Hopspire/Hopspire). The archives are made
# with tools/publish.sh unless HOPSPIRE_NO_PUBLISH=1 (then artifacts/ must hold them). WINEPREFIX, when set and
# made already (wineboot -i), is used as it is; otherwise a private prefix is made in WORK_DIR (about 10-20 s).
# Needs wine64 (Debian's package: /usr/lib/wine/wine64), xvfb-run and unzip. Exit 0 when every check passes.
set -euo pipefail
cd "$(dirname "$0")/.."
linux=$(realpath "$1")
work=${2:-$(mktemp -d)}
mkdir -p "$work"
work=$(realpath "$work")
rm -rf "$work/linux-races" "$work/win-races" "$work/win-window" "$work/win-shot.png"
cases=tests/Hopspire.Game.Tests/Replays/Cases
wine=/usr/lib/wine/wine64
failed=0
fail() { echo "check: FAILED: $*"; failed=1; }
note() { echo "check: $*"; }

[ -x "$linux" ] || { echo "check: no linux game at $1" >&2; exit 2; }
for tool in xvfb-run unzip; do command -v "$tool" >/dev/null || { echo "check: $tool is not installed" >&2; exit 2; }; done
[ -x "$wine" ] || { echo "check: Wine is not installed ($wine; Debian's package wine64)" >&2; exit 2; }

if [ "${HOPSPIRE_NO_PUBLISH:-}" != 1 ]; then bash tools/publish.sh win-x64 osx-arm64; fi

# ---- macOS: what can be checked without a Mac --------------------------------------------------------------
mac_archive=artifacts/Hopspire-osx-arm64.tar.gz
mac="$work/mac"
rm -rf "$mac" && mkdir -p "$mac"
tar -xzf "$mac_archive" -C "$mac"
u32() { od -An -tu4 -j "$2" -N4 "$1" | tr -d ' '; }  # little-endian 32-bit value at an offset
macho() { # file kind(2 executable, 6 dylib): an arm64 64-bit Mach-O of that kind with a code signature
  local f=$1 magic cpu kind ncmds off=32 i cmd signed=0
  magic=$(od -An -tx1 -N4 "$f" | tr -d ' ')
  [ "$magic" = cffaedfe ] || { echo "not a 64-bit little-endian Mach-O file (magic $magic)"; return; }
  cpu=$(u32 "$f" 4); kind=$(u32 "$f" 12); ncmds=$(u32 "$f" 16)
  [ "$cpu" = 16777228 ] || { echo "CPU type $cpu, not arm64 (16777228)"; return; }
  [ "$kind" = "$2" ] || { echo "Mach-O file type $kind, not $2"; return; }
  for ((i = 0; i < ncmds; i++)); do
    cmd=$(u32 "$f" "$off")
    [ "$cmd" = 29 ] && signed=1   # LC_CODE_SIGNATURE
    off=$((off + $(u32 "$f" $((off + 4)))))
  done
  [ "$signed" = 1 ] || echo "no code signature"
}
problem=$(macho "$mac/Hopspire/Hopspire" 2)
[ -z "$problem" ] || fail "macOS: Hopspire: $problem"
dylibs=0
for f in "$mac"/Hopspire/*.dylib; do
  dylibs=$((dylibs + 1))
  problem=$(macho "$f" 6)
  [ -z "$problem" ] || fail "macOS: $(basename "$f"): $problem"
done
[ -e "$mac/Hopspire/libraylib.dylib" ] || fail "macOS: libraylib.dylib is missing"
tar -tvzf "$mac_archive" Hopspire/Hopspire | grep -q '^-rwx' || fail "macOS: Hopspire has no executable bit in the archive"
grep -q 'Open a terminal in this folder and run ./Hopspire' "$mac/Hopspire/README.txt" 2>/dev/null \
  || fail "macOS: the players' README is missing or is not the macOS one"
[ -s "$mac/Hopspire/Comfortaa-OFL.txt" ] || fail "macOS: the font's licence is missing"
note "macOS: arm64 executable and $dylibs dylibs signed, executable bit kept, README and licence present"

# ---- Windows under Wine ------------------------------------------------------------------------------------
export WINEDEBUG=-all
if [ -z "${WINEPREFIX:-}" ] || [ ! -e "$WINEPREFIX/system.reg" ]; then
  export WINEPREFIX="$work/wineprefix"
  started=$(date +%s)
  "$wine" wineboot -i >/dev/null 2>&1 || true
  wineserver -w || true
  note "Wine: a fresh prefix took $(( $(date +%s) - started )) s"
fi
win="$work/win"
rm -rf "$win" && mkdir -p "$win"
unzip -q artifacts/Hopspire-win-x64.zip -d "$win"
exe="$win/Hopspire/Hopspire.exe"
wz() { echo "Z:$1"; } # a linux path as Wine's programs see it
w() { "$wine" "$exe" "$@" | tr -d '\r'; } # Windows ends its lines with CR LF

# --help and --version through a pipe (a terminal gets them through the parent console on Windows itself).
help=$(w --help 2>&1 || true)
grep -q -- '--headless' <<<"$help" || fail "Windows: --help printed no usage"
[ "$(w --version)" = "$("$linux" --version)" ] || fail "Windows: --version differs from the linux build's"

# From a terminal: `start /wait` starts the game as Explorer would (no standard handles handed down) from a
# console program on a terminal (script gives it one), so the game's lines reach the terminal only through its
# attaching to the parent's console. Without a terminal there is no console to attach to, and the game still
# runs and ends.
term() { # what the game printed on the terminal, started by start /wait
  local cmd
  printf -v cmd '%q ' "$wine" start /wait /unix "$exe" "$@"
  # Wine draws its console on the terminal with cursor escapes: they are taken out.
  timeout 120 script -qec "$cmd" /dev/null </dev/null | tr -d '\r' | sed 's/\x1b\[[0-9;?]*[A-Za-z]//g'
}
out=$(term --version)
grep -qF -- "$("$linux" --version)" <<<"$out" || fail "Windows: --version printed nothing on a terminal (no console attached): $out"
out=$(term --help)
grep -q -- '--headless' <<<"$out" || fail "Windows: --help printed no usage on a terminal"
out=$(term --headless --autoplay --races 1 --seed 1)
grep -q '{"race":1,"result":"won"' <<<"$out" || fail "Windows: no race line on a terminal: $out"
out=$(term --simulate 20 --policy steady)
grep -q 'win rate' <<<"$out" || fail "Windows: --simulate printed no summary on a terminal"
out=$(term --headless --replay "$(wz "$(realpath "$cases/fell-quick-crumble.replay")")")
grep -q 'replay matches' <<<"$out" || fail "Windows: no replay verdict on a terminal: $out"
out=$("$wine" start /wait /unix "$exe" --version </dev/null 2>&1 | tr -d '\r') || fail "Windows: the game failed without a terminal"
[ -z "$out" ] || fail "Windows: without a console the game printed somewhere: $out"
note "Windows: --version, --help, a race line, --simulate and a replay verdict reach the terminal it was started from"

# The same races on both: seeds and pilots that win, fall, get bumped and lose to the bot.
runs=0
for policy in steady random human chaser; do
  for seed in 1 2 3; do
    args=(--headless --autoplay --policy "$policy" --races 3 --seed "$seed")
    a=$("$linux" "${args[@]}" 2>/dev/null) || fail "linux: ${args[*]} failed"
    b=$(w "${args[@]}" 2>/dev/null) || fail "Windows: ${args[*]} failed"
    [ -n "$a" ] && [ "$a" = "$b" ] || { fail "Windows: ${args[*]} printed other race lines"; diff <(echo "$a") <(echo "$b") || true; }
    runs=$((runs + 1))
  done
done
a=$("$linux" --simulate 300 --policy human --seed 4 2>/dev/null | grep -v '^speed') || fail "linux: --simulate failed"
b=$(w --simulate 300 --policy human --seed 4 2>/dev/null | grep -v '^speed') || fail "Windows: --simulate failed"
[ -n "$a" ] && [ "$a" = "$b" ] || { fail "Windows: the lab's summary differs"; diff <(echo "$a") <(echo "$b") || true; }
note "Windows: $runs headless runs of 3 races and 300 lab races printed the same lines as linux"

# Replays made on linux (the test cases, recorded in windows and headless by older builds, and new ones from this
# build) play back on Windows to the same verdict, line for line.
"$linux" --headless --autoplay --policy random --races 4 --seed 5 --prefs "$work/linux-races/prefs.json" >/dev/null 2>&1 \
  || fail "linux: recording races failed"
played=0
for f in "$cases"/*.replay "$work"/linux-races/replays/*.replay; do
  a=$("$linux" --headless --replay "$f" 2>/dev/null || true)
  b=$(w --headless --replay "$(wz "$(realpath "$f")")" 2>/dev/null || true)
  [ -n "$a" ] && [ "$a" = "$b" ] || { fail "Windows: $(basename "$f") played otherwise"; diff <(echo "$a") <(echo "$b") || true; }
  played=$((played + 1))
done
note "Windows: $played replays recorded on linux played back to the same verdicts"

# A window race under Xvfb: screenshot, settings, no errors, the bundled font; its replay then plays on linux.
# Wine's desktop process belongs to the prefix's running server and keeps the display of the run that started it
# (none, for the headless runs): the server is stopped first, so the window run starts one on the virtual screen.
wineserver -k 2>/dev/null || true
wineserver -w 2>/dev/null || true
xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" timeout 300 "$wine" "$exe" --autoplay --races 1 \
  --screenshot "$(wz "$work/win-shot.png")" --prefs "$(wz "$work/win-window/prefs.json")" >"$work/win-window.out" 2>&1 \
  || { tail -20 "$work/win-window.out"; fail "Windows: the window run failed"; }
wlog="$work/win-window/hopspire.log"
[ -s "$work/win-shot.png" ] || fail "Windows: the window run saved no screenshot"
grep -q '"window"' "$work/win-window/settings.json" 2>/dev/null || fail "Windows: the window run wrote no settings.json"
grep -q 'Font: bundled:' "$wlog" 2>/dev/null || { grep -m1 -i 'font' "$wlog" || true; fail "Windows: the window run did not draw with the bundled font"; }
if grep -E ' error: ' "$wlog"; then fail "Windows: the window run logged the errors above"; fi
w --headless --autoplay --policy human --races 3 --seed 6 --prefs "$(wz "$work/win-races/prefs.json")" >/dev/null 2>&1 \
  || fail "Windows: recording headless races failed"
played=0
for f in "$work"/win-window/replays/*.replay "$work"/win-races/replays/*.replay; do
  [ -e "$f" ] || { fail "Windows: no replay recorded ($f)"; continue; }
  out=$("$linux" --headless --replay "$f" 2>&1 || true)
  grep -q '^replay matches' <<<"$out" || { fail "linux: $(basename "$f") from Windows: $(grep -E '^(replay|error)' <<<"$out")"; }
  if grep -q '^warning: .*recorded by' <<<"$out"; then fail "linux: $(basename "$f") from Windows names another build"; fi
  played=$((played + 1))
done
note "Windows: window run with the bundled font ($(wc -c <"$work/win-shot.png") byte screenshot); $played replays recorded on Windows played back on linux"
wineserver -k 2>/dev/null || true  # this prefix's Wine server, started by the runs above
exit "$failed"
