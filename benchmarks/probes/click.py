#!/usr/bin/env python3
"""usage: DISPLAY=:N click.py FRAMETAP_SO XCLICK FRAMES_FILE CANVAS_X CANVAS_Y [--draws-always] -- COMMAND [ARG ...]

One launch of a window program under frametap: waits for its window and for the screen to be still (no frame
presented for half a second), moves the pointer onto the canvas point (CANVAS_X, CANVAS_Y) (the game's canvas of
540x960, centre origin, y up, letterboxed into the window), waits until still again, clicks (press and release at
once, through XTest), and prints the milliseconds from the press to the next frame the program presented, both on
CLOCK_MONOTONIC. --draws-always: the program draws every frame (a floor); it is not waited on to be still."""
import os, signal, subprocess, sys, time

tap, xclick, frames, cx, cy = sys.argv[1], sys.argv[2], sys.argv[3], float(sys.argv[4]), float(sys.argv[5])
rest = sys.argv[6:]
always = rest[0] == '--draws-always'
if always: rest = rest[1:]
assert rest[0] == '--'; cmd = rest[1:]
if os.path.exists(frames): os.remove(frames)
p = subprocess.Popen(cmd, env=dict(os.environ, FRAMETAP=frames, LD_PRELOAD=tap), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

def fail(why):
    print('click: ' + why, file=sys.stderr)
    p.kill(); p.wait(); sys.exit(1)

def presents():
    try: lines = open(frames).read().split('\n')
    except FileNotFoundError: return []
    return [int(q[0]) for q in (l.split() for l in lines) if len(q) == 3 and q[0].isdigit() and int(q[2]) == p.pid]

def still(quiet=0.5, limit=20.0):
    if always: time.sleep(1.0); return
    end = time.monotonic() + limit
    while time.monotonic() < end:
        if p.poll() is not None: fail(f'the program ended ({p.returncode}) before its screen was still')
        f = presents()
        if f and time.clock_gettime_ns(time.CLOCK_MONOTONIC) - f[-1] > quiet * 1e9: return
        time.sleep(0.05)
    fail('the screen never stood still')

r = subprocess.run(['xdotool', 'search', '--sync', '--onlyvisible', '--pid', str(p.pid)], capture_output=True, text=True, timeout=30)
win = r.stdout.split()
if not win: fail('no window')
still()
geo = dict(l.split('=') for l in subprocess.run(['xdotool', 'getwindowgeometry', '--shell', win[-1]], capture_output=True, text=True).stdout.split())
x0, y0, w, h = (int(geo[k]) for k in ('X', 'Y', 'WIDTH', 'HEIGHT'))
scale = min(w / 540, h / 960)
ox, oy = (w - 540 * scale) / 2, (h - 960 * scale) / 2
px, py = x0 + ox + (cx + 270) * scale, y0 + oy + (480 - cy) * scale
subprocess.run([xclick, 'move', str(int(px)), str(int(py))], check=True)
still()
t = int(subprocess.run([xclick, 'click'], capture_output=True, text=True, check=True).stdout)
time.sleep(0.5)
after = [f for f in presents() if f > t]
p.send_signal(signal.SIGTERM)
try: p.wait(5)
except subprocess.TimeoutExpired: p.kill(); p.wait()
if not after: fail('no frame was presented after the click')
print('%.2f' % ((after[0] - t) / 1e6))
