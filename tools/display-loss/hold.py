"""Holds every X connection a display will take but LEAVE, for HOLD seconds: python3 hold.py :N LEAVE HOLD"""
import ctypes
import sys
import time

x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
display, leave, hold = sys.argv[1].encode(), int(sys.argv[2]), float(sys.argv[3])
held = []
while True:
    d = x.XOpenDisplay(display)
    if not d:
        break
    held.append(d)
for _ in range(min(leave, len(held))):
    x.XCloseDisplay(ctypes.c_void_p(held.pop()))
print(len(held), flush=True)
time.sleep(hold)
