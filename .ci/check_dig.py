"""Reads a run's save and reports how much of the outer ground layer was dug, and over what arc.

usage: check_dig.py SAVE_JSON MIN_PIXELS MIN_ARC_DEGREES
A pixel counts as dug when it lies well inside the layer's ring (so the ring's ragged rim never
counts) and is fully transparent. Fails when fewer pixels than asked were dug or they span a
shorter arc than asked: a scripted drag must leave a tunnel along its path.
"""
import base64, json, math, sys

OUTER_PX, INNER_PX = 400, 334  # the sand ring of the authored ground, in layer pixels

path, min_pixels, min_arc = sys.argv[1], int(sys.argv[2]), float(sys.argv[3])
entries = json.load(open(path))["Entries"]["s"]
layer = json.loads(entries["GameSnapshot"])["Ground_Sand"]
w, h = layer["AlphaWidth"], layer["AlphaHeight"]
rgba = base64.b64decode(layer["RgbaBytes"])
cx, cy = w / 2, h / 2
dug, angles = 0, set()
for y in range(h):
    dy = y + 0.5 - cy
    for x in range(w):
        dx = x + 0.5 - cx
        r = math.hypot(dx, dy)
        if r < INNER_PX + 3 or r > OUTER_PX - 8:
            continue
        if rgba[(y * w + x) * 4 + 3] == 0:
            dug += 1
            angles.add(int(math.degrees(math.atan2(dy, dx))) % 360)
arc = len(angles)  # whole degrees that hold a dug pixel
print(f"dug {dug} sand pixels over {arc} degrees of the ring")
if dug < min_pixels or arc < min_arc:
    print(f"FAIL the drag left too little tunnel (wanted {min_pixels} pixels over {min_arc} degrees)")
    sys.exit(1)
