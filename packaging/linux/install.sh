#!/usr/bin/env sh
# Adds Flipside to the desktop's menu for this user, running it from where this folder is.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/flipside.png" "$icons/flipside.png"
sed "s|^Exec=.*|Exec=\"$here/flipside\"|" "$here/flipside.desktop" > "$apps/flipside.desktop"
echo "Flipside is in the menu; remove $apps/flipside.desktop to take it out."
