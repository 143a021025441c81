#!/usr/bin/env python3
"""Checks that a HUD widget shows in a window screenshot: enough pixels of its colour in a box.

usage: check_hud.py PNG NAME X0 Y0 X1 Y1 KIND MIN_FRACTION   (pixels, origin top-left, 540 x 960 window)
KIND: dark (the gauge's body), cream (the toast's card), red (the overheat warning).
"""
import sys
from check_png import pixels

KINDS = {
    "dark": lambda r, g, b: r + g + b < 260,
    "cream": lambda r, g, b: min(r, g, b) > 200 and r >= b,
    "red": lambda r, g, b: r > 190 and g < 150 and b < 150,
}

path, name = sys.argv[1], sys.argv[2]
x0, y0, x1, y1 = (int(v) for v in sys.argv[3:7])
kind, need = sys.argv[7], float(sys.argv[8])
w, h, bpp, rows = pixels(path)
hits = total = 0
for y in range(y0, y1):
    row = rows[y]
    for x in range(x0, x1):
        r, g, b = row[x * bpp:x * bpp + 3]
        total += 1
        hits += KINDS[kind](r, g, b)
share = hits / max(1, total)
print(f"{path}: {name} {kind} share {share:.2f} (needs {need})")
if share < need:
    print(f"FAIL {name} does not show in {path}")
    sys.exit(1)
