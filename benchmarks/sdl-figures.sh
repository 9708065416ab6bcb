#!/usr/bin/env bash
# usage: benchmarks/sdl-figures.sh   (PAIRS=20 ROUNDS=5 SECS=20 CLICKS=8 WALK_SECS=130 WALK_FLOOR_SECS=40 FIGURES="start idle click walk")
#
# The desktop game as its Linux package runs it (Native AOT, a fresh --data-dir) against the floors of
# ../shared/bench, side by side in one run on one Xvfb of its own, in interleaved rounds (who goes first
# rotates, so a machine growing busier or quieter favours none). Prints every figure with its target:
#   start  (PAIRS rounds of one launch each: the game --exit-after-frames 1, the floors FRAMES=1)
#          (a) first drawn frame, from the spawn to the first presented frame that is not of one colour
#              (raylib and the game present an empty frame as the window opens; checked per program
#              below, the frames are kept in out/sdl-figures/first-frames): game ≤ 1.0× each floor
#          (b) whole start, spawn to exit, in wall time and in CPU (user+sys of the child): ≤ 1.1×
#          (c) peak RSS of the child: ≤ 1.1×
#   idle   (d) CPU of the game still on its first screen against bare-window-60 and bare-sdl-window FPS=60,
#              ROUNDS rounds of SECS s (first 5 s left out): ≤ 0.3×
#   click  (e) a click (XTest, press and release at once) on the consent screen's button once the screen is
#              still, to the next frame presented, on one clock: median of CLICKS launches ≤ 20 ms
#   walk   (f) a replay of a walk with battles (tools/Balance --script, a typical player) for WALK_SECS s (130 s:
#              five battles begin in it) against bare-sdl-window FPS=60 for WALK_FLOOR_SECS s (40): frame-interval p99 of the frames drawn back to back ≤ 1.1×
#              the floor's, and none of them, nor a stretch of the main thread busy without presenting, over 33 ms
# The floors are built from copies outside the repository (their own package versions); the floors are
# given the font the game draws with (the bundled face when the package has one, else fontconfig's).
# FLOORS=DIR names the floors' folder; by default ../shared/bench beside this checkout or beside the main
# checkout of a worktree. KEEP_BUILD=1 reuses the last build in out/sdl-figures.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
pairs=${PAIRS:-20}; rounds=${ROUNDS:-5}; secs=${SECS:-20}; clicks=${CLICKS:-8}; walk_secs=${WALK_SECS:-130}; walk_floor_secs=${WALK_FLOOR_SECS:-40}
figures=${FIGURES:-start idle click walk}
want() { case " $figures " in *" $1 "*) return 0 ;; esac; return 1; }

. benchmarks/floors.sh
find_floors || exit 1
floors=$FLOORS_DIR

. scripts/deps.sh
install_packages gcc libc6-dev libx11-dev libxext-dev libxtst-dev xvfb xdotool python3 imagemagick
out=$root/out/sdl-figures
mkdir -p "$out"
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
aot() { dotnet publish "$1" -c Release -r "$rid" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false -o "$2" -nologo -v quiet >/dev/null; }
if [ -z "${KEEP_BUILD:-}" ] || [ ! -x "$out/game/Wakaremichi.Desktop" ]; then
  echo "building the floors and the game (Native AOT)…" >&2
  build_floors "$out"
  # The package's build (scripts/package.sh).
  aot src/Wakaremichi.Desktop "$out/game"
  gcc -O2 -shared -fPIC -o "$out/frametap.so" benchmarks/frametap/frametap.c -ldl
  gcc -O2 -o "$out/runstat" benchmarks/probes/runstat.c
  gcc -O2 -o "$out/xclick" benchmarks/probes/xclick.c -lX11 -lXtst
fi
game=$out/game/Wakaremichi.Desktop
floor_font "$out/game"; font=$FONT; face=$FACE; fontwhy=$FONT_FROM

t=$(mktemp -d)
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null; rm -rf "$t"; }
trap cleanup EXIT
unset DISPLAY
start_xvfb 200 230 1280x1200x24 "$t/xvfb.log" || { echo "sdl-figures.sh: no Xvfb would start on :200-:230" >&2; exit 1; }
export FRAMETAP_SO=$out/frametap.so

