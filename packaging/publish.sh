#!/usr/bin/env bash
# Builds the game for players: packaging/publish.sh RID [OUT] [designer]   (RID: linux-x64, win-x64, osx-arm64)
# OUT (default publish/RID) then holds what a player unpacks, and an archive named with the version and RID is
# written beside it (publish/sweepshot-1.0.0-linux-x64.tar.gz, ...-win-x64.zip, ...-osx-arm64.zip):
# - Linux: the executable, the native libraries it loads, resources/, the desktop entry and its installer;
# - Windows: sweepshot.exe (a windowed program with the game's icon) and resources/;
# - macOS: Sweepshot.app (Info.plist, the icon, the executable in Contents/MacOS, resources/ in Contents/Resources).
# Each also carries README.txt for the player and THIRD-PARTY-NOTICES.txt. The player's build leaves the balance
# lab out and runs on every supported desktop CPU; `designer` as third argument makes the designer's build with
# the lab (sweepshot-designer-...) for this machine's own instruction set: faster here, and it may not start
# on another CPU, so it is never handed out.
# For the machine's own OS the build is NativeAOT (Linux needs clang: apt-get install clang); for another OS it
# is a ReadyToRun composite single file. See the README's "For players". Extra dotnet publish flags may come in
# PUBLISH_FLAGS (for example PUBLISH_FLAGS=-p:PublishAot=false where clang is missing).
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:?usage: packaging/publish.sh RID [OUT] [designer]}
out=${2:-publish/$rid}
flavour=${3:-player}
case $rid in linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;; *) echo "unknown RID $rid" >&2; exit 2 ;; esac
case $flavour in player) player=true; cpu=players; name=sweepshot ;; designer) player=false; cpu=native; name=sweepshot-designer ;;
  *) echo "unknown build $flavour (player or designer)" >&2; exit 2 ;; esac
version=$(dotnet msbuild app -getProperty:Version)
rm -rf "$out"
mkdir -p "$out"
out=$(cd "$out" && pwd)
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
# shellcheck disable=SC2086 # PUBLISH_FLAGS are words for dotnet
dotnet publish app -c Release -r "$rid" -p:PlayerBuild=$player -p:SweepshotCpu=$cpu -o "$build/app" ${PUBLISH_FLAGS:-}
notices() { python3 packaging/third-party-notices.py app/obj/project.assets.json "$rid" "$1"; }
readme() { sed "s/@VERSION@/$version/" packaging/player/README.txt > "$1"; }

case $rid in
  osx-*)
    bundle="$out/Sweepshot.app/Contents"
    mkdir -p "$bundle/MacOS" "$bundle/Resources"
    # resources/ belongs in Contents/Resources, where the game looks for it inside a bundle; the rest
    # (the executable, and any native library a NativeAOT build loads) in Contents/MacOS.
    mv "$build/app/resources" "$bundle/Resources/resources"
    cp -a "$build/app/." "$bundle/MacOS/"
    cp packaging/macos/sweepshot.icns "$bundle/Resources/"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$bundle/Info.plist"
    printf 'APPL????' > "$bundle/PkgInfo"
    ;;
  *)
    cp -a "$build/app/." "$out/"
    ;;
esac
if [[ $rid == linux-* ]]; then
  cp packaging/linux/sweepshot.desktop packaging/linux/install-desktop-entry.sh "$out/"
fi
readme "$out/README.txt"
notices "$out/THIRD-PARTY-NOTICES.txt"

# The archive unpacks to one folder named like itself; zip keeps the executable bits (-y keeps links as links).
archive_dir=$(dirname "$out")
stem="$name-$version-$rid"
stage="$build/stage"
mkdir -p "$stage"
cp -a "$out" "$stage/$stem"
case $rid in
  linux-*) archive="$archive_dir/$stem.tar.gz"; rm -f "$archive"; tar -C "$stage" -czf "$archive" "$stem" ;;
  *) archive="$archive_dir/$stem.zip"; rm -f "$archive"; (cd "$stage" && zip -qry "$archive" "$stem") ;;
esac
echo "published $rid to $out and $archive"
