#!/bin/sh
# Installs Dashblade for this user under ~/.local: the game in ~/.local/lib/dashblade, a link in
# ~/.local/bin, the menu entry in share/applications and the icon in share/icons/hicolor.
# ./install.sh --uninstall takes all of that away again; your progress (in ~/.local/share/dashblade) stays.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
local_root="$HOME/.local"
share="${XDG_DATA_HOME:-$local_root/share}"
lib="$local_root/lib/dashblade"
bin="$local_root/bin/dashblade"
entry="$share/applications/dashblade.desktop"
icons="$share/icons/hicolor"
sizes="16 32 48 64 128 256"

refresh() {
  # Menus pick up the change sooner where these tools exist; without them they do at the next login.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -rf "$lib"
    rm -f "$bin"
    rm -f "$entry"
    for s in $sizes; do rm -f "$icons/${s}x$s/apps/dashblade.png"; done
    refresh
    echo "Dashblade is uninstalled. Your progress is still in ${XDG_DATA_HOME:-$HOME/.local/share}/dashblade."
    exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/game/dashblade" ] || { echo "install.sh: run it from the unpacked Dashblade folder (game/dashblade is missing)" >&2; exit 1; }
mkdir -p "$local_root/lib" "$local_root/bin" "$share/applications"
# A new folder beside the old one, swapped in whole: a failed copy leaves the last install as it was.
rm -rf "$lib.new"
cp -R "$here" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/dashblade" "$bin"
for s in $sizes; do
  mkdir -p "$icons/${s}x$s/apps"
  cp "$here/icons/dashblade-$s.png" "$icons/${s}x$s/apps/dashblade.png"
done
# The menu entry starts the installed game by its full path: a desktop session's PATH may lack ~/.local/bin.
sed "s|^Exec=.*|Exec=\"$lib/dashblade\"|" "$here/dashblade.desktop" > "$entry.new"
chmod 644 "$entry.new"
mv "$entry.new" "$entry"
refresh
echo "Dashblade is installed: find it in your applications menu, or run $bin."
case ":$PATH:" in *":$local_root/bin:"*) ;; *) echo "($local_root/bin is not on your PATH; add it to start the game by typing dashblade.)" ;; esac
