#!/usr/bin/env bash
# Saves on a disk whose fsync takes 500 ms, during a walk played at 60 frames a second (target: with
# the window's background writer, no frame's work over 33 ms). The store that writes within the
# step is measured beside it for comparison. Arguments: seconds of walking (20), fsync time in ms (500).
set -eu
cd "$(dirname "$0")/.."
dotnet run -c Release --project benchmarks/Wakaremichi.Benchmarks -- save-stall "${1:-20}" "${2:-500}"
