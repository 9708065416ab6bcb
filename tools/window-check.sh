#!/usr/bin/env bash
# The Linux window as a player's mouse and keyboard use it (tools/window-clicks.sh: 20 clicks of 0 ms,
# clicks held 120 ms and 300 ms, on every button of the help and the settings too, 10 Alt+Enter, the
# quit dialog held), then a second copy on the same save, which must say
# so in its own window and end with 3 while the first copy is asked to come to the front. Under an
# Xvfb of its own when there is no display. Needs Xvfb, xdotool, imagemagick (import), python3.
#   tools/window-check.sh          KEEP=DIR keeps the title's picture and the card's, before and after
set -u
cd "$(dirname "$0")/.."
for p in xdotool import python3; do command -v "$p" >/dev/null || { echo "window-check: needs $p" >&2; exit 2; }; done
tmp=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "${game:-}" ] && kill "$game" 2>/dev/null; [ -n "$xvfb_pid" ] && kill "$xvfb_pid"; rm -rf "$tmp"; }
trap cleanup EXIT
dotnet build src/Wakaremichi.Desktop -c Release -nologo -v quiet >/dev/null || exit 1
dll=src/Wakaremichi.Desktop/bin/Release/net10.0/Wakaremichi.Desktop.dll
if [ -z "${DISPLAY:-}" ]; then
  . scripts/deps.sh
  start_xvfb 160 190 1280x1024x24 /dev/null || { echo "window-check: no Xvfb" >&2; exit 1; }
  xvfb_pid=$XVFB_PID
fi

echo "== clicks and keys"
data=$tmp/play
recording=$tmp/recording.txt
dotnet "$dll" --data-dir "$data" --record "$recording" --exit-after-frames 100000 >/dev/null 2>&1 &
game=$!
WINDOW_SEARCH="--class io.github.wakaremichi.Wakaremichi"
. tools/window-clicks.sh
window_clicks || exit 1

echo "== a second copy"
start=$(date +%s)
dotnet "$dll" --data-dir "$data" --exit-after-frames 120 >"$tmp/second.txt" 2>&1
code=$?
echo "second copy: exit $code after $(( $(date +%s) - start )) s; stderr: $(head -1 "$tmp/second.txt")"
sleep 1
echo "first copy: $(count 'brought to the front') request(s) to come forward answered"
window_quit

echo "== the house card"
card_script "$tmp/card.txt"
for held in 0.12 0.3; do
  data=$tmp/card-$held
  dotnet "$dll" --data-dir "$data" --replay "$tmp/card.txt" --exit-after-frames 100000 >/dev/null 2>&1 &
  game=$!
  window_card "$held"
  end_game
done
if [ -n "${KEEP:-}" ]; then mkdir -p "$KEEP"; cp "$tmp/title.png" "$tmp/card-before.png" "$tmp/card-after.png" "$KEEP/"; fi
