#!/usr/bin/env bash
# Adds Sweepshot to the desktop's application menu for this user, pointing at the game in this folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/resources/icon.png" "$icons/sweepshot.png"
sed "s|^Exec=.*|Exec=\"$here/sweepshot\"|" "$here/sweepshot.desktop" > "$apps/sweepshot.desktop"
chmod +x "$apps/sweepshot.desktop"
echo "installed $apps/sweepshot.desktop"
