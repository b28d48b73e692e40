#!/bin/sh
# Puts Upshot in this user's applications menu: its icon in every size of the desktop's icon theme
# and its menu entry, which starts the game in this folder. Run it from anywhere; uninstall.sh beside
# it takes both away again. Nothing outside the user's own data directory is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
[ -x "$here/Upshot" ] || { echo "install.sh: no Upshot beside this script in $here" >&2; exit 1; }

for icon in "$here"/icons/hicolor/*/apps/upshot.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/upshot.png"
done

# The entry's Exec line quotes the path as the desktop entry rules ask: inside double quotes a
# backslash, a double quote, a backquote and a dollar sign take a backslash, and then every backslash
# of the value is doubled once more; a percent sign is written twice. Any folder name works, spaces,
# ampersands and percent signs included.
quoted=$(printf '%s' "$here/Upshot" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
entry="$data/applications/upshot.desktop"
{
  echo "[Desktop Entry]"
  echo "Type=Application"
  echo "Name=Upshot"
  echo "Comment=A number-merging puzzle: shoot blocks up, equal neighbours merge and double"
  # printf, not echo: the shell's echo would read the backslashes itself.
  printf 'Exec="%s"\n' "$quoted"
  echo "Icon=upshot"
  echo "Terminal=false"
  echo "Categories=Game;LogicGame;"
  echo "StartupWMClass=Upshot"
} >"$entry.tmp"
mv "$entry.tmp" "$entry"
# Menus notice a new entry and icon at once where these tools are installed; elsewhere at next login.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Upshot is in the applications menu ($entry)"
