#!/bin/sh
# Adds Topple to the desktop's application menu for this user, pointing at the game in this folder.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/topple.png" "$icons/topple.png"
# Escape what sed's replacement text would otherwise read as its own.
esc() { printf '%s' "$1" | sed 's/[\\&|]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(esc "$here")/Topple\"|" -e "s|^Icon=.*|Icon=$(esc "$icons")/topple.png|" \
  "$here/topple.desktop" > "$apps/topple.desktop"
echo "Added $apps/topple.desktop and $icons/topple.png"
