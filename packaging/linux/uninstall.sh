#!/bin/sh
# Removes what install.sh put in place, by the list it kept, and nothing else. Your saved game,
# settings and log (~/.local/share/wakaremichi, ~/.config/wakaremichi, ~/.local/state/wakaremichi)
# are kept.
set -eu
: "${HOME:?HOME is not set}"
data=${XDG_DATA_HOME:-$HOME/.local/share}
app=$data/wakaremichi-game
manifest=$app/installed.txt
upgrade=false
[ "${1:-}" = "--upgrade" ] && upgrade=true

if [ ! -f "$manifest" ]; then
  echo "Wakaremichi is not installed here (there is no $manifest)." >&2
  exit 1
fi
list=$(cat "$manifest")

printf '%s\n' "$list" | while read -r kind path; do
  if [ "$kind" = file ] && { [ -L "$path" ] || [ -f "$path" ]; }; then rm -f "$path"; fi
done
# The program's own folder is wholly ours.
rm -rf "$app"
# Then the folders install.sh had to make, deepest first, where they are empty now.
printf '%s\n' "$list" | while read -r kind path; do
  if [ "$kind" = dir ]; then rmdir "$path" 2>/dev/null || true; fi
done
if [ -d "$data/icons/hicolor" ]; then touch "$data/icons/hicolor" 2>/dev/null || true; fi

$upgrade || echo "Wakaremichi is removed. Your saved game and settings are kept (in $data/wakaremichi and ~/.config/wakaremichi)."