median() { python3 -c "import statistics,sys; v=[float(x) for x in sys.argv[1:]]; print(f'{statistics.median(v):.2f}' if v else 'nan')" "$@"; }
verdict() { python3 -c "import sys; print('met' if float(sys.argv[1]) <= float(sys.argv[2]) else 'NOT met')" "$1" "$2"; }
ratio() { python3 -c "import sys; print(f'{float(sys.argv[1])/float(sys.argv[2]):.2f}')" "$1" "$2"; }
load() { cut -d' ' -f1-3 /proc/loadavg; }

echo "display $DISPLAY; $(nproc) cores; load $(load); font $font:$face ($fontwhy)"
echo "floors from $floors; game $game ($(du -sh "$out/game" | cut -f1))"

# prog NAME: the command of a program for one launch; the game gets a fresh data folder.
cmd_of() {
  case "$1" in
    raylib) echo "env FRAMES=1 $out/bare-window/bare-window $font $face" ;;
    sdl) echo "env FRAMES=1 $out/bare-sdl-window/bare-sdl-window $font $face" ;;
    game) rm -rf "$t/data"; echo "env WAKAREMICHI_TIMINGS=1 $game --data-dir $t/data --exit-after-frames 1" ;;
  esac
}

if want start; then
  # Which presented frame is the first one drawn: the frames of one launch each, kept to be looked at.
  shots=$out/first-frames; rm -rf "$shots"; mkdir -p "$shots"
  declare -A firstdrawn
  for who in raylib sdl game; do
    rm -f "$t/look.frames"
    LD_PRELOAD=$FRAMETAP_SO FRAMETAP=$t/look.frames FRAMETAP_PIXELS=4 FRAMETAP_DUMP=$shots $(cmd_of $who) >/dev/null 2>&1 || true
    n=$(awk '$1 == "pixels" { k++; if ($3 > 0) { print k; exit } }' "$t/look.frames")
    [ -n "$n" ] || { echo "$who presented no frame that is not of one colour" >&2; exit 1; }
    firstdrawn[$who]=$n
    for f in "$shots"/frame-*.ppm; do [ -e "$f" ] || continue; convert "$f" "$shots/$who-$(basename "$f" .ppm | sed 's/frame-[0-9]*-//').png"; rm "$f"; done
    echo "$who: the first drawn frame (the first not of one colour) is presented frame $n ($(awk '$1 == "pixels" { printf "%s%s", s, ($3 > 0 ? "drawn" : "empty"); s = ", " }' "$t/look.frames")); kept in $shots"
  done
  : > "$t/start.txt"
  order=(raylib sdl game)
  for i in $(seq "$pairs"); do
    for k in 0 1 2; do
      who=${order[$(( (i + k) % 3 ))]}
      for try in 1 2 3; do
        rm -f "$t/s.frames"
        if st=$(LD_PRELOAD=$FRAMETAP_SO FRAMETAP=$t/s.frames "$out/runstat" $(cmd_of $who) 2>&1 >/dev/null | tail -1) && [ "$(echo "$st" | cut -d' ' -f6)" = 0 ]; then break; fi
        echo "($who: launch failed: $st; again)" >&2
        [ "$try" -lt 3 ] || { echo "$who failed three times" >&2; exit 1; }
      done
      # spawn wall user sys rss exit; the child's frames are those of the pid that presented
      ff=$(awk -v n="${firstdrawn[$who]}" -v s="$(echo "$st" | cut -d' ' -f1)" '$1 ~ /^[0-9]+$/ && ++k == n { printf "%.2f", ($1 - s) / 1e6 }' "$t/s.frames")
      up=$(awk -v s="${st%% *}" '$1 ~ /^[0-9]+$/ { printf "%.2f", ($1 - s) / 1e6; exit }' "$t/s.frames")
      echo "$who $ff $st $up" >> "$t/start.txt"
      if [ "$who" = game ]; then
        # The game's own marks, against the moment it was spawned.
        sed -n 's/^timing: \(.*\) +[0-9.]* ms (clock \([0-9]*\))$/\1\t\2/p' "$t/data/log.txt" \
          | awk -F'\t' -v s="${st%% *}" '{ printf "%s\t%.1f\n", $1, ($2 - s) / 1e6 }' >> "$t/timings.txt"
      fi
    done
  done
  cp "$t/start.txt" "$out/start.txt"
  col() { awk -v w="$1" -v c="$2" '$1 == w { if (c == "cpu") print $5 + $6; else print $c }' "$t/start.txt"; }
  echo
  echo "start, $pairs rounds (raylib = bare-window, sdl = bare-sdl-window, both FRAMES=1; game --exit-after-frames 1); medians; load $(load)"
  printf '  %-28s %10s %10s %10s   %-26s %-26s\n' figure raylib sdl game "game/raylib (target)" "game/sdl (target)"
  for f in "first presented frame ms:9:-" "first drawn frame ms:2:1.0" "whole start wall ms:4:1.1" "whole start CPU ms:cpu:1.1" "peak RSS MiB:7:1.1"; do
    IFS=: read -r name c target <<< "$f"
    r=$(median $(col raylib "$c")); s=$(median $(col sdl "$c")); g=$(median $(col game "$c"))
    if [ "$c" = 7 ]; then r=$(python3 -c "print(f'{$r/1024:.1f}')"); s=$(python3 -c "print(f'{$s/1024:.1f}')"); g=$(python3 -c "print(f'{$g/1024:.1f}')"); fi
    xr=$(ratio "$g" "$r"); xs=$(ratio "$g" "$s")
    if [ "$target" = - ]; then printf '  %-28s %10s %10s %10s   %-26s %-26s\n' "$name" "$r" "$s" "$g" "$xr (no target)" "$xs"; continue; fi
    printf '  %-28s %10s %10s %10s   %-26s %-26s\n' "$name" "$r" "$s" "$g" "$xr (≤ $target: $(verdict "$xr" "$target"))" "$xs (≤ $target: $(verdict "$xs" "$target"))"
  done
  if [ -s "$t/timings.txt" ]; then
    echo "  where the game's start goes (its WAKAREMICHI_TIMINGS marks, medians, ms since it was spawned):"
    python3 - "$t/timings.txt" <<'PY'
