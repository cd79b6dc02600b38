#!/bin/sh
# Adds QEL World to the desktop's application menu for this user, pointing at the folder this script is in.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/qelworld.png" "$icons/qelworld.png"
# The folder may contain spaces: the Exec key quotes it.
sed "s|^Exec=.*|Exec=\"$here/qelworld\"|" "$here/qelworld.desktop" > "$apps/qelworld.desktop"
echo "added $apps/qelworld.desktop and $icons/qelworld.png"
