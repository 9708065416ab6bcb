"""Takes the display's last free connection for a few milliseconds at a time, for SECONDS: python3 race.py :N SECONDS"""
import ctypes
import sys
import time

x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
display, until = sys.argv[1].encode(), time.time() + float(sys.argv[2])
while time.time() < until:
    d = x.XOpenDisplay(display)
    if d:
        time.sleep(0.003)
        x.XCloseDisplay(ctypes.c_void_p(d))
    time.sleep(0.001)
