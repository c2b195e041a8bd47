#!/bin/sh
# Adds Brinewake to the desktop's list of applications, for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/brinewake.desktop to undo.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# The desktop entry format quotes with double quotes; a folder name with one is refused rather than mangled.
case "$here" in *'"'*|*'\'*|*'`'*|*'$'*|*'|'*|*'&'*) echo "Move the game to a folder whose name has no quotes, backslashes, dollar signs, bars or ampersands first." >&2; exit 1 ;; esac
sed -e "s|@EXEC@|\"$here/Brinewake\"|" -e "s|@ICON@|$here/brinewake.png|" "$here/brinewake.desktop.in" > "$apps/brinewake.desktop.tmp"
mv "$apps/brinewake.desktop.tmp" "$apps/brinewake.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Brinewake is in your applications menu ($apps/brinewake.desktop)."
