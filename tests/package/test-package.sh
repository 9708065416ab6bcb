#!/usr/bin/env bash
# The Linux download as a player gets it: built by scripts/package.sh, unpacked in a temporary
# folder and run with this machine's .NET out of sight; then installed into temporary homes and
# removed again. The .deb's contents and lintian's verdict; the Windows zip's contents; every Mach-O
# of the Mac bundles against the macOS the bundle declares; the size of every download. Needs a display (test.sh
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
if ! out=$(scripts/package.sh linux-x64 win-x64 osx-arm64 osx-x64 2>&1); then bad "scripts/package.sh (all four)" "$out"; finish; fi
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

# The download draws its Japanese with its own font on a system that has none: fontconfig told of no
# font folder at all, the title read back by OCR.
mkdir -p "$tmp/nofonts"
printf '<?xml version="1.0"?>\n<!DOCTYPE fontconfig SYSTEM "fonts.dtd">\n<fontconfig></fontconfig>\n' > "$tmp/nofonts/fonts.conf"
printf 'frames 10\ntap agreeButton\nframes 40\nscreenshot nofont-title\n' > "$tmp/nofont.txt"
err=$(cd "$tmp" && FONTCONFIG_FILE=$tmp/nofonts/fonts.conf hidden "$pkg/wakaremichi" --data-dir "$tmp/nofont-data" --replay-from-launch \
  --replay "$tmp/nofont.txt" --screenshot-dir "$tmp/nofont-shots" --exit-after-replay 2>&1 >/dev/null)
code=$?
faces=$(FONTCONFIG_FILE=$tmp/nofonts/fonts.conf fc-list 2>/dev/null | wc -l)
read_back=""
if command -v tesseract >/dev/null 2>&1 && [ -f "$tmp/nofont-shots/nofont-title.png" ]; then
  read_back=$(tesseract "$tmp/nofont-shots/nofont-title.png" - -l jpn 2>/dev/null | tr -d ' \n')
fi
if [ "$code" -eq 0 ] && [ "$faces" -eq 0 ] && [[ "$read_back" == *ダンジョン* ]]; then
  ok "with no system font at all (fc-list lists $faces) the download draws its Japanese: OCR reads ダンジョン on the title"
else
  bad "the download with no system font (exit $code, fc-list $faces faces, OCR '$read_back')" "$err"
fi

printf 'go\nframes 5\nleft\n' > "$tmp/walk.txt"
trace=$(hidden "$pkg/wakaremichi-headless" --seed 42 --data-dir "$tmp/hdata" --script "$tmp/walk.txt" 2>&1)
[ $? -eq 0 ] && [ "$(printf '%s\n' "$trace" | grep -c '^{')" -ge 3 ] && ok "the headless runner plays a script" || bad "the headless runner plays a script" "$trace"

# Installing into a home that already has a save and someone else's icon. The home has a space in
# its name (and the one above it is non-ASCII): nothing may be split there or made beside it.
app_id=$(sed -n 's/.*const string Id = "\(.*\)";.*/\1/p' src/Wakaremichi.Desktop/Platform/AppIdentity.cs)
homes=$tmp/ホーム
mkdir -p "$homes"
home="$homes/a player"
mkdir -p "$home/.local/share/wakaremichi" "$home/.local/share/icons/hicolor/48x48/apps"
echo "key_gold=5" > "$home/.local/share/wakaremichi/prefs.txt"
echo "not ours" > "$home/.local/share/icons/hicolor/48x48/apps/other.png"
snapshot() { (cd "$1" && find . | LC_ALL=C sort); }
before=$(snapshot "$home")
beside=$(ls -A "$homes")
if out=$(cd "$tmp" && HOME=$home XDG_DATA_HOME= "$pkg/install.sh" 2>&1); then ok "install.sh runs for a home with a space in its name"; else bad "install.sh (HOME=$home)" "$out"; fi
[ "$(ls -A "$homes")" = "$beside" ] && ok "and makes nothing beside that home" || bad "install.sh made something beside the home" "$(ls -A "$homes")"
entry=$home/.local/share/applications/$app_id.desktop
v=$(desktop-file-validate "$entry" 2>&1) && [ -f "$entry" ] && ok "the menu entry is in ~/.local/share/applications as $app_id.desktop and valid" || bad "the menu entry" "$v"
missing=""
for s in 16 22 24 32 48 64 128 256 512; do
  f=$home/.local/share/icons/hicolor/${s}x$s/apps/wakaremichi.png
  [ "$(identify -format '%wx%h' "$f" 2>/dev/null)" = "${s}x$s" ] || missing="$missing ${s}x$s"
done
[ -z "$missing" ] && ok "the icons are in hicolor, each of its size" || bad "icons missing or of the wrong size:$missing"
exec_path=$(sed -n 's/^Exec="\{0,1\}\([^"]*\)"\{0,1\}.*/\1/p' "$entry")
v=$(HOME=$home hidden "$exec_path" --version 2>&1) && v2=$(HOME=$home hidden "$home/.local/bin/wakaremichi" --version 2>&1) && [ "$v" = "$v2" ] \
  && ok "the menu entry's program and ~/.local/bin/wakaremichi run" || bad "the installed program runs" "$exec_path: $v / $v2"
