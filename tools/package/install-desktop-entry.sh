#!/bin/sh
# Adds FlipHaul to the desktop's application menu for this user, pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/fliphaul.png" "$icons/fliphaul.png"
sed -e "s|^Exec=.*|Exec=\"$here/FlipHaul\"|" -e "s|^Icon=.*|Icon=$icons/fliphaul.png|" "$here/fliphaul.desktop" > "$apps/fliphaul.desktop"
echo "FlipHaul is in the application menu ($apps/fliphaul.desktop)."
