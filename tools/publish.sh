#!/usr/bin/env bash
# Builds the game for players: one self-contained archive per system, with the game, raylib's native library
# and a short README; nothing else (no .NET) is needed on the player's machine.
#
#   linux-x64  compiled ahead of time to native code (NativeAOT) when this machine is Linux x64 with clang
#              (the compiler's linker); otherwise ReadyToRun like the others
#   win-x64    ReadyToRun, trimmed (NativeAOT cannot compile for Windows or macOS from Linux: it needs the target's
#   osx-arm64  own linker and system libraries, so those builds are made on their systems)
#
# Output: artifacts/publish/<rid>/Hopspire/ and artifacts/Hopspire-<rid>.tar.gz (.zip for Windows).
# Usage: tools/publish.sh [--ready-to-run] [rid ...]        (default: linux-x64 win-x64 osx-arm64)
#   --ready-to-run  ReadyToRun even where NativeAOT works, into artifacts/publish/<rid>-readytorun/ and
#                   artifacts/Hopspire-<rid>-readytorun.*: the start-up bench compares the two builds
set -euo pipefail
cd "$(dirname "$0")/.."

force_r2r=0
if [ "${1:-}" = "--ready-to-run" ]; then
  force_r2r=1
  shift
fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=artifacts/publish
mkdir -p "$out"

can_aot_here() {
  [ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] && command -v clang >/dev/null 2>&1
}

players_readme() { # rid mode
  local run
  case "$1" in
    win-*) run='Double-click Hopspire.exe (Windows may ask once whether to run an app from the internet).' ;;
    osx-*) run='Open a terminal in this folder and run ./Hopspire. The build is not signed: if macOS refuses it,
run `xattr -dr com.apple.quarantine .` in this folder once.' ;;
    *)     run='Run ./Hopspire from this folder. It needs an X11 or XWayland display and OpenGL 3.3
(any desktop since about 2012; Mesa works).' ;;
  esac
  cat <<EOF
Hopspire
========

Race a bot up a tower of blocks. Swipe (drag) up to hop, sideways to change lane; or use the arrow keys
(or WASD). Enter or Space presses a screen's button. Esc or P pauses (the menu has sound, music, fullscreen
and quit), M mutes, F11 toggles fullscreen, F12 saves a screenshot. A gamepad works too: D-pad or left stick
to hop, A for a screen's button, Start to pause.

$run

Your progress is saved in your user data folder (Hopspire/prefs.json), with your settings (settings.json) and
a log (hopspire.log) beside it.
Useful options: --help lists them all; --prefs PATH keeps the save somewhere else.

Build: $1, $2, self-contained (no .NET installation needed).
EOF
}

# Files of the self-contained runtime that the game never loads: the crash-dump writer and the debugger's parts
# (started or loaded only by a debugger or DOTNET_DbgEnableMiniDump), the standalone garbage collectors (loaded
# only when DOTNET_GCName asks for one), the PDB reader (no PDBs ship), and the native halves of networking
# assemblies that trimming removed. The host loads native files on first use only, so their entries in
# Hopspire.deps.json do no harm.
unpacked() { # dir
  echo "$(find "$1" -type f | wc -l) files, $(du -sm "$1" | cut -f1) MB unpacked"
}

drop_unused() { # dir
  local d=$1
  rm -f "$d"/createdump "$d"/createdump.exe "$d"/*mscordaccore* "$d"/*mscordbi.* "$d"/*clrgc.* "$d"/*clrgcexp.* \
    "$d"/Microsoft.DiaSymReader.Native.*.dll
  [ -e "$d/System.Net.Quic.dll" ] || rm -f "$d"/msquic.dll "$d"/libmsquic.*
  [ -e "$d/System.Net.Security.dll" ] || rm -f "$d"/libSystem.Net.Security.Native.*
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish: unknown target '$rid' (known: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
  esac
  name=$rid
  if [ "$force_r2r" = 0 ] && [ "$rid" = linux-x64 ] && can_aot_here; then
    mode=NativeAOT
    flags=(-p:NativeBuild=true)
  else
    mode=ReadyToRun
    # Trimmed: only the parts of .NET the game calls (the analysis the native build makes too): 199 files and
    # 81 MB unpacked on Windows before, about 44 files and 21 MB with the runtime's unused tools dropped below.
    flags=(-p:PublishReadyToRun=true -p:TrimmedBuild=true)
    if [ "$force_r2r" = 1 ]; then name=$rid-readytorun; fi
  fi
  dir="$out/$name/Hopspire"
  rm -rf "${out:?}/$name"
  echo "== $rid ($mode)"
  dotnet publish src/Hopspire.Desktop -c Release -r "$rid" --self-contained true "${flags[@]}" \
    -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$dir" -v q -nologo
  # Symbols files stay out of a player's archive.
  find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -delete
  drop_unused "$dir"
  players_readme "$rid" "$mode" > "$dir/README.txt"
  case "$rid" in
    win-*)
      rm -f "artifacts/Hopspire-$name.zip"
      if command -v zip >/dev/null 2>&1; then
        (cd "$out/$name" && zip -qr "../../Hopspire-$name.zip" Hopspire)
      else
        (cd "$out/$name" && python3 -m zipfile -c "../../Hopspire-$name.zip" Hopspire)
      fi
      echo "   artifacts/Hopspire-$name.zip ($(du -h "artifacts/Hopspire-$name.zip" | cut -f1); $(unpacked "$dir"))" ;;
    *)
      tar -C "$out/$name" -czf "artifacts/Hopspire-$name.tar.gz" Hopspire
      echo "   artifacts/Hopspire-$name.tar.gz ($(du -h "artifacts/Hopspire-$name.tar.gz" | cut -f1); $(unpacked "$dir"))" ;;
  esac
done
