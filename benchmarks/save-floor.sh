#!/usr/bin/env bash
# A whole game save against its floor, side by side in one run (target: at most 1.5 times): the
# same bytes written to a temporary file, forced to disk, renamed over the old one and the
# folder forced too. Prints BenchmarkDotNet's table and the ratio of the medians.
set -eu
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet run -c Release --project benchmarks/Wakaremichi.Benchmarks -- --filter '*GameSaveBenchmarks*' \
  --iterationCount 60 --warmupCount 5 --exporters json --artifacts "$out" >"$out/log.txt" 2>&1 || { cat "$out/log.txt"; exit 1; }
grep -A4 '| Method' "$out/log.txt"
python3 - "$out" <<'PY'
import glob, json, sys
report = json.load(open(glob.glob(sys.argv[1] + "/results/*GameSave*-report-full*.json")[0]))
median = {b["Method"]: b["Statistics"]["Median"] for b in report["Benchmarks"]}
ratio = median["GameControlSave"] / median["BareTempWriteFsyncRename"]
print(f"save / floor (medians): {ratio:.2f} (target at most 1.5)")
sys.exit(0 if ratio <= 1.5 else 1)
PY
