#!/usr/bin/env bash
# The Windows build under Wine (Debian's wine), on an Xvfb of its own: it draws the screenshot tour
# (compared with the Linux window's by tools/ScreenDiff), takes 20 clicks of 0 ms on the title's ?
# button, clicks held 120 ms and 300 ms on the help's close and the settings' mute buttons and then on
# every button of the help and the settings, and 10
# Alt+Enter that toggle full screen and press nothing; the window held at its minimum (270x480) and
# the whole canvas scaled into sizes xdotool forces on it; a second copy shows its message box in
# front and ends with 3 (after 20 s: nobody closes it). First --version, --help and a broken
# catalogue's Japanese message through a pipe. A private Wine prefix gets the system's Japanese font in
# C:\windows\Fonts only for the message box (the game draws with its own font), as the face behind its dialog fonts.
# WIN_DIR=DIR uses a build already published there (scripts/package.sh's or dotnet publish -r win-x64).
# Needs wine, Xvfb, xdotool, imagemagick (import), python3, fonts-noto-cjk.
set -u
cd "$(dirname "$0")/.."
for p in wine Xvfb xdotool import convert python3; do command -v "$p" >/dev/null || { echo "wine-check: needs $p" >&2; exit 2; }; done
font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
[ -f "$font" ] || { echo "wine-check: needs $font (fonts-noto-cjk)" >&2; exit 2; }
tmp=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "${game:-}" ] && kill "$game" 2>/dev/null; WINEPREFIX=$tmp/prefix wineserver -k 2>/dev/null; [ -n "$xvfb_pid" ] && kill "$xvfb_pid"; rm -rf "$tmp"; }
trap cleanup EXIT
win=${WIN_DIR:-$tmp/win}
if [ -z "${WIN_DIR:-}" ]; then
  dotnet publish src/Wakaremichi.Desktop -c Release -r win-x64 --self-contained true -p:PublishSingleFile=true \
    -p:PublishTrimmed=true -p:IncludeNativeLibrariesForSelfExtract=false -o "$win" -nologo -v quiet >/dev/null || exit 1
