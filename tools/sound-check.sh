#!/usr/bin/env bash
# Records what the game plays, without a sound card: a private PulseAudio with only a null sink, the
# game playing into it (under Xvfb when there is no display) and parec on the sink's monitor. Two runs
# of the same script (consent at frame 120, then the title's music): one as it is, one muted in
# settings.json. Prints the level of each half second as dBFS RMS, then the figures: the loudest half
# second before the consent, the level of the three seconds after the music comes in, and the loudest
# half second of the muted run (FRAMES=N plays N frames after the consent instead of 360: past 25 s the
# title music has looped). Needs pulseaudio, pulseaudio-utils (parec) and python3.
set -eu
cd "$(dirname "$0")/.."
for p in pulseaudio parec python3; do command -v "$p" >/dev/null || { echo "sound-check: needs $p (apt-get install pulseaudio pulseaudio-utils python3)" >&2; exit 2; }; done
[ -n "${GAME:-}" ] || dotnet build src/Wakaremichi.Desktop -c Release -nologo -v quiet >/dev/null
# GAME=path/to/Wakaremichi.Desktop.dll measures another build (an older one, for comparison).
game=${GAME:-src/Wakaremichi.Desktop/bin/Release/net10.0/Wakaremichi.Desktop.dll}
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  . scripts/deps.sh
  start_xvfb 90 120 540x1000x24 "$tmp/xvfb.log" || { echo "sound-check: no Xvfb" >&2; exit 1; }
  pids+=("$XVFB_PID")
fi
export XDG_RUNTIME_DIR=$tmp/run HOME=$tmp/home
mkdir -p "$XDG_RUNTIME_DIR" "$HOME"
chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disallow-exit \
  -L "module-null-sink sink_name=rec rate=48000 channels=2" \
  -L "module-native-protocol-unix socket=$tmp/pulse.sock auth-anonymous=1" >"$tmp/pulse.log" 2>&1 &
pids+=("$!")
export PULSE_SERVER=unix:$tmp/pulse.sock
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink rec
printf 'frames 120\ntap agreeButton\nframes %s\n' "${FRAMES:-360}" > "$tmp/script.txt"

record() { # name, then the game's settings.json text
  mkdir -p "$tmp/$1"
  printf '%s' "$2" > "$tmp/$1/settings.json"
  parec -d rec.monitor --format=s16le --rate=48000 --channels=2 --raw > "$tmp/$1.raw" &
  local rec=$!
  sleep 0.5
  SDL_AUDIO_DRIVER=pulseaudio dotnet "$game" --data-dir "$tmp/$1" --replay "$tmp/script.txt" --replay-from-launch --exit-after-replay >/dev/null 2>"$tmp/$1.err" || true
  sleep 0.5
  kill "$rec"; wait "$rec" 2>/dev/null || true
  grep -E "audio:|first frame|replay: done" "$tmp/$1/log.txt" | sed "s/^/  $1 log: /"
}
record plain '{}'
record muted '{ "volume": { "muted": true } }'

python3 - "$tmp/plain.raw" "$tmp/muted.raw" <<'PY'
import math, struct, sys
def levels(path, rate=48000, step=0.5):
    data = open(path, 'rb').read()
    n = len(data) // 4
    samples = struct.unpack('<%dh' % (n * 2), data[:n * 4])
    per = int(rate * step) * 2
    out = []
    for i in range(0, len(samples) - per + 1, per):
        chunk = samples[i:i + per]
        rms = math.sqrt(sum(s * s for s in chunk) / len(chunk)) / 32768
        out.append(-120.0 if rms == 0 else 20 * math.log10(rms))
    return out
plain, muted = levels(sys.argv[1]), levels(sys.argv[2])
print('plain, dBFS RMS per half second:', ' '.join('%.0f' % v for v in plain))
print('muted, dBFS RMS per half second:', ' '.join('%.0f' % v for v in muted))
onset = next((i for i, v in enumerate(plain) if v > -60), None)
if onset is None:
    print('sound-check: the plain run played nothing'); sys.exit(1)
music = plain[onset + 1:onset + 7]
power = sum(10 ** (v / 10) for v in music) / len(music)
print('before the music: loudest half second %.1f dBFS over %.1f s' % (max(plain[:onset] or [-120]), onset * 0.5))
print('music: %.1f dBFS RMS over the 3 s after it comes in (at %.1f s)' % (10 * math.log10(power), onset * 0.5))
print('muted: loudest half second %.1f dBFS' % max(muted))
PY
