#!/bin/sh
# Adds the game to the desktop's application menu for this user: a desktop entry that starts the game from
# this folder, and its icon. Run it again after moving the folder; uninstall with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/teezooka.desktop"
icon="$data/icons/hicolor/256x256/apps/teezooka.png"
if [ "${1:-}" = --remove ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/teezooka.png" "$icon"
# The entry as shipped, with the program's full path (a path with spaces is quoted as desktop entries want).
sed "s|^Exec=.*|Exec=\"$here/Teezooka\"|" "$here/teezooka.desktop" > "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
echo "installed $entry and $icon"
