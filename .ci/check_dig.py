"""Compares the outer ground layer of two runs' saves: what the second run dug that the first did not.

usage: check_dig.py BASELINE_SAVE RUN_SAVE MIN_PIXELS MIN_ARC_DEGREES
A pixel counts as dug when it lies well inside the layer's ring (so the ragged rim never counts), is
solid in the baseline (a run without a drag: rock sockets and the like are already open there) and
fully transparent in the run. Fails unless at least MIN_PIXELS were dug and the longest arc of whole
degrees holding dug pixels spans MIN_ARC_DEGREES: a drag must leave a tunnel along its path. The arc may
skip a few degrees (a rock socket that was open in both runs crosses it).
"""
import base64, json, math, sys

OUTER_PX, INNER_PX = 400, 334  # the sand ring of the authored ground, in layer pixels


def alpha(path):
    entries = json.load(open(path))["Entries"]["s"]
    layer = json.loads(entries["GameSnapshot"])["Ground_Sand"]
    return layer["AlphaWidth"], layer["AlphaHeight"], base64.b64decode(layer["RgbaBytes"])


base_path, run_path, min_pixels, min_arc = sys.argv[1], sys.argv[2], int(sys.argv[3]), float(sys.argv[4])
w, h, base = alpha(base_path)
w2, h2, run = alpha(run_path)
if (w, h) != (w2, h2):
    print("FAIL the two saves hold layers of different sizes"); sys.exit(1)
cx, cy = w / 2, h / 2
dug, degrees = 0, [False] * 360
for y in range(h):
    dy = y + 0.5 - cy
    for x in range(w):
        dx = x + 0.5 - cx
        r = math.hypot(dx, dy)
        if r < INNER_PX + 3 or r > OUTER_PX - 8:
            continue
        i = (y * w + x) * 4 + 3
        if base[i] > 0 and run[i] == 0:
            dug += 1
            degrees[int(math.degrees(math.atan2(dy, dx))) % 360] = True
GAP = 4  # degrees an arc may skip
longest = run_len = gap = 0
for d in degrees + degrees:  # twice round, so an arc through 0 degrees counts whole
    if d:
        run_len += gap + 1
        gap = 0
    elif run_len and gap < GAP:
        gap += 1
    else:
        run_len = gap = 0
    longest = max(longest, min(run_len, 360))
print(f"dug {dug} sand pixels; the longest tunnel spans {longest} degrees of the ring")
if dug < min_pixels or longest < min_arc:
    print(f"FAIL the drag left too little tunnel (wanted {min_pixels} pixels along {min_arc} degrees)")
    sys.exit(1)
