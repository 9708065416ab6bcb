#!/usr/bin/env bash
# The Linux download as a player gets it: built by scripts/package.sh, unpacked in a temporary
# folder and run with this machine's .NET out of sight; then installed into a temporary home and
# removed again. The Windows zip is built and its contents checked. Needs a display (test.sh
# starts Xvfb). Ends with "package: N passed, N failed".
set -u
cd "$(dirname "$0")/../.."
pass=0
failed=0
ok() { echo "ok - $1"; pass=$((pass + 1)); }
bad() { echo "FAILED - $1"; [ -n "${2:-}" ] && printf '%s\n' "$2" | sed 's/^/    /' | tail -40; failed=$((failed + 1)); }
finish() { echo "package: $pass passed, $failed failed"; rm -rf "$tmp"; exit $((failed > 0)); }
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
if ! out=$(scripts/package.sh linux-x64 win-x64 2>&1); then bad "scripts/package.sh linux-x64 win-x64" "$out"; finish; fi
ok "scripts/package.sh made $(printf '%s' "$out" | grep -c ' MB$') packages"
tar -xzf "dist/wakaremichi-$version-linux-x64.tar.gz" -C "$tmp"
pkg=$tmp/wakaremichi-$version-linux-x64

# Run with .NET out of sight: its folder emptied in a private mount namespace, its variables unset.
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
hidden() {
  if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null 2>&1; then
    env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH unshare -m sh -c \
      'mount -t tmpfs none "$0" && [ ! -e "$0/dotnet" ] && ! command -v dotnet >/dev/null 2>&1 && exec "$@"' "$dotnet_root" "$@"
  else
    # Without root: a PATH with every command but dotnet.
    local shadow=$tmp/nodotnet
    if [ ! -d "$shadow" ]; then
      mkdir -p "$shadow"
      for d in ${PATH//:/ }; do for f in "$d"/*; do n=$(basename "$f"); [ "$n" = dotnet ] || [ -e "$shadow/$n" ] || ln -s "$f" "$shadow/$n"; done; done 2>/dev/null
    fi
    env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH PATH="$shadow" "$@"
  fi
}

runtime=$(cd "$pkg" && find . \( -name '*.dll' -o -name 'libcoreclr.so' -o -name 'libhostfxr.so' -o -name 'libclrjit.so' -o -name '*.runtimeconfig.json' -o -name '*.deps.json' \) | head)
[ -z "$runtime" ] && ok "the package holds no .NET runtime files" || bad "the package holds .NET runtime files" "$runtime"
libs=$(ldd "$pkg/wakaremichi" "$pkg/wakaremichi-headless" 2>&1)
if printf '%s' "$libs" | grep -Eq 'not found|coreclr|hostfxr|clrjit|dotnet'; then bad "ldd: the programs need no .NET and no missing library" "$libs"; else ok "ldd: the programs need no .NET and no missing library"; fi

for prog in wakaremichi wakaremichi-headless; do
  v=$(hidden "$pkg/$prog" --version 2>&1)
  [[ "$v" =~ ^$prog\ ${version//./\\.}\ \(commit\ ([0-9a-f]{7,}|nogit)\)$ ]] && ok "$prog --version: $v" || bad "$prog --version" "$v"
done

# The first launch from an empty data folder, and a second one on what the first left (the window's size).
data=$tmp/data
for launch in first second; do
  err=$(cd "$tmp" && hidden "$pkg/wakaremichi" --data-dir "$data" --exit-after-frames 30 2>&1 >/dev/null)
  code=$?
  if [ "$code" -eq 0 ] && [ -z "$err" ] && grep -q 'window: first frame' "$data/log.txt" && [ -s "$data/window.json" ]; then
    ok "the $launch launch draws, exits 0, says nothing on the terminal and keeps the window's size"
  else
    bad "the $launch launch (exit $code)" "$err
$(cat "$data/log.txt" 2>/dev/null)"
  fi
done
head -1 "$data/log.txt" | grep -qx "wakaremichi $version (commit .*)" && ok "the log starts with the version" || bad "the log starts with the version" "$(head -2 "$data/log.txt")"

printf 'go\nframes 5\nleft\n' > "$tmp/walk.txt"
trace=$(hidden "$pkg/wakaremichi-headless" --seed 42 --data-dir "$tmp/hdata" --script "$tmp/walk.txt" 2>&1)
[ $? -eq 0 ] && [ "$(printf '%s\n' "$trace" | grep -c '^{')" -ge 3 ] && ok "the headless runner plays a script" || bad "the headless runner plays a script" "$trace"

# Installing into a home that already has a save and someone else's icon.
home=$tmp/home
mkdir -p "$home/.local/share/wakaremichi" "$home/.local/share/icons/hicolor/48x48/apps"
echo "key_gold=5" > "$home/.local/share/wakaremichi/prefs.txt"
echo "not ours" > "$home/.local/share/icons/hicolor/48x48/apps/other.png"
snapshot() { (cd "$1" && find . | LC_ALL=C sort); }
before=$(snapshot "$home")
if out=$(cd "$tmp" && HOME=$home XDG_DATA_HOME= "$pkg/install.sh" 2>&1); then ok "install.sh runs"; else bad "install.sh" "$out"; fi
entry=$home/.local/share/applications/wakaremichi.desktop
v=$(desktop-file-validate "$entry" 2>&1) && [ -f "$entry" ] && ok "the menu entry is in ~/.local/share/applications and valid" || bad "the menu entry" "$v"
missing=""
for s in 16 22 24 32 48 64 128 256 512; do
  f=$home/.local/share/icons/hicolor/${s}x$s/apps/wakaremichi.png
  [ "$(identify -format '%wx%h' "$f" 2>/dev/null)" = "${s}x$s" ] || missing="$missing ${s}x$s"
done
[ -z "$missing" ] && ok "the icons are in hicolor, each of its size" || bad "icons missing or of the wrong size:$missing"
exec_path=$(sed -n 's/^Exec="\{0,1\}\([^"]*\)"\{0,1\}.*/\1/p' "$entry")
v=$(HOME=$home hidden "$exec_path" --version 2>&1) && v2=$(HOME=$home hidden "$home/.local/bin/wakaremichi" --version 2>&1) && [ "$v" = "$v2" ] \
  && ok "the menu entry's program and ~/.local/bin/wakaremichi run" || bad "the installed program runs" "$exec_path: $v / $v2"
outside=$(comm -13 <(printf '%s\n' "$before") <(snapshot "$home") | grep -Ev '^\./\.local(/bin|/share|/share/applications|/share/icons|/share/icons/hicolor(/[0-9x]+(/apps)?)?)$' \
  | grep -Ev '^\./\.local/(bin/wakaremichi(-headless)?|share/applications/wakaremichi\.desktop|share/icons/hicolor/[0-9]+x[0-9]+/apps/wakaremichi\.png|share/wakaremichi-game(/.*)?)$')
[ -z "$outside" ] && ok "install.sh writes only its own files in the XDG folders" || bad "install.sh wrote elsewhere" "$outside"
if out=$(HOME=$home XDG_DATA_HOME= "$home/.local/share/wakaremichi-game/uninstall.sh" 2>&1); then
  diff=$(diff <(printf '%s\n' "$before") <(snapshot "$home"))
  [ -z "$diff" ] && ok "uninstall.sh removes exactly what was installed (the save and the other icon stay)" || bad "uninstall.sh left or took something" "$diff"
else
  bad "uninstall.sh" "$out"
fi

# XDG_DATA_HOME is honoured, and the home's own share folder is left alone.
xdg=$tmp/xdg
home2=$tmp/home2
mkdir -p "$home2"
out=$(HOME=$home2 XDG_DATA_HOME=$xdg "$pkg/install.sh" 2>&1)
if [ -f "$xdg/applications/wakaremichi.desktop" ] && [ -f "$xdg/icons/hicolor/256x256/apps/wakaremichi.png" ] && [ -x "$xdg/wakaremichi-game/wakaremichi" ] && [ ! -e "$home2/.local/share" ]; then
  ok "with XDG_DATA_HOME set, install.sh installs there"
else
  bad "with XDG_DATA_HOME set" "$out
$(cd "$tmp" && find home2 xdg | head -30)"
fi
HOME=$home2 XDG_DATA_HOME=$xdg "$pkg/uninstall.sh" >/dev/null 2>&1
left=$(cd "$tmp" && find xdg home2/.local 2>/dev/null)
[ -z "$left" ] && ok "and uninstall.sh leaves nothing of it" || bad "uninstall.sh with XDG_DATA_HOME left" "$left"

# The Windows download: the program with its icon inside, SDL3 and the assets.
zip=dist/wakaremichi-$version-win-x64.zip
list=$(unzip -Z1 "$zip" 2>&1)
for f in wakaremichi.exe SDL3.dll assets/data/items.json assets/data/enemies.json assets/settings.json assets/Sprites/UI/icon.png README.txt; do
  printf '%s\n' "$list" | grep -qx "wakaremichi-$version-win-x64/$f" || missing_win="${missing_win:-} $f"
done
[ -z "${missing_win:-}" ] && ok "the Windows zip holds the program, SDL3.dll and the assets" || bad "the Windows zip lacks:${missing_win}"
unzip -q -o "$zip" "wakaremichi-$version-win-x64/wakaremichi.exe" -d "$tmp/win"
python3 - "$tmp/win/wakaremichi-$version-win-x64/wakaremichi.exe" "out/package/icons/wakaremichi.ico" <<'PY' && ok "the Windows program carries the icon and is a windowed (GUI) program" || bad "the Windows program's icon or subsystem"
import struct, sys
exe = open(sys.argv[1], 'rb').read()
ico = open(sys.argv[2], 'rb').read()
# The largest picture of the .ico, byte for byte among the program's resources.
count = struct.unpack_from('<H', ico, 4)[0]
size, offset = struct.unpack_from('<II', ico, 6 + 16 * (count - 1) + 8)
assert ico[offset:offset + size] in exe, 'icon not embedded'
pe = struct.unpack_from('<I', exe, 0x3c)[0]
assert exe[pe:pe + 4] == b'PE\0\0'
subsystem = struct.unpack_from('<H', exe, pe + 24 + 68)[0]
assert subsystem == 2, f'subsystem {subsystem}'
PY
finish