fi
exe=$(ls "$win"/*.exe | head -1)
. scripts/deps.sh
DISPLAY= start_xvfb 160 190 1280x1024x24 /dev/null || { echo "wine-check: no Xvfb" >&2; exit 1; }
xvfb_pid=$XVFB_PID
export WINEPREFIX=$tmp/prefix WINEDEBUG=-all
wineboot -i >/dev/null 2>&1
wineserver -w
winpath() { echo "Z:${1//\//\\}"; }
# The game draws with its own font: the prefix's C:\windows\Fonts holds no Japanese face until the
# message box step below.
newdata() { mkdir -p "$1"; }
echo "Japanese faces in C:\\windows\\Fonts: $(ls "$WINEPREFIX/drive_c/windows/Fonts" | grep -ci 'cjk\|gothic\|meiryo\|mincho' || true)"

echo "== the console"
# Through a pipe, as through a console the game attaches to: UTF-8 from the first line on.
echo "--version: $(wine "$exe" --version 2>&1 | tr -d '\r' | head -1)"
echo "--help: $(wine "$exe" --help 2>&1 | tr -d '\r' | grep -ac '分かれ道') line(s) with 分かれ道"
mkdir -p "$tmp/broken"; cp -R "$win/assets" "$tmp/broken/"
sed -i '0,/"itemPower": 2,/s//"itemPower": "two",/' "$tmp/broken/assets/data/items.json"
wine "$exe" --data-dir "$(winpath "$tmp/broken-data")" --assets-dir "$(winpath "$tmp/broken/assets")" --exit-after-frames 5 >"$tmp/broken.txt" 2>&1
echo "a broken catalogue: exit $?; stderr: $(grep -a '始められません\|入れ直して\|The game data' "$tmp/broken.txt" | tr -d '\r' | tr '\n' '|')"

echo "== the screenshot tour"
newdata "$tmp/a"; newdata "$tmp/b"
wine "$exe" --data-dir "$(winpath "$tmp/a")" --replay-from-launch --replay "$(winpath "$PWD/tools/tour/launch.txt")" --screenshot-dir "$(winpath "$tmp/shots")" --exit-after-replay >/dev/null 2>&1
wine "$exe" --data-dir "$(winpath "$tmp/b")" --replay "$(winpath "$PWD/tools/tour/tour.txt")" --screenshot-dir "$(winpath "$tmp/shots")" --exit-after-replay >/dev/null 2>&1
echo "$(ls "$tmp/shots" | wc -l) screens; against the Linux window's:"
env -u DISPLAY tools/screenshot-tour.sh "$tmp/linux" >/dev/null
dotnet run --project tools/ScreenDiff -- "$tmp/linux" "$tmp/shots" | tail -1

echo "== clicks and keys"
data=$tmp/play; newdata "$data"
recording=$tmp/recording.txt
wine "$exe" --data-dir "$(winpath "$data")" --record "$(winpath "$recording")" --exit-after-frames 100000 >/dev/null 2>&1 &
game=$!
. tools/window-clicks.sh
window_clicks || exit 1

echo "== the window's minimum and a size the system forces"
find_window || exit 1
eval "$(xdotool getwindowgeometry --shell "$w")"; was_w=$WIDTH; was_h=$HEIGHT
for size in "100 100" "200 900" "800 500"; do
  # shellcheck disable=SC2086
  xdotool windowsize --sync "$w" $size; sleep 2
  eval "$(xdotool getwindowgeometry --shell "$w")"
  import -window root "$tmp/size-${size// /x}.png"
  echo "xdotool windowsize $size: the window is ${WIDTH}x${HEIGHT} (never below 270x480; the whole canvas in it: size-${size// /x}.png)"
done
xdotool windowsize --sync "$w" "$was_w" "$was_h"; sleep 1

echo "== a second copy"
# Windows draws a message box with its own fonts (Yu Gothic, Meiryo): the prefix gets a Japanese one
# behind Wine's dialog fonts for this step.
cp "$font" "$WINEPREFIX/drive_c/windows/Fonts/"
for f in "Tahoma" "MS Shell Dlg" "MS Shell Dlg 2" "Segoe UI" "MS Sans Serif"; do
  wine reg add 'HKCU\Software\Wine\Fonts\Replacements' /v "$f" /d "Noto Sans CJK JP" /f >/dev/null 2>&1
done
start=$(date +%s)
wine "$exe" --data-dir "$(winpath "$data")" >"$tmp/second.txt" 2>&1 &
second=$!
sleep 4; import -window root "$tmp/box.png"
# The box opens in the middle of the screen, over the first copy's window: light there when it is in
# front, the game's dark picture when it is behind.
light=$(convert "$tmp/box.png" -gravity center -crop 200x30+0+0 +repage -colorspace gray -format '%[fx:round(mean*100)]' info:)
echo "the middle of the screen is ${light}% light: $( [ "${light:-0}" -ge 50 ] && echo 'the message box is in front' || echo 'the message box is behind')"
wait "$second"; code=$?
# The first copy is asked to come forward once the box is gone; it looks twice a second.
waitlog "brought to the front" || true
echo "second copy: exit $code after $(( $(date +%s) - start )) s; stderr: $(grep -av 'ALSA\|XGetInputFocus' "$tmp/second.txt" | head -1)"
echo "first copy: $(grep -ac 'brought to the front' "$data/log.txt") request(s) to come forward answered"
window_quit

echo "== the house card"
card_script "$tmp/card.txt"
for held in 0.12 0.3; do
  data=$tmp/card-$held; newdata "$data"
  wine "$exe" --data-dir "$(winpath "$data")" --replay "$(winpath "$tmp/card.txt")" --exit-after-frames 100000 >/dev/null 2>&1 &
  game=$!
  window_card "$held"
  end_game
done
# KEEP=DIR keeps the pictures: the title under Wine, the forced sizes, the second copy's box, the card before and after, the tour.
if [ -n "${KEEP:-}" ]; then mkdir -p "$KEEP"; cp "$tmp/title.png" "$tmp"/size-*.png "$tmp/box.png" "$tmp/card-before.png" "$tmp/card-after.png" "$KEEP/"; cp -R "$tmp/shots" "$KEEP/"; fi
