#!/bin/sh
# Puts Gemfall into the desktop's application menu for this user, pointing at the game in this
# folder (run it again after moving the folder). With --remove, takes the entry and icon out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/gemfall.desktop"
icon="$data/icons/hicolor/256x256/apps/gemfall.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Gemfall's menu entry was removed."
  exit 0
fi
[ -x "$here/gemfall" ] || { echo "install-desktop-entry: no gemfall beside this script in $here" >&2; exit 1; }
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/gemfall.png" "$icon"
# Exec takes the path quoted, so a folder with spaces works; inside the quotes \ " ` $ are escaped,
# and the backslashes of those escapes once more, as desktop entries require. % is doubled.
escaped=$(printf '%s' "$here/gemfall" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
{
  grep -v -e '^Exec=' -e '^Icon=' "$here/gemfall.desktop"
  printf 'Exec="%s"\nIcon=%s\n' "$escaped" "$icon"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
echo "Gemfall is in the application menu ($entry)."
