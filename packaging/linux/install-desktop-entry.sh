#!/bin/sh
# Adds Topple to the desktop's application menu for this user, pointing at the game in this folder.
# Run it again after moving the folder. With --uninstall it removes the two files it added, and nothing else.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
case "${1:-}" in
  "") ;;
  --uninstall)
    rm -f "$apps/topple.desktop" "$icons/topple.png"
    # Menus pick up the change themselves where the tool is missing.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
    echo "Removed $apps/topple.desktop and $icons/topple.png"
    exit 0 ;;
  *)
    echo "Usage: $0 [--uninstall]" >&2
    exit 2 ;;
esac
mkdir -p "$apps" "$icons"
cp "$here/topple.png" "$icons/topple.png"
# Escape what sed's replacement text would otherwise read as its own.
esc() { printf '%s' "$1" | sed 's/[\\&|]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(esc "$here")/Topple\"|" -e "s|^Icon=.*|Icon=$(esc "$icons")/topple.png|" \
  "$here/topple.desktop" > "$apps/topple.desktop"
echo "Added $apps/topple.desktop and $icons/topple.png"
