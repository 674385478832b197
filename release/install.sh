#!/bin/sh
# Adds Quirk to this user's application menu, pointing at this folder (leave the folder where it is),
# with its icon. "./install.sh --remove" takes the menu entry and the icon away again; the game's
# progress (in ~/.local/share/quirk) is left alone.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/quirk.desktop
png=$data/icons/hicolor/256x256/apps/quirk.png
svg=$data/icons/hicolor/scalable/apps/quirk.svg

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$png" "$svg"
  echo "Quirk is no longer in the menu."
  exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$png")" "$(dirname "$svg")"
cp "$here/icons/quirk.png" "$png"
cp "$here/icons/quirk.svg" "$svg"
sed -e "s|^Exec=.*|Exec=\"$here/quirk\"|" -e "s|^TryExec=.*|TryExec=$here/quirk|" "$here/quirk.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Quirk is in the menu (Games). Or start it here: $here/quirk"
