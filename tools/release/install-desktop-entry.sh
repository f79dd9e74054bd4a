#!/bin/sh
# Adds Marble Peak Run to the desktop's menu for this user: the desktop entry goes to
# ~/.local/share/applications, pointing at the game in this folder, and the icons to
# ~/.local/share/icons/hicolor. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "${1:-}" in
  --remove)
    rm -f "$data/applications/marblepeakrun.desktop"
    for icon in "$here"/icons/hicolor/*/apps/marblepeakrun.png; do
      size=$(basename "$(dirname "$(dirname "$icon")")")
      rm -f "$data/icons/hicolor/$size/apps/marblepeakrun.png"
    done
    echo "Removed Marble Peak Run from the menu."
    exit 0 ;;
  "") ;;
  *) echo "Usage: $0 [--remove]" >&2; exit 2 ;;
esac
mkdir -p "$data/applications"
for icon in "$here"/icons/hicolor/*/apps/marblepeakrun.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/marblepeakrun.png"
done
# The path is quoted for the desktop's own rules: a folder name with spaces keeps working.
sed "s|^Exec=.*|Exec=\"$here/marblepeakrun\"|" "$here/marblepeakrun.desktop" > "$data/applications/marblepeakrun.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Marble Peak Run is in the menu (Games); the entry starts $here/marblepeakrun."
