#!/bin/sh
# Removes what install.sh put in place, by the list it kept, and nothing else. Your saved game,
# settings and log ($XDG_DATA_HOME/wakaremichi, $XDG_CONFIG_HOME/wakaremichi and
# $XDG_STATE_HOME/wakaremichi, else under ~/.local/share, ~/.config and ~/.local/state) are kept.
set -eu
: "${HOME:?HOME is not set}"
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
config=${XDG_CONFIG_HOME:-}
case "$config" in /*) ;; *) config=$HOME/.config ;; esac
app=$data/wakaremichi-game
manifest=$app/installed.txt
upgrade=false
[ "${1:-}" = "--upgrade" ] && upgrade=true

if [ ! -f "$manifest" ]; then
  printf 'Wakaremichi is not installed here (there is no %s).\n' "$manifest" >&2
  exit 1
fi
list=$(cat "$manifest")

# Each line is "file PATH" or "dir PATH"; the path is the rest of the line, spaces and all.
printf '%s\n' "$list" | while IFS= read -r line; do
  path=${line#* }
  case "$line" in
    "file "*) if [ -L "$path" ] || [ -f "$path" ]; then rm -f "$path"; fi ;;
  esac
done
# The program's own folder is wholly ours.
rm -rf "$app"
# Then the folders install.sh had to make, deepest first, where they are empty now.
printf '%s\n' "$list" | while IFS= read -r line; do
  path=${line#* }
  case "$line" in
    "dir "*) rmdir "$path" 2>/dev/null || true ;;
  esac
done
if [ -d "$data/icons/hicolor" ]; then touch "$data/icons/hicolor" 2>/dev/null || true; fi

$upgrade || printf 'Wakaremichi is removed. Your saved game and settings are kept (in %s and %s).\n' "$data/wakaremichi" "$config/wakaremichi"
