#!/usr/bin/env bash
# How many logic frames per second the headless runner steps with no taps (target: at least 1,000,000),
# run by the JIT (a Release build) and compiled ahead of time as it ships (target: at least as fast).
#
# usage: benchmarks/runner-fps.sh [--rounds K] [--frames N] [OTHER_CHECKOUT...]
#
# With other checkouts of the game (e.g. `git worktree add /tmp/old COMMIT`), each is built as well
# and all are measured in turns, round after round, so they share the machine's load alike.
set -eu
cd "$(dirname "$0")/.."
rounds=3
frames=10000000
trees=("$PWD")
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    -*) echo "runner-fps.sh: unknown option $1" >&2; exit 2 ;;
    *) [ -d "$1" ] || { echo "runner-fps.sh: no checkout at $1" >&2; exit 2; }; trees+=("$(cd "$1" && pwd)"); shift ;;
  esac
done
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) echo "runner-fps.sh: no ahead-of-time build for $(uname -m)" >&2; exit 2 ;; esac
. scripts/deps.sh
install_packages $AOT_PACKAGES

dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
printf 'right\ngo\nframes 1\n' > "$dir/short.txt"
printf 'right\ngo\nframes %s\n' "$frames" > "$dir/long.txt"

runners=()
for t in "${trees[@]}"; do
  i=${#runners[@]}
  dotnet build "$t/src/Wakaremichi.Headless" -c Release -nologo -v quiet >/dev/null
  dotnet publish "$t/src/Wakaremichi.Headless" -c Release -r "$rid" -p:PublishAot=true -nologo -v quiet -o "$dir/aot$i" >/dev/null
  runners+=("$t|jit|dotnet $t/src/Wakaremichi.Headless/bin/Release/net10.0/wakaremichi-headless.dll")
  runners+=("$t|aot|$dir/aot$i/wakaremichi-headless")
done

declare -A figures
for ((r = 1; r <= rounds; r++)); do
  for entry in "${runners[@]}"; do
    IFS='|' read -r tree kind cmd <<<"$entry"
    run() { $cmd --seed 1 --ads off --data-dir "$dir/d$1" --script "$dir/$1.txt" --trace "$dir/$1.jsonl"; rm -rf "$dir/d$1"; }
    t0=$(date +%s%N); run short; t1=$(date +%s%N); run long; t2=$(date +%s%N)
    # The short run measures launching; the difference is stepping the frames.
    ns=$(( (t2 - t1) - (t1 - t0) ))
    fps=$(( frames * 1000000000 / ns ))
    figures["$tree|$kind"]="${figures["$tree|$kind"]:-} $fps"
    echo "round $r  $tree  $kind: $frames frames in $(( ns / 1000000 )) ms: $fps frames per second"
  done
done

echo
for entry in "${runners[@]}"; do
  IFS='|' read -r tree kind _ <<<"$entry"
  median=$(tr ' ' '\n' <<<"${figures["$tree|$kind"]}" | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2) }')
  echo "$(git -C "$tree" rev-parse --short HEAD 2>/dev/null || echo "$tree") ($tree) $kind: median $median frames per second (rounds:${figures["$tree|$kind"]})"
done
