#!/bin/sh
# Installs FlipBox for the current user, from the folder this script is in:
#   the program      $XDG_DATA_HOME/com.flipbox.game/     (default ~/.local/share/com.flipbox.game)
#   the command      ~/.local/bin/flipbox                  (a link to the program)
#   the menu entry   $XDG_DATA_HOME/applications/com.flipbox.game.desktop
#   the icons        $XDG_DATA_HOME/icons/hicolor/NxN/apps/com.flipbox.game.png
#   the metadata     $XDG_DATA_HOME/metainfo/com.flipbox.game.metainfo.xml
#
#   ./install.sh               install (again, over an older version)
#   ./install.sh --uninstall   remove all of the above; saved games and settings stay
set -eu

id=com.flipbox.game
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${XDG_BIN_HOME:-$HOME/.local/bin}
dest=$data/$id

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  "") ;;
  --uninstall)
    rm -rf "$dest"
    [ -L "$bin/flipbox" ] && rm -f "$bin/flipbox"
    rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
    for f in "$data"/icons/hicolor/*/apps/$id.png; do [ -e "$f" ] && rm -f "$f"; done
    refresh
    echo "FlipBox removed (saved games and settings are kept in ${XDG_CONFIG_HOME:-$HOME/.config}/flipbox and $data/flipbox)."
    exit 0
    ;;
  *)
    echo "usage: $0 [--uninstall]" >&2
    exit 2
    ;;
esac

[ -x "$here/flipbox" ] || { echo "install.sh: no flipbox program next to this script ($here)" >&2; exit 1; }

# The program folder is replaced whole, so nothing of an older version stays behind.
mkdir -p "$data"
rm -rf "$dest.new"
mkdir -p "$dest.new"
cp -R "$here/flipbox" "$here/Assets" "$here/LICENSES" "$dest.new/"
for lib in "$here"/*.so; do [ -e "$lib" ] && cp "$lib" "$dest.new/"; done
rm -rf "$dest"
mv "$dest.new" "$dest"

mkdir -p "$bin"
ln -sf "$dest/flipbox" "$bin/flipbox"

mkdir -p "$data/applications"
# The desktop entry names the program by its full path, quoted as the entry format asks.
# Inside the quotes a backslash, double quote, backquote or dollar sign is escaped, and each
# backslash is doubled once more as in any value of the file.
FLIPBOX_EXEC=$(printf '%s' "$dest/flipbox" | sed 's/\\/\\\\\\\\/g; s/["`$]/\\\\&/g') \
  awk '$0 == "Exec=@EXEC@" { print "Exec=\"" ENVIRON["FLIPBOX_EXEC"] "\""; next } { print }' \
  "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"

for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/$id.png"
done

mkdir -p "$data/metainfo"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
refresh

echo "FlipBox installed in $dest."
echo "Start it from the applications menu, or with: $bin/flipbox"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on PATH: add it to use the plain command flipbox.)" ;; esac
