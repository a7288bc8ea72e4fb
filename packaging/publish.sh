#!/usr/bin/env bash
# Builds the game for players: packaging/publish.sh RID [native] [OUT]   (RID: linux-x64, win-x64, osx-arm64)
# OUT (default publish/RID) then holds the executable, the native libraries it loads, and resources/.
# A player's build runs on every supported desktop CPU; `native` builds for this machine's own instruction
# set instead (the balance lab, a designer's own build), which is faster here and may not start elsewhere.
# For the machine's own OS the build is NativeAOT (Linux needs clang: apt-get install clang); for another
# OS it is a ReadyToRun composite single file. See the README's "For players".
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:?usage: packaging/publish.sh RID [native] [OUT]}
shift
cpu=players
if [[ ${1:-} == native ]]; then cpu=native; shift; fi
out=${1:-publish/$rid}
case $rid in linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;; *) echo "unknown RID $rid" >&2; exit 2 ;; esac
rm -rf "$out"
dotnet publish app -c Release -r "$rid" -o "$out" -p:SweepshotCpu=$cpu
if [[ $rid == linux-* ]]; then
  cp packaging/linux/sweepshot.desktop packaging/linux/install-desktop-entry.sh "$out/"
fi
echo "published $rid to $out"
