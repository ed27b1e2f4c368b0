#!/bin/sh
# Adds Ringrise to the applications menu of the current user, pointing at the game in this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/ringrise.png" "$icons/ringrise.png"
sed "s|^Exec=.*|Exec=\"$here/ringrise\"|; s|^Icon=.*|Icon=$icons/ringrise.png|" "$here/ringrise.desktop" > "$apps/ringrise.desktop"
echo "Ringrise is in your applications menu ($apps/ringrise.desktop)."