import statistics, sys
marks = {}
for line in open(sys.argv[1], encoding='utf-8'):
    name, ms = line.rstrip('\n').split('\t')
    marks.setdefault(name, []).append(float(ms))
for name, values in marks.items():
    print(f'    {name:<44} {statistics.median(values):7.1f}')
PY
  fi
fi

run() { # PREFIX SECONDS COMMAND...: window-run.py, tried twice when a launch ends before it is measured
  local prefix=$1 s=$2; shift 2
  for try in 1 2; do
    rm -rf "$t/data"
    benchmarks/idle/window-run.py "$prefix" "$s" --skip 5 -- "$@" > /dev/null 2>&1 || true
    grep -q '^CPU' "$prefix.summary" 2>/dev/null && return 0
    echo "  $(basename "$prefix"): not measured (try $try)" >&2
  done
  return 1
}
field() { sed -nE "$2" "$1.summary" | head -1; }
cpu() { field "$1" 's/^CPU.*mean ([0-9.]+).*/\1/p'; }

if want idle; then
  echo
  echo "still screen (the game on its first screen, nothing pressed), $rounds rounds of $secs s, first 5 s left out; load $(load)"
  xr=""; xs=""
  order=(game raylib sdl)
  for r in $(seq "$rounds"); do
    for k in 0 1 2; do
      who=${order[$(( (r + k) % 3 ))]}
      case $who in
        game) run "$t/idle-game-$r" "$secs" "$game" --data-dir "$t/data" ;;
        raylib) run "$t/idle-raylib-$r" "$secs" "$out/bare-window-60/bare-window-60" "$font" "$face" ;;
        sdl) run "$t/idle-sdl-$r" "$secs" env FPS=60 "$out/bare-sdl-window/bare-sdl-window" "$font" "$face" ;;
      esac
    done
    g=$(cpu "$t/idle-game-$r"); b=$(cpu "$t/idle-raylib-$r"); s=$(cpu "$t/idle-sdl-$r")
    echo "  round $r: game $g % CPU, bare-window-60 $b %, bare-sdl-window FPS=60 $s %: ratios $(ratio "$g" "$b") and $(ratio "$g" "$s")"
    xr="$xr $(ratio "$g" "$b")"; xs="$xs $(ratio "$g" "$s")"
  done
  mr=$(median $xr); ms=$(median $xs)
  echo "  (d) still-screen CPU: median ratio to bare-window-60 $mr (≤ 0.3: $(verdict "$mr" 0.3)), to bare-sdl-window FPS=60 $ms (≤ 0.3: $(verdict "$ms" 0.3))"
