#!/usr/bin/env bash
# Plays the screenshot tour in the real window (under Xvfb when there is no display) and writes a
# picture of each screen and state into docs/screens/. The tour's scripts are tools/tour/*.txt.
set -eu
cd "$(dirname "$0")/.."
out=${1:-docs/screens}
mkdir -p "$out"
dotnet build src/Wakaremichi.Desktop -c Release -nologo -v quiet >/dev/null
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"; }
tmp=$(mktemp -d)
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :93 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=:93
  sleep 1
fi
game=src/Wakaremichi.Desktop/bin/Release/net10.0/Wakaremichi.Desktop.dll
dotnet "$game" --data-dir "$tmp/a" --replay-from-launch --replay tools/tour/launch.txt --screenshot-dir "$out" --exit-after-replay 2>/dev/null
dotnet "$game" --data-dir "$tmp/b" --replay tools/tour/tour.txt --screenshot-dir "$out" --exit-after-replay 2>/dev/null
# The same data after the tour's runs: its history on the records' pages.
dotnet "$game" --data-dir "$tmp/b" --replay-from-launch --replay tools/tour/after-runs.txt --screenshot-dir "$out" --exit-after-replay 2>/dev/null
# A run on やさしい and one on むずかしい, each on a data folder of its own.
dotnet "$game" --data-dir "$tmp/easy" --replay-from-launch --replay tools/tour/difficulty-easy.txt --screenshot-dir "$out" --exit-after-replay 2>/dev/null
dotnet "$game" --data-dir "$tmp/hard" --replay-from-launch --replay tools/tour/difficulty-hard.txt --screenshot-dir "$out" --exit-after-replay 2>/dev/null
ls "$out"
