#!/usr/bin/env bash
# Start-up of the game as it ships (the Linux package's Native AOT build) against the floors of
# ../shared/bench (bare-window on Raylib-cs and bare-sdl-window on SDL3, both Native AOT, the same
# Japanese face): first drawn frame, whole start in wall and CPU time, peak RSS, in interleaved rounds
# on an Xvfb of its own, and where the game's start-up went (its WAKAREMICHI_TIMINGS marks).
# PAIRS=N rounds (default 20). The same as: FIGURES=start benchmarks/sdl-figures.sh
FIGURES=start exec "$(dirname "$0")/sdl-figures.sh" "$@"
