#!/usr/bin/env bash
# Starts the window many times on an X display that fails at some moment of the start (before SDL's
# video is up, while the window opens, or after), and counts how each start ended. Two ways the display fails:
#   killed  a private Xvfb is killed at a random moment in the first 0.9 s of the start
#   full    a private Xvfb -maxclients 64 holds all connections but one, and another client keeps
#           snatching that last one for a few milliseconds at a time
# Every start should end with 3 (cannot run here) and one line naming the display; 139 is a crash.
#   tools/display-loss.sh [STARTS_PER_WAY] [Wakaremichi.Desktop.dll]
set -u
cd "$(dirname "$0")/.."
starts=${1:-54}
dll=${2:-}
if [ -z "$dll" ]; then
  dotnet build src/Wakaremichi.Desktop -nologo -v quiet >/dev/null || exit 1
  dll=src/Wakaremichi.Desktop/bin/Debug/net10.0/Wakaremichi.Desktop.dll
fi
command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
here=tools/display-loss
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; rm -rf "$tmp"; }
trap cleanup EXIT

free_display() {
  for n in $(seq 200 260); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { echo "$n"; return; }
  done
  echo "no free display number" >&2; exit 1
}

wait_socket() { for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$1" ] && return 0; sleep 0.02; done; return 1; }

declare -A count
# How a start ended: its exit code, and which of the game's messages it printed.
how() {
  if grep -q "does not answer" "$tmp/out"; then echo "(the display did not answer)"
  elif grep -q "turned the game away while" "$tmp/out"; then echo "(the window library was turned away)"
  elif grep -q "graphics library failed" "$tmp/out"; then echo "(the GL library failed while the window opened)"
  elif grep -q "was lost" "$tmp/out"; then echo "(the connection was lost)"
  else echo "(no message of the game)"; fi
}
tally() { local k="$1 $2 $(how)"; count["$k"]=$(( ${count["$k"]:-0} + 1 )); }

for i in $(seq "$starts"); do
  d=$(free_display)
  Xvfb ":$d" -screen 0 800x1000x24 -nolisten tcp >/dev/null 2>&1 & x=$!
  wait_socket "$d"
  DISPLAY=":$d" dotnet "$dll" --data-dir "$tmp/k$i" --exit-after-frames 600 >"$tmp/out" 2>&1 & g=$!
  sleep "$(awk -v s="$RANDOM" 'BEGIN { srand(s); printf "%.3f", rand() * 0.9 }')"
  kill -9 "$x"; wait "$x" 2>/dev/null
  rm -f "/tmp/.X$d-lock" "/tmp/.X11-unix/X$d"
  wait "$g"; tally killed $?
done

d=$(free_display)
Xvfb ":$d" -screen 0 800x1000x24 -nolisten tcp -maxclients 64 >/dev/null 2>&1 & x=$!; pids+=("$x")
wait_socket "$d"
python3 "$here/hold.py" ":$d" 1 100000 >/dev/null 2>&1 & pids+=("$!")
sleep 2
python3 "$here/race.py" ":$d" 100000 >/dev/null 2>&1 & pids+=("$!")
for i in $(seq "$starts"); do
  DISPLAY=":$d" timeout 60 dotnet "$dll" --data-dir "$tmp/f$i" --exit-after-frames 30 >"$tmp/out" 2>&1
  tally full $?
done

for k in "${!count[@]}"; do echo "$k"; done | sort | while read -r way code rest; do
  printf '%-7s exit %3s: %4d  %s\n' "$way" "$code" "${count["$way $code $rest"]}" "$rest"
done