page=$(MANWIDTH=80 man -l "$home/.local/share/man/man6/wakaremichi.6" 2>&1)
printf '%s' "$page" | grep -q -- '--exit-after-frames' && ok "the manual page is in ~/.local/share/man/man6 and reads" || bad "the manual page" "$page"
outside=$(comm -13 <(printf '%s\n' "$before") <(snapshot "$home") | grep -Ev '^\./\.local(/bin|/share|/share/applications|/share/icons|/share/icons/hicolor(/[0-9x]+(/apps)?)?|/share/man|/share/man/man6)$' \
  | grep -Ev "^\./\.local/(bin/wakaremichi(-headless)?|share/applications/${app_id//./\\.}\.desktop|share/icons/hicolor/[0-9]+x[0-9]+/apps/wakaremichi\.png|share/man/man6/wakaremichi\.6|share/wakaremichi-game(/.*)?)$")
[ -z "$outside" ] && ok "install.sh writes only its own files in the XDG folders" || bad "install.sh wrote elsewhere" "$outside"
if out=$(HOME=$home XDG_DATA_HOME= "$home/.local/share/wakaremichi-game/uninstall.sh" 2>&1); then
  diff=$(diff <(printf '%s\n' "$before") <(snapshot "$home"))
  [ -z "$diff" ] && ok "uninstall.sh removes exactly what was installed (the save and the other icon stay)" || bad "uninstall.sh left or took something" "$diff"
else
  bad "uninstall.sh" "$out"
fi

# XDG_DATA_HOME is honoured (a folder with a space and a quote in it), and the home's own share folder is left alone.
xdg="$tmp/xdg data'1"
home2="$tmp/home 2"
mkdir -p "$home2"
out=$(HOME=$home2 XDG_DATA_HOME=$xdg "$pkg/install.sh" 2>&1)
entry=$xdg/applications/$app_id.desktop
exec_path=$(sed -n 's/^Exec="\{0,1\}\([^"]*\)"\{0,1\}.*/\1/p' "$entry" 2>/dev/null)
if [ -f "$entry" ] && [ -f "$xdg/icons/hicolor/256x256/apps/wakaremichi.png" ] && [ -x "$xdg/wakaremichi-game/wakaremichi" ] && [ ! -e "$home2/.local/share/applications" ] \
  && [ "$exec_path" = "$xdg/wakaremichi-game/wakaremichi" ] && desktop-file-validate "$entry" >/dev/null 2>&1; then
  ok "with XDG_DATA_HOME set, install.sh installs there, and the menu entry names the program right"
else
  bad "with XDG_DATA_HOME set" "$out
$exec_path
$(cd "$tmp" && find "home 2" "xdg data'1" | head -30)"
fi
HOME=$home2 XDG_DATA_HOME=$xdg "$pkg/uninstall.sh" >/dev/null 2>&1
left=$(cd "$tmp" && find "xdg data'1" "home 2/.local" 2>/dev/null)
[ -z "$left" ] && ok "and uninstall.sh leaves nothing of it" || bad "uninstall.sh with XDG_DATA_HOME left" "$left"

# A relative XDG_DATA_HOME is no folder at all (XDG says to ignore it): the usual one is used.
home3="$tmp/home 3"
mkdir -p "$home3"
out=$(cd "$tmp" && HOME=$home3 XDG_DATA_HOME=relative/share "$pkg/install.sh" 2>&1)
if [ -x "$home3/.local/share/wakaremichi-game/wakaremichi" ] && [ ! -e "$tmp/relative" ]; then ok "a relative XDG_DATA_HOME is ignored"; else bad "a relative XDG_DATA_HOME" "$out"; fi
(cd "$tmp" && HOME=$home3 XDG_DATA_HOME=relative/share "$pkg/uninstall.sh" >/dev/null 2>&1)

# The Debian package: what it holds, what it asks for, and what lintian says of it (the install in a
# minimal Debian 12 is tests/package/deb-in-debian12.sh, too slow for every run).
deb=dist/wakaremichi_${version}_amd64.deb
info=$(dpkg-deb -I "$deb" 2>&1)
depends=$(printf '%s\n' "$info" | sed -n 's/^ Depends: //p')
if printf '%s\n' "$info" | grep -qx ' Package: wakaremichi' && printf '%s\n' "$info" | grep -qx " Version: $version" \
  && printf '%s\n' "$info" | grep -qx ' Section: games' && [[ "$depends" =~ libc6\ \(\>=\ 2\.3[0-9]\) ]]; then
  ok "the .deb is wakaremichi $version in games, depending on $depends"
else
  bad "the .deb's control fields" "$info"
