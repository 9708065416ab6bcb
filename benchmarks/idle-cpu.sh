#!/usr/bin/env bash
# usage: benchmarks/idle-cpu.sh [ROUNDS=5] [SECONDS=20] [title crossroads king gauge]
#
# What a still screen costs: the game's CPU against the floors of ../shared/bench that draw 60 frames a
# second (bare-window-60 on Raylib-cs, bare-sdl-window with FPS=60 on SDL3; both Native AOT, see
# benchmarks/floors.sh), in interleaved rounds on the same display, so a machine loaded by other work loads
# all alike. Screens: the title, a crossroads waiting for 進む (the event after the first turn is over),
# the king's question. Target: each median ratio at most 0.3 against either floor.
# Then a running time gauge, which must still draw every frame: the frame-interval p99 against
# bare-sdl-window FPS=60's, target at most 1.1, over the frames drawn back to back (a script's pauses between
# turns are still frames the window rightly leaves out). benchmarks/sdl-figures.sh has the other figures.
# Uses Xvfb at 1280x1200 (both windows at their full 540x960) unless DISPLAY is set already.
# Needs gcc and the X11 headers for the frame tap (libx11-dev, libxext-dev). Uses Xvfb :200-:230.
set -eu
rounds=${1:-5}; secs=${2:-20}; shift $(( $# < 2 ? $# : 2 )); parts=${*:-title crossroads king gauge}; skip=5
cd "$(dirname "$0")/.."
. benchmarks/floors.sh
find_floors || exit 1
here=$PWD/benchmarks/idle
out=$PWD/out/idle
mkdir -p "$out"
. scripts/deps.sh
install_packages gcc libc6-dev libx11-dev libxext-dev xvfb python3

t=$(mktemp -d)
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null; rm -rf "$t"; }
trap cleanup EXIT
start_xvfb 200 230 1280x1200x24 "$t/xvfb.log" || { echo "could not start Xvfb" >&2; exit 1; }

gcc -O2 -shared -fPIC -o "$out/frametap.so" "$here/../frametap/frametap.c" -ldl
export FRAMETAP_SO=$out/frametap.so
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
build_floors "$out/floors"
# The game as ./play.sh runs it.
dotnet publish src/Wakaremichi.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out/game" -nologo -v quiet >/dev/null
floor_font "$out/game"; font=$FONT; face=$FACE

# Each screen is reached by a script replayed in the window; the window then stays on it.
printf 'frames 10\ntap agreeButton\nframes 10\n' > "$t/title.txt"
printf 'seed 1\nright\nwait\ngo\nwait\nleft\nwait\n' > "$t/crossroads.txt"   # seed 1: なにもない, then 進む
printf 'frames 10\n' > "$t/king.txt"
# The gauge: at each crossroads or battle turn the gauge runs 100 frames before a side is taken.
{ printf 'seed 1\nright\nwait\ngo\n'; for i in $(seq 24); do printf 'wait\nframes 100\nleft\nwait\ngo\n'; done; } > "$t/gauge.txt"

cpu() { sed -nE 's/^CPU.*mean ([0-9.]+).*/\1/p' "$1.summary"; }
# A run that ended before it could be measured (a loaded machine can make a start fail) is told and run again, once.
measured() { # PREFIX DATA-DIR-OR-EMPTY SECONDS COMMAND...
  local prefix=$1 data=$2 secs=$3; shift 3
  for try in 1 2; do
    [ -n "$data" ] && rm -rf "$data"
    "$here/window-run.py" "$prefix" "$secs" --skip "$skip" -- "$@" > /dev/null || true
    [ -n "$(cpu "$prefix")" ] && return 0
    echo "  $(basename "$prefix"): not measured (try $try): $(head -2 "$prefix.summary" 2>/dev/null | tail -1)" >&2
    [ -n "$data" ] && [ -f "$data/log.txt" ] && tail -3 "$data/log.txt" >&2
  done
  return 1
}
game() { # SCREEN PREFIX SECONDS
  local from=""; [ "$1" = title ] && from=--replay-from-launch
  local data="$t/data-$(basename "$2")"
  measured "$2" "$data" "$3" dotnet "$out/game/Wakaremichi.Desktop.dll" --data-dir "$data" --replay "$t/$1.txt" $from
}
bare() { measured "$1" "" "$2" "$out/floors/bare-window-60/bare-window-60" "$font" "$face"; }
sdl() { measured "$1" "" "$2" env FPS=60 "$out/floors/bare-sdl-window/bare-sdl-window" "$font" "$face"; }
fps() { sed -nE 's/^fps over the counted span: ([0-9.]+)/\1/p' "$1.summary"; }
p99() { sed -nE 's/^frame interval ms, frames drawn back to back.* p99 ([0-9.]+) .*/\1/p' "$1.summary"; }
median() { python3 -c "import statistics,sys; print(f'{statistics.median(float(v) for v in sys.argv[1:]):.2f}')" "$@"; }
ratio() { python3 -c "print(f'{$1/$2:.2f}')"; }

echo "display $DISPLAY, $rounds rounds of $secs s (first $skip s left out), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), font $font:$face ($FONT_FROM)"
for screen in title crossroads king; do
  case " $parts " in *" $screen "*) ;; *) continue ;; esac
  rs=""; ss=""
  for r in $(seq "$rounds"); do
    { game "$screen" "$t/g-$screen-$r" "$secs" && bare "$t/b-$screen-$r" "$secs" && sdl "$t/s-$screen-$r" "$secs"; } || { echo "$screen round $r: left out"; continue; }
    g=$(cpu "$t/g-$screen-$r"); b=$(cpu "$t/b-$screen-$r"); c=$(cpu "$t/s-$screen-$r"); x=$(ratio "$g" "$b"); y=$(ratio "$g" "$c")
    echo "$screen round $r: game $g% CPU ($(fps "$t/g-$screen-$r") fps presented), bare-window-60 $b% CPU, bare-sdl-window FPS=60 $c% CPU, ratios $x and $y"
    rs="$rs $x"; ss="$ss $y"
  done
  echo "$screen: median CPU ratio $(median $rs) to bare-window-60, $(median $ss) to bare-sdl-window FPS=60 (target at most 0.3)"
done

rs=""
for r in $(seq "$rounds"); do
  case " $parts " in *" gauge "*) ;; *) break ;; esac
  { game gauge "$t/g-gauge-$r" $((secs + skip)) && sdl "$t/b-gauge-$r" $((secs + skip)); } || { echo "gauge round $r: left out"; continue; }
  g=$(p99 "$t/g-gauge-$r"); b=$(p99 "$t/b-gauge-$r"); x=$(ratio "$g" "$b")
  echo "gauge round $r: game p99 $g ms ($(fps "$t/g-gauge-$r") fps presented), bare-sdl-window FPS=60 p99 $b ms, ratio $x"
  rs="$rs $x"
done
[ -n "$rs" ] && echo "running gauge: median frame-interval p99 ratio $(median $rs) (target at most 1.1)"
cp "$t"/*.summary "$out/" 2>/dev/null || true
