#!/usr/bin/env python3
"""Clicks at X,Y of the X screen with the press and the release sent at once, as a touchpad tap does:
both reach the game between two of its frames. Usage: quick_click.py X Y (top-left origin)."""
import ctypes
import sys
import time

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
display = x11.XOpenDisplay(None)
if not display:
    sys.exit("no X display")
d = ctypes.c_void_p(display)
x, y = int(sys.argv[1]), int(sys.argv[2])
xtst.XTestFakeMotionEvent(d, -1, x, y, 0)
x11.XFlush(d)
time.sleep(0.5)  # the window sees the pointer arrive first, like a real hand
xtst.XTestFakeButtonEvent(d, 1, 1, 0)
xtst.XTestFakeButtonEvent(d, 1, 0, 0)
x11.XFlush(d)
x11.XCloseDisplay(d)
print(f"quick click at {x},{y}")
