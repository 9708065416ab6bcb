#!/usr/bin/env bash
# How many runs of the typical player tools/Balance plays a minute on 8 threads (target: at least 30,000).
# Every run is the real game stepped frame by frame, so this measures the game's own step.
#
# usage: benchmarks/balance-speed.sh [--campaigns N] [--rounds K] [--threads T] [OTHER_CHECKOUT...]
#
# With other checkouts of the game (e.g. `git worktree add /tmp/old COMMIT`), each is built as well
# and all are measured in turns, round after round, so they share the machine's load alike.
set -eu
cd "$(dirname "$0")/.."
campaigns=2000
rounds=3
threads=8
trees=("$PWD")
while [ $# -gt 0 ]; do
  case "$1" in
    --campaigns) campaigns=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    -*) echo "balance-speed.sh: unknown option $1" >&2; exit 2 ;;
    *) [ -d "$1" ] || { echo "balance-speed.sh: no checkout at $1" >&2; exit 2; }; trees+=("$(cd "$1" && pwd)"); shift ;;
  esac
done

for t in "${trees[@]}"; do
  dotnet build "$t/tools/Balance" -c Release -nologo -v quiet >/dev/null
done

declare -A figures
for ((r = 1; r <= rounds; r++)); do
  for t in "${trees[@]}"; do
    # The tool prints "typical: N campaigns, M runs in S s (R runs a minute)", timing the survey alone.
    line=$(dotnet "$t/tools/Balance/bin/Release/net10.0/Balance.dll" --model typical --runs "$campaigns" --seed 1 --threads "$threads" | grep '^typical: [0-9]* campaigns')
    rpm=$(sed -n 's/.*(\([0-9]*\) runs a minute).*/\1/p' <<<"$line")
    figures[$t]="${figures[$t]:-} $rpm"
    echo "round $r  $t  $line"
  done
done

echo
for t in "${trees[@]}"; do
  median=$(tr ' ' '\n' <<<"${figures[$t]}" | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2) }')
  echo "$(git -C "$t" rev-parse --short HEAD 2>/dev/null || echo "$t") ($t): median $median typical runs a minute on $threads threads (rounds:${figures[$t]})"
done
