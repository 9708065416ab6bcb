#!/bin/sh
# Installs Wakaremichi for you alone, into your own folders: the program under
# $XDG_DATA_HOME/wakaremichi-game (else ~/.local/share/wakaremichi-game), the commands
# wakaremichi and wakaremichi-headless in ~/.local/bin, the menu entry in
# $XDG_DATA_HOME/applications, the icons in $XDG_DATA_HOME/icons/hicolor and the manual page in
# ~/.local/share/man/man6. Nothing is written anywhere else, and nothing needs root. ./uninstall.sh
# takes it all away again; your saved game and settings are never touched by either.
# Any home folder will do (spaces, quotes, non-ASCII); only a line break in a path is refused.
set -eu
id=io.github.wakaremichi.Wakaremichi
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
[ -d "$HOME" ] || { printf 'install.sh: your home folder %s does not exist.\n' "$HOME" >&2; exit 1; }
# An XDG folder that is unset, empty or not absolute means the usual one.
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
bin=$HOME/.local/bin
man=$HOME/.local/share/man/man6
app=$data/wakaremichi-game
apps=$data/applications
icons=$data/icons/hicolor
manifest=$app/installed.txt
nl='
'
case "$HOME$data" in *"$nl"*) echo "install.sh: a folder name with a line break in it is not supported." >&2; exit 1 ;; esac

for f in wakaremichi wakaremichi-headless libSDL3.so "$id.desktop" wakaremichi.6 assets icons; do
  [ -e "$here/$f" ] || { printf 'install.sh: %s is missing; unpack the whole package and run install.sh from it.\n' "$here/$f" >&2; exit 1; }
done

# An older install goes first, through its own list, so nothing of it is left behind.
if [ -f "$manifest" ]; then
  sh "$here/uninstall.sh" --upgrade
fi

# Folders made here are listed, so that uninstall.sh removes them again when they are empty.
made=""
mkdir_listed() {
  [ -d "$1" ] && return 0
  mkdir_listed "$(dirname "$1")"
  mkdir "$1"
  made="$made$1$nl"
}
for d in "$app" "$bin" "$apps" "$man"; do mkdir_listed "$d"; done
for size_dir in "$here"/icons/hicolor/*/apps; do
  mkdir_listed "$icons/$(basename "$(dirname "$size_dir")")/apps"
done

cp -R "$here/wakaremichi" "$here/wakaremichi-headless" "$here/assets" "$here/uninstall.sh" "$app/"
for lib in "$here"/*.so; do [ -f "$lib" ] && cp "$lib" "$app/"; done
for doc in README.txt CHANGELOG.md LICENSE THIRD-PARTY-NOTICES.md; do
  [ -f "$here/$doc" ] && cp "$here/$doc" "$app/"
done
chmod 755 "$app/wakaremichi" "$app/wakaremichi-headless" "$app/uninstall.sh"

files=""
# The commands are links to the program, which finds its data beside its real self.
for cmd in wakaremichi wakaremichi-headless; do
  if [ -e "$bin/$cmd" ] && [ ! -L "$bin/$cmd" ]; then
    printf 'install.sh: %s exists and is not ours; left as it is (the program is in %s).\n' "$bin/$cmd" "$app" >&2
    continue
  fi
  ln -sf "$app/$cmd" "$bin/$cmd"
  files="$files$bin/$cmd$nl"
done

# The menu entry names the program by its full path (~/.local/bin is not on every desktop's PATH),
# quoted as the desktop entry format asks: inside double quotes, \ " ` $ are escaped, and % is doubled.
exec_line=$(printf '%s' "$app/wakaremichi" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')
exec_line="Exec=\"$exec_line\""
# The entry's own escapes: a backslash is written twice.
exec_line=$(printf '%s' "$exec_line" | sed 's/\\/\\\\/g')
EXEC_LINE=$exec_line awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' "$here/$id.desktop" > "$apps/$id.desktop"
files="$files$apps/$id.desktop$nl"
for png in "$here"/icons/hicolor/*/apps/wakaremichi.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  cp "$png" "$icons/$size/apps/wakaremichi.png"
  files="$files$icons/$size/apps/wakaremichi.png$nl"
done
cp "$here/wakaremichi.6" "$man/wakaremichi.6"
files="$files$man/wakaremichi.6$nl"
# Desktops watch the theme folder's time to notice new icons.
touch "$icons" 2>/dev/null || true

{
  printf '%s' "$files" | sed '/^$/d; s/^/file /'
  # Deepest first, so each folder is empty by the time it is reached.
  printf '%s' "$made" | sed '/^$/d' | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- | sed 's/^/dir /'
} > "$manifest"

printf 'Wakaremichi is installed: find 分かれ道 (Wakaremichi) among your games, or run: %s\n' "$bin/wakaremichi"
case ":$PATH:" in *":$bin:"*) ;; *) printf '(%s is not on your PATH; the menu entry works all the same.)\n' "$bin" ;; esac
printf 'To remove it: "%s"\n' "$app/uninstall.sh"
