#!/usr/bin/env bash
# How many logic frames per second the headless runner steps with no taps (target: at least 1,000,000).
set -eu
cd "$(dirname "$0")/.."
dotnet build src/Wakaremichi.Headless -c Release -nologo -v quiet >/dev/null
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
printf 'right\ngo\nframes 1\n' > "$dir/short.txt"
printf 'right\ngo\nframes 10000000\n' > "$dir/long.txt"
run() { dotnet src/Wakaremichi.Headless/bin/Release/net10.0/wakaremichi-headless.dll --seed 1 --ads off --data-dir "$dir/d$1" --script "$dir/$1.txt" --trace "$dir/$1.jsonl"; }
t0=$(date +%s%N); run short; t1=$(date +%s%N); run long; t2=$(date +%s%N)
# The short run measures launching; the difference is stepping 10 million frames.
ns=$(( (t2 - t1) - (t1 - t0) ))
echo "10000000 frames in $(( ns / 1000000 )) ms: $(( 10000000 * 1000000000 / ns )) frames per second"