fi

if want click; then
  echo
  echo "a click on a still screen (the consent screen's 同意する, canvas 0,-300), $clicks launches, press to next presented frame; load $(load)"
  gl=""; fl=""
  for i in $(seq "$clicks"); do
    rm -rf "$t/data"
    g=$(benchmarks/probes/click.py "$FRAMETAP_SO" "$out/xclick" "$t/click.frames" 0 -300 -- "$game" --data-dir "$t/data") || g=""
    f=$(benchmarks/probes/click.py "$FRAMETAP_SO" "$out/xclick" "$t/click.frames" 0 -300 --draws-always -- env FPS=60 "$out/bare-sdl-window/bare-sdl-window" "$font" "$face") || f=""
    echo "  launch $i: game ${g:-failed} ms (bare-sdl-window FPS=60, drawing every frame: ${f:-failed} ms)"
    gl="$gl $g"; fl="$fl $f"
  done
  m=$(median $gl)
  echo "  (e) click to next frame: game median $m ms (≤ 20: $(verdict "$m" 20)); the floor drawing every frame: median $(median $fl) ms"
fi

if want walk; then
  echo
  walk=$out/walk.txt
  [ -s "$walk" ] || dotnet run --project tools/Balance -c Release -- --model typical --runs 1 --first-run --script "$walk" > /dev/null
  echo "walking replay ($walk, a typical player's first run: $(grep -c '^go$' "$walk") steps), $rounds rounds of $walk_secs s against bare-sdl-window FPS=60 for $walk_floor_secs s; load $(load)"
  xs=""; long=0; busy=0
  for r in $(seq "$rounds"); do
    for who in $( [ $((r % 2)) -eq 0 ] && echo "sdl game" || echo "game sdl" ); do
      if [ "$who" = game ]; then run "$t/walk-game-$r" "$walk_secs" "$game" --data-dir "$t/data" --replay "$walk"
      else run "$t/walk-sdl-$r" "$walk_floor_secs" env FPS=60 "$out/bare-sdl-window/bare-sdl-window" "$font" "$face"; fi
    done
    g=$(field "$t/walk-game-$r" 's/^frame interval ms, frames drawn back to back.* p99 ([0-9.]+) .*/\1/p')
    b=$(field "$t/walk-sdl-$r" 's/^frame interval ms: p50 [0-9.]+ p95 [0-9.]+ p99 ([0-9.]+) .*/\1/p')
    n=$(field "$t/walk-game-$r" 's/^frames drawn back to back over 33.4 ms: ([0-9]+)/\1/p')
    u=$(field "$t/walk-game-$r" 's/^main thread busy without presenting.* max ([0-9.]+); over 33.4 ms: ([0-9]+)/\2 (longest \1 ms)/p')
    drawn=$(field "$t/walk-game-$r" 's/^frame interval ms, frames drawn back to back \(([0-9]+) intervals.*/\1/p')
    echo "  round $r: game p99 $g ms over $drawn frames drawn back to back, $n of them over 33 ms, busy stretches over 33 ms: $u; floor p99 $b ms; ratio $(ratio "$g" "$b")"
    xs="$xs $(ratio "$g" "$b")"; long=$((long + n)); busy=$((busy + ${u%% *}))
  done
  m=$(median $xs)
  echo "  (f) walking replay: median p99 ratio $m (≤ 1.1: $(verdict "$m" 1.1)); frames drawn back to back over 33 ms: $long, main-thread stalls over 33 ms: $busy (0: $( [ $((long + busy)) -eq 0 ] && echo met || echo 'NOT met'))"
fi
cp "$t"/*.summary "$out/" 2>/dev/null || true
echo
echo "load at the end $(load); raw figures in $out"