fi
contents=$(dpkg-deb -c "$deb" 2>&1 | awk '{ print $6 }' | sed 's|^\./|/|')
missing_deb=""
for f in /usr/lib/wakaremichi/wakaremichi /usr/lib/wakaremichi/libSDL3.so /usr/games/wakaremichi /usr/lib/wakaremichi/assets \
  /usr/share/games/wakaremichi/assets/Fonts/NotoSansCJKjp-Subset.otf /usr/share/games/wakaremichi/assets/data/items.json \
  "/usr/share/applications/$app_id.desktop" "/usr/share/metainfo/$app_id.metainfo.xml" /usr/share/icons/hicolor/256x256/apps/wakaremichi.png \
  /usr/share/man/man6/wakaremichi.6.gz /usr/share/doc/wakaremichi/copyright /usr/share/doc/wakaremichi/changelog.gz /usr/share/doc/wakaremichi/THIRD-PARTY-NOTICES.md; do
  printf '%s\n' "$contents" | grep -qx -- "$f" || missing_deb="$missing_deb $f"
done
[ -z "$missing_deb" ] && ok "the .deb holds the program, its data and font, the menu entry, icons, metainfo, manual page and copyright" || bad "the .deb lacks:$missing_deb"
if command -v lintian >/dev/null 2>&1; then
  lint=$(lintian --tag-display-limit 0 "$deb" 2>&1 | grep -v '^running with root privileges')
  printf '%s\n' "$lint" | grep -Eq '^[EW]: ' && bad "lintian finds errors or warnings in the .deb" "$lint" || ok "lintian: no errors, no warnings"
else
  echo "skip - lintian is not installed (apt-get install lintian)"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  v=$(appstreamcli validate --no-net "packaging/linux/$app_id.metainfo.xml" 2>&1) && ok "appstreamcli validate: the metainfo passes" || bad "appstreamcli validate" "$v"
else
  echo "skip - appstreamcli is not installed (apt-get install appstream)"
fi

# The Windows download: the program with its icon inside, SDL3 and the assets.
zip=dist/wakaremichi-$version-win-x64.zip
list=$(unzip -Z1 "$zip" 2>&1)
for f in wakaremichi.exe SDL3.dll LICENSE THIRD-PARTY-NOTICES.md assets/Fonts/OFL.txt assets/Fonts/NotoSansCJKjp-Subset.otf assets/data/items.json assets/data/enemies.json assets/data/encounters.json assets/settings.json assets/Sprites/UI/icon.png README.txt; do
  printf '%s\n' "$list" | grep -qx "wakaremichi-$version-win-x64/$f" || missing_win="${missing_win:-} $f"
done
[ -z "${missing_win:-}" ] && ok "the Windows zip holds the program, SDL3.dll, the licences and the assets" || bad "the Windows zip lacks:${missing_win}"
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
# The Mac bundles: SDL3 inside, the licences, one id, and no file asking for a newer macOS than declared.
for rid in osx-arm64 osx-x64; do
  zip=dist/wakaremichi-$version-$rid.zip
  rm -rf "$tmp/$rid" && mkdir -p "$tmp/$rid" && unzip -q "$zip" -d "$tmp/$rid"
  app=$tmp/$rid/wakaremichi-$version-$rid/Wakaremichi.app
  missing_mac=""
  for f in Contents/MacOS/wakaremichi Contents/MacOS/libSDL3.dylib Contents/MacOS/assets/Fonts/NotoSansCJKjp-Subset.otf Contents/Resources/LICENSE Contents/Resources/THIRD-PARTY-NOTICES.md; do
    [ -e "$app/$f" ] || missing_mac="$missing_mac $f"
  done
  declared=$(python3 -c 'import plistlib, sys; p = plistlib.load(open(sys.argv[1], "rb")); print(p.get("CFBundleIdentifier"), p.get("LSMinimumSystemVersion"))' "$app/Contents/Info.plist" 2>&1)
  [ -z "$missing_mac" ] && [ "${declared%% *}" = "$app_id" ] && ok "$rid: the bundle holds SDL3, the font and the licences, under $app_id" || bad "$rid bundle" "lacks:$missing_mac; Info.plist: $declared"
  v=$(python3 tools/macho-minos.py "$app" 2>&1) && ok "$rid: every Mach-O honours LSMinimumSystemVersion ${declared##* }" || bad "$rid: a Mach-O asks for a newer macOS than declared" "$v"
done
# Every download stays a small one to fetch.
limit=$((40 * 1000 * 1000))
sizes="" too_big=""
for f in "dist/wakaremichi-$version-linux-x64.tar.gz" "dist/wakaremichi-$version-win-x64.zip" \
  "dist/wakaremichi-$version-osx-arm64.zip" "dist/wakaremichi-$version-osx-x64.zip" "$deb"; do
  n=$(stat -c %s "$f" 2>/dev/null || echo missing)
  sizes="$sizes $(basename "$f") $n;"
  { [ "$n" = missing ] || [ "$n" -ge "$limit" ]; } && too_big="$too_big $(basename "$f") ($n)"
done
[ -z "$too_big" ] && ok "every download is under 40 MB:$sizes" || bad "downloads of 40 MB or more, or missing:$too_big"
finish
