#!/bin/sh
# Installs Wakaremichi for you alone, into your own folders: the program under
# $XDG_DATA_HOME/wakaremichi-game (else ~/.local/share/wakaremichi-game), the commands
# wakaremichi and wakaremichi-headless in ~/.local/bin, the menu entry in
# $XDG_DATA_HOME/applications and the icons in $XDG_DATA_HOME/icons/hicolor.
# Nothing is written anywhere else, and nothing needs root. ./uninstall.sh takes it all away
# again; your saved game and settings are never touched by either.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
[ -d "$HOME" ] || { echo "install.sh: your home folder $HOME does not exist." >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
app=$data/wakaremichi-game
apps=$data/applications
icons=$data/icons/hicolor
manifest=$app/installed.txt

for f in wakaremichi wakaremichi-headless libSDL3.so wakaremichi.desktop assets icons; do
  [ -e "$here/$f" ] || { echo "install.sh: $here/$f is missing; unpack the whole package and run install.sh from it." >&2; exit 1; }
done

# An older install goes first, through its own list, so nothing of it is left behind.
if [ -f "$manifest" ]; then
  sh "$here/uninstall.sh" --upgrade
fi

# Folders made here are listed, so that uninstall.sh removes them again when they are empty.
made=""
mkdirs() {
  for d in "$@"; do
    missing=""
    p=$d
    while [ ! -d "$p" ]; do missing="$p $missing"; p=$(dirname "$p"); done
    for m in $missing; do mkdir "$m"; made="$made$m
"; done
  done
}
mkdirs "$app" "$bin" "$apps"
for size_dir in "$here"/icons/hicolor/*/apps; do
  mkdirs "$icons/$(basename "$(dirname "$size_dir")")/apps"
done

cp -R "$here/wakaremichi" "$here/wakaremichi-headless" "$here/libSDL3.so" "$here/assets" "$here/uninstall.sh" "$app/"
[ -f "$here/README.txt" ] && cp "$here/README.txt" "$app/"
chmod 755 "$app/wakaremichi" "$app/wakaremichi-headless" "$app/uninstall.sh"

files=""
# The commands are links to the program, which finds its data beside its real self.
for cmd in wakaremichi wakaremichi-headless; do
  if [ -e "$bin/$cmd" ] && [ ! -L "$bin/$cmd" ]; then
    echo "install.sh: $bin/$cmd exists and is not ours; left as it is (the program is in $app)." >&2
    continue
  fi
  ln -sf "$app/$cmd" "$bin/$cmd"
  files="$files$bin/$cmd
"
done

# The menu entry names the program by its full path: ~/.local/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=\"$app/wakaremichi\"|" "$here/wakaremichi.desktop" > "$apps/wakaremichi.desktop"
files="$files$apps/wakaremichi.desktop
"
for png in "$here"/icons/hicolor/*/apps/wakaremichi.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  cp "$png" "$icons/$size/apps/wakaremichi.png"
  files="$files$icons/$size/apps/wakaremichi.png
"
done
# Desktops watch the theme folder's time to notice new icons.
touch "$icons" 2>/dev/null || true

{
  printf '%s' "$files" | sed '/^$/d; s/^/file /'
  # Deepest first, so each folder is empty by the time it is reached.
  printf '%s' "$made" | sed '/^$/d' | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- | sed 's/^/dir /'
} > "$manifest"

echo "Wakaremichi is installed: find 分かれ道 (Wakaremichi) among your games, or run: $bin/wakaremichi"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;; esac
echo "To remove it: $app/uninstall.sh"
