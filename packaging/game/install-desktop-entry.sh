#!/bin/sh
# Adds Race Game to the desktop's application menu for this user: the desktop entry, pointing at the
# RaceGame beside this script, goes to ~/.local/share/applications and the icon to the user's icon theme.
# Run it again after moving the folder; remove both files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/share/icons/hicolor/256x256/apps/racegame.png" "$data/icons/hicolor/256x256/apps/racegame.png"
# The folder's path goes into the entry quoted, as desktop entries want it.
exec_path=$(printf '%s' "$here/RaceGame" | sed 's/[\\"`$]/\\\\&/g')
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^Icon=.*|Icon=racegame|" \
  "$here/share/applications/racegame.desktop" > "$data/applications/racegame.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Race Game added to the application menu ($data/applications/racegame.desktop)."
