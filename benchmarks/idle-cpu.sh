#!/usr/bin/env bash
# usage: benchmarks/idle-cpu.sh [ROUNDS=5] [SECONDS=20] [title crossroads king gauge]
#
# What a still screen costs: the game's CPU against a bare Raylib-cs window that draws 60 frames a
# second (benchmarks/BareWindow with FPS=60), in interleaved pairs on the same display, so a machine loaded by
# other work loads both alike. Screens: the title, a crossroads waiting for 進む (the event after
# the first turn is over), the king's question. Target: each median ratio at most 1.2.
# Then a running time gauge, which must still draw every frame: the frame-interval p99 against the
# bare window's, target at most 1.1, over the frames drawn back to back (a script's pauses between
# turns are still frames the window rightly leaves out).
# Uses Xvfb at 1280x1200 (both windows at their full 540x960) unless DISPLAY is set already.
# Needs gcc and the X11 headers for the frame tap (libx11-dev, libxext-dev).
set -eu
rounds=${1:-5}; secs=${2:-20}; shift $(( $# < 2 ? $# : 2 )); parts=${*:-title crossroads king gauge}; skip=5
cd "$(dirname "$0")/.."
here=$PWD/benchmarks/idle
out=$PWD/out/idle
mkdir -p "$out"
. scripts/deps.sh
install_packages gcc libc6-dev libx11-dev libxext-dev xvfb python3

t=$(mktemp -d)
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null; rm -rf "$t"; }
trap cleanup EXIT
start_xvfb 150 199 1280x1200x24 "$t/xvfb.log" || { echo "could not start Xvfb" >&2; exit 1; }

gcc -O2 -shared -fPIC -o "$out/frametap.so" "$here/../frametap/frametap.c" -ldl
export FRAMETAP_SO=$out/frametap.so
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
dotnet publish benchmarks/BareWindow -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out/bare" -nologo -v quiet >/dev/null
# The game as ./play.sh runs it.
dotnet publish src/Wakaremichi.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out/game" -nologo -v quiet >/dev/null
font=$(fc-match -f '%{file}' 'sans-serif:lang=ja'); face=$(fc-match -f '%{index}' 'sans-serif:lang=ja')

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
bare() { measured "$1" "" "$2" env FPS=60 dotnet "$out/bare/BareWindow.dll" "$font" "$face"; }
fps() { sed -nE 's/^fps over the counted span: ([0-9.]+)/\1/p' "$1.summary"; }
p99() { sed -nE 's/^frame interval ms, frames drawn back to back.* p99 ([0-9.]+) .*/\1/p' "$1.summary"; }
median() { python3 -c "import statistics,sys; print(f'{statistics.median(float(v) for v in sys.argv[1:]):.2f}')" "$@"; }
ratio() { python3 -c "print(f'{$1/$2:.2f}')"; }

echo "display $DISPLAY, $rounds rounds of $secs s (first $skip s left out), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for screen in title crossroads king; do
  case " $parts " in *" $screen "*) ;; *) continue ;; esac
  rs=""
  for r in $(seq "$rounds"); do
    { game "$screen" "$t/g-$screen-$r" "$secs" && bare "$t/b-$screen-$r" "$secs"; } || { echo "$screen round $r: left out"; continue; }
    g=$(cpu "$t/g-$screen-$r"); b=$(cpu "$t/b-$screen-$r"); x=$(ratio "$g" "$b")
    echo "$screen round $r: game $g% CPU ($(fps "$t/g-$screen-$r") fps presented), bare window $b% CPU, ratio $x"
    rs="$rs $x"
  done
  echo "$screen: median CPU ratio $(median $rs) (target at most 1.2)"
done

rs=""
for r in $(seq "$rounds"); do
  case " $parts " in *" gauge "*) ;; *) break ;; esac
  { game gauge "$t/g-gauge-$r" $((secs + skip)) && bare "$t/b-gauge-$r" $((secs + skip)); } || { echo "gauge round $r: left out"; continue; }
  g=$(p99 "$t/g-gauge-$r"); b=$(p99 "$t/b-gauge-$r"); x=$(ratio "$g" "$b")
  echo "gauge round $r: game p99 $g ms ($(fps "$t/g-gauge-$r") fps presented), bare window p99 $b ms, ratio $x"
  rs="$rs $x"
done
[ -n "$rs" ] && echo "running gauge: median frame-interval p99 ratio $(median $rs) (target at most 1.1)"
cp "$t"/*.summary "$out/" 2>/dev/null || true
