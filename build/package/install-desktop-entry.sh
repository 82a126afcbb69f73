#!/bin/sh
# Adds Brisvane to the applications menu of the current user: the icon in every size, and a desktop entry
# that starts the brisvane beside this script (and opens brisvane:// links). Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for icon in "$here"/icons/hicolor/*/apps/brisvane.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/brisvane.png"
done
mkdir -p "$data/applications"
# The Exec key takes the path in double quotes with \ " ` $ escaped, and the key's value escapes each
# backslash once more; % is doubled.
exec_path=$(printf '%s' "$here/brisvane" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s" %%u\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/brisvane.desktop" >"$data/applications/brisvane.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$data/applications" || true
fi
echo "Brisvane added to the applications menu ($data/applications/brisvane.desktop)"
