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
# The entry as shipped, with the program's full path quoted as desktop entries want: inside the quotes a
# backslash, quote, backquote or dollar gets a backslash, then every backslash is doubled (the file's own string
# escaping), and a percent sign is doubled (field codes). Written line by line: the path is never a sed pattern.
exec_path=$(printf '%s' "$here/Teezooka" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/teezooka.desktop" > "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
echo "installed $entry and $icon"
