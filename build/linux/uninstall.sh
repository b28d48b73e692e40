#!/bin/sh
# Takes away what install.sh put in place: the menu entry and the icons. The saves stay (they live in
# ~/.local/share/upshot, or $XDG_DATA_HOME/upshot); remove that folder too to forget the game.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -f "$data/applications/upshot.desktop"
for icon in "$data"/icons/hicolor/*/apps/upshot.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Upshot is no longer in the applications menu"
