#!/usr/bin/env bash
# Start-up of the game as it ships (the Linux package's Native AOT build) against the floor, a bare
# Raylib-cs window built the same way that loads the same Japanese face (benchmarks/BareWindow):
# launch → first drawn frame presented, and peak memory, in interleaved pairs on the same screen.
# Runs on the display it is given, else on an Xvfb of its own (PAIRS=N, default 20). Targets: first frame
# within 1.15×, peak RSS within 1.3×.
# The frame is timed by benchmarks/frametap (preloaded), from the moment the process is loaded to
# the first drawn picture handed to the X server (raylib hands over an empty one while it opens the
# window: that one is shown as "window up"); the game's own account of where the time went is in
# its log when WAKAREMICHI_TIMINGS=1 (see the last block of this output).
# KEEP=DIR keeps the raw figures of every launch (game.txt, bare.txt: first-frame-ms peak-rss-kib window-up-ms).
set -euo pipefail
cd "$(dirname "$0")/.."
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
out=out/startup
mkdir -p "$out"
build() { dotnet publish "$1" -c Release -r "$rid" -p:PublishAot=true -o "$2" -nologo -v quiet >/dev/null; }
build benchmarks/BareWindow "$out/bare"
build src/Wakaremichi.Desktop "$out/game"
gcc -O2 -shared -fPIC -o "$out/frametap.so" benchmarks/frametap/frametap.c -ldl
font=$(fc-match -f '%{file}' 'sans-serif:lang=ja')
index=$(fc-match -f '%{index}' 'sans-serif:lang=ja')
pairs=${PAIRS:-20}
data=$(mktemp -d)
. scripts/deps.sh
trap '[ -n "${KEEP:-}" ] && cp "$data"/*.txt "$KEEP"/; [ -n "$XVFB_PID" ] && kill "$XVFB_PID"; rm -rf "$data"' EXIT
start_xvfb 130 160 1280x1024x24 /dev/null || { echo "startup.sh: no display, and no Xvfb could be started" >&2; exit 1; }

# run NAME CMD...: one launch; prints "first-frame-ms peak-rss-kib".
run() {
  local name=$1; shift
  local tap=$data/$name.frames
  rm -f "$tap"
  local rss
  # A loaded X server now and then refuses a connection outright; such a launch is run again.
  local tries=0
  until rss=$(FRAMETAP=$tap LD_PRELOAD=$PWD/$out/frametap.so python3 -c '
import resource, subprocess, sys
code = subprocess.run(sys.argv[1:], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode
print(resource.getrusage(resource.RUSAGE_CHILDREN).ru_maxrss)
sys.exit(code != 0)' "$@"); do
    tries=$((tries + 1))
    echo "($name: launch failed, again)" >&2
    [ "$tries" -lt 3 ] || { echo "$name failed three times: $*" >&2; exit 1; }
    rm -f "$tap"
    [ "$name" = game ] && rm -rf "$data/d"
  done
  # The program's own start line (python's is there too): the one whose process presented the frames.
  # raylib presents one empty frame while it opens the window; the next is the first one drawn.
  awk -v rss="$rss" '$1 == "start" { s[$3] = $2 } $1 ~ /^[0-9]+$/ { n++; if (n == 1) { w = $1; pid = $3 } if (n == 2) f = $1 }
    END { printf "%.1f %d %.1f\n", (f - s[pid]) / 1e6, rss, (w - s[pid]) / 1e6 }' "$tap"
}

: > "$data/bare.txt"
: > "$data/game.txt"
for i in $(seq "$pairs"); do
  # Which goes first alternates, so a machine that grows busier or quieter favours neither.
  for who in $( [ $((i % 2)) -eq 0 ] && echo "bare game" || echo "game bare" ); do
    if [ "$who" = bare ]; then
      FRAMES=30 run bare "$out/bare/BareWindow" "$font" "$index" >> "$data/bare.txt"
    else
      rm -rf "$data/d"
      WAKAREMICHI_TIMINGS=1 run game "$out/game/Wakaremichi.Desktop" --data-dir "$data/d" --exit-after-frames 30 >> "$data/game.txt"
      # The game's own marks, set against the moment frametap saw the process loaded.
      start=$(awk '$1 == "start" { s[$3] = $2 } $1 ~ /^[0-9]+$/ && !f { f = 1; pid = $3 } END { print s[pid] }' "$data/game.frames")
      sed -n 's/^timing: \(.*\) +[0-9.]* ms (clock \([0-9]*\))$/\1\t\2/p' "$data/d/log.txt" | awk -F'\t' -v s="$start" '{ printf "%s\t%.1f\n", $1, ($2 - s) / 1e6 }' >> "$data/timings.txt"
    fi
  done
done

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else printf "%.1f\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
bf=$(cut -d' ' -f1 "$data/bare.txt" | median); gf=$(cut -d' ' -f1 "$data/game.txt" | median)
bw=$(cut -d' ' -f3 "$data/bare.txt" | median); gw=$(cut -d' ' -f3 "$data/game.txt" | median)
bm=$(cut -d' ' -f2 "$data/bare.txt" | median); gm=$(cut -d' ' -f2 "$data/game.txt" | median)
ratios=$(paste -d' ' "$data/game.txt" "$data/bare.txt" | awk '{ printf "%.3f\n", $1 / $4 }' | median)
echo "start-up, $pairs interleaved pairs, Native AOT both, font $font:$index"
printf 'first frame: bare window %s ms, game %s ms (medians); ratio of medians %.2f, median of pair ratios %.2f (target 1.15)\n' "$bf" "$gf" "$(awk -v g="$gf" -v b="$bf" 'BEGIN { print g / b }')" "$ratios"
printf 'window up:   bare window %s ms, game %s ms (medians; the empty frame raylib presents as it opens the window); ratio %.2f\n' "$bw" "$gw" "$(awk -v g="$gw" -v b="$bw" 'BEGIN { print g / b }')"
printf 'peak RSS:    bare window %.1f MB, game %.1f MB (medians); ratio %.2f (target 1.3)\n' "$(awk -v k="$bm" 'BEGIN { print k / 1024 }')" "$(awk -v k="$gm" 'BEGIN { print k / 1024 }')" "$(awk -v g="$gm" -v b="$bm" 'BEGIN { print g / b }')"
if [ -s "$data/timings.txt" ]; then
  echo "where the game's start-up goes (medians over the launches, ms since the process was loaded):"
  python3 - "$data/timings.txt" <<'PY'
import statistics, sys
marks = {}
for line in open(sys.argv[1], encoding='utf-8'):
    name, ms = line.rstrip('\n').split('\t')
    marks.setdefault(name, []).append(float(ms))
for name, values in marks.items():
    print(f'  {name:<44} {statistics.median(values):7.1f}')
PY
fi
