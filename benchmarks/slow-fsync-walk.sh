#!/usr/bin/env bash
# usage: benchmarks/slow-fsync-walk.sh [SECONDS]   (120; GAME=PATH to measure a build made elsewhere, KEEP_BUILD=1,
#        FSYNC_MS=N for another slowness: 0 is the plain disk, the same walk as a control of what the machine alone does;
#        NICE=-10 runs the game and its Xvfb at that priority (root only), so that a machine busy with other work
#        takes fewer of their moments: what stays is the game's own)
#
# The real window on a slow disk: every fsync and fdatasync of the game takes 500 ms longer
# (benchmarks/slow-fsync/slowfsync.c, preloaded beside the frame tap), while the window replays a walk for
# SECONDS with all that it writes:
#   saves      the store at every step that changes it (prefs.txt: temporary file, fsync, renames, the folder's fsync)
#   history    runs that end: the walk goes deep with the debug panel (--debug, 'debug go 60' every 30 turns),
#              so the hero dies again and again (about 14 deaths in 120 s), and every death writes history.txt
#   settings   M pressed every 20 s (XTest): sound off and on, written to settings.json each time
#   pictures   F12 pressed every 30 s, 5 s after the M: a screenshot beside the log
# The game is the Native AOT build the other window benchmarks measure (scripts/package.sh's flags), on an Xvfb of
# its own (:44-:49), under benchmarks/idle/window-run.py. It prints the stretches in which the main thread was busy
# and presented nothing for over 33 ms (target 0: nothing on the main thread waits for the disk), each with its
# time, and which threads waited in fsync. Raw files in out/slow-fsync.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
secs=${1:-120}
fsync_ms=${FSYNC_MS:-500}
. scripts/deps.sh
install_packages gcc libc6-dev libx11-dev libxext-dev xvfb xdotool python3
out=$root/out/slow-fsync
mkdir -p "$out"
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
game=${GAME:-$out/game/Wakaremichi.Desktop}
if [ -z "${GAME:-}" ] && { [ -z "${KEEP_BUILD:-}" ] || [ ! -x "$game" ]; }; then
  echo "building the game (Native AOT)…" >&2
  dotnet publish src/Wakaremichi.Desktop -c Release -r "$rid" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false \
    -o "$out/game" -nologo -v quiet >/dev/null
fi
gcc -O2 -shared -fPIC -o "$out/frametap.so" benchmarks/frametap/frametap.c -ldl
gcc -O2 -shared -fPIC -o "$out/slowfsync.so" benchmarks/slow-fsync/slowfsync.c -ldl
export FRAMETAP_SO=$out/frametap.so

t=$(mktemp -d)
presser=""
cleanup() {
  [ -n "$presser" ] && kill "$presser" 2>/dev/null
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
  rm -rf "$t"
}
trap cleanup EXIT
unset DISPLAY
start_xvfb 44 49 1280x1200x24 "$t/xvfb.log" || { echo "slow-fsync-walk.sh: no Xvfb would start on :44-:49" >&2; exit 1; }
priority=()
if [ -n "${NICE:-}" ]; then
  renice -n "$NICE" -p "$XVFB_PID" >/dev/null
  priority=(nice -n "$NICE")
fi

# The walk: deep enough to die often, with no ads in the way.
walk=$out/walk.txt
python3 - > "$walk" <<'PY'
print("seed 11\nads off\nright\nwait\ngo\nwait")
for i in range(900):
    if i % 30 == 0:
        print("debug go 60")
    print("left\nwait\ngo\nwait")
PY
data=$t/data
rm -f "$out/fsync.log"

# Presses M every 20 s and F12 5 s later, into the game's window, once it is up.
press() {
  local win="" i
  for i in $(seq 100); do
    # By its class: xdotool matches names in its own C locale, where the Japanese title never matches.
    win=$(xdotool search --onlyvisible --class io.github.wakaremichi.Wakaremichi 2>/dev/null | tail -1) && [ -n "$win" ] && break
    sleep 0.2
  done
  [ -n "$win" ] || return 0
  xdotool windowfocus "$win" 2>/dev/null || true
  sleep 10
  while true; do
    xdotool key --clearmodifiers m; sleep 5
    xdotool key --clearmodifiers F12; sleep 15
  done
}
press & presser=$!

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
SLOWFSYNC_MS=$fsync_ms SLOWFSYNC_LOG=$out/fsync.log benchmarks/idle/window-run.py "$out/walk" "$secs" --skip 5 --preload "$out/slowfsync.so" -- \
  "${priority[@]}" "$game" --data-dir "$data" --debug --replay "$walk" > /dev/null
kill "$presser" 2>/dev/null || true; presser=""

deaths=$(grep -c '^run' "$data/history.txt" 2>/dev/null || true)
settings=$(grep -c 'settings: volume.muted saved' "$data/log.txt" 2>/dev/null || true)
pictures=$(grep -c '^screenshot: .*screenshot-' "$data/log.txt" 2>/dev/null || true)
saves=$(sed -n 's/^store: \([0-9]*\) save(s) written.*/\1/p' "$data/log.txt" | tail -1)
cp "$data/log.txt" "$out/log.txt" 2>/dev/null || true
echo "slow disk (every fsync/fdatasync $fsync_ms ms longer), the window walking $secs s${NICE:+ at nice $NICE}; display $DISPLAY; $(nproc) cores; load $load_before before, $(cut -d' ' -f1-3 /proc/loadavg) after"
echo "game $game"
echo "written: ${saves:-?} saves, $deaths runs in history.txt, $settings settings.json writes (M), $pictures screenshots (F12)"
awk '{ n[$3 " on the " ($4 == 1 ? "main thread" : "other threads")]++ } END { for (k in n) printf "  %s: %d\n", k, n[k] }' "$out/fsync.log" 2>/dev/null | sort
sed -n -e '/^wall/p' -e '/^frames drawn back to back over/p' -e '/^main thread busy without presenting/p' "$out/walk.summary"
stalls=$(wc -l < "$out/walk.stalls")
if [ "$stalls" -gt 0 ]; then
  echo "stretches of the main thread busy without a presented frame over 33 ms: $stalls (target 0: NOT met); at s since the start, ms:"
  awk '{ printf "  %8.2f s  %7.1f ms\n", $1, $2 }' "$out/walk.stalls"
else
  echo "stretches of the main thread busy without a presented frame over 33 ms: 0 (target 0: met)"
fi
echo "raw figures in $out"
