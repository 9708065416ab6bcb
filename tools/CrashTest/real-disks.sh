#!/usr/bin/env bash
# The runner on real file systems that refuse writes (root only: it mounts a tmpfs): a 64 KiB
# disk filled up, freed while the script plays, and the same folder mounted read-only. Prints
# each run's exit code, what stderr said, and whether the save on disk stayed whole.
set -eu
cd "$(dirname "$0")/../.."
[ "$(id -u)" = 0 ] || { echo "needs root (mount -t tmpfs)" >&2; exit 2; }
dotnet build src/Wakaremichi.Headless -nologo -v quiet >/dev/null
runner=src/Wakaremichi.Headless/bin/Debug/net10.0/wakaremichi-headless.dll
work=$(mktemp -d); disk="$work/disk"; mkdir "$disk"
cleanup() { umount "$disk" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
mount -t tmpfs -o size=64k tmpfs "$disk"
walk() { python3 -c "
print('right\ngo')
for i in range($1): print('left\nframes 1\ngo\nframes 60\ndebug heal')"; }
walk 60 > "$work/short.txt"; walk 40000 > "$work/long.txt"
last() { tail -1 "$1" | python3 -c "import json,sys; d=json.loads(sys.stdin.read()); print('trace save:', json.dumps(d['save'], ensure_ascii=False), '| depth', d['hero']['progress'])"; }
run() { set +e; dotnet "$runner" --seed "$1" --data-dir "$disk/d" --script "$2" --trace "$work/t.jsonl" 2>"$work/err.txt"; echo "exit $?"; set -e; grep -v '^ALSA' "$work/err.txt" | sed 's/^/  stderr: /'; last "$work/t.jsonl"; }

echo "== 1. an empty 64 KiB disk"; run 1 "$work/short.txt"
before=$(sha256sum "$disk/d/prefs.txt" | cut -c1-16)
dd if=/dev/zero of="$disk/fill" bs=1k count=100 2>/dev/null || true
echo "== 2. the disk full: $(df -k "$disk" | awk 'NR==2 {print $4}') KiB free"; run 2 "$work/short.txt"
echo "   the save before: $before, after: $(sha256sum "$disk/d/prefs.txt" | cut -c1-16)"
echo "== 3. the disk full, freed 1.2 s into a long walk"
( sleep 1.2; rm -f "$disk/fill" ) & run 3 "$work/long.txt"; wait
echo "   on disk now: $(grep -E '^key_progress ' "$disk/d/prefs.txt")"
before=$(sha256sum "$disk/d/prefs.txt" | cut -c1-16)
mount -o remount,ro "$disk"
echo "== 4. the same folder read-only"; run 4 "$work/short.txt"
echo "   the save before: $before, after: $(sha256sum "$disk/d/prefs.txt" | cut -c1-16)"
