#!/usr/bin/env bash
# Start-up to the first drawn frame: the game against a bare Raylib-cs window, side by side.
# Needs a display (run under Xvfb: `xvfb-run -a benchmarks/startup.sh`). Target: within 1.3x.
set -eu
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
cd "$(dirname "$0")/.."
dotnet publish benchmarks/EmptyWindow -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/empty -nologo -v quiet >/dev/null
# The game as ./play.sh runs it: compiled ahead of time.
dotnet publish src/Wakaremichi.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/desktop -nologo -v quiet >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
runs=${RUNS:-10}
# Both programs report when their first frame was drawn, counted from the process's start.
ms() { grep -o 'first frame [0-9]* ms' | grep -o '[0-9]*'; }
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
empty=$(for i in $(seq "$runs"); do dotnet out/empty/EmptyWindow.dll 2>/dev/null | ms; done | median)
game=$(for i in $(seq "$runs"); do rm -rf "$data/d"; dotnet out/desktop/Wakaremichi.Desktop.dll --data-dir "$data/d" --exit-after-frames 1 >/dev/null 2>&1; ms < "$data/d/log.txt"; done | median)
echo "first frame: empty window ${empty} ms, game ${game} ms (median of $runs), ratio $(awk -v g="$game" -v e="$empty" 'BEGIN { printf "%.2f", g / e }')"
