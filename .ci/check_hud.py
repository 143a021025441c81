#!/usr/bin/env python3
"""Picks and checks the HUD shots of a drilling run (540 x 960 window, origin top-left).

usage: check_hud.py DIR FRAME...   reads DIR/hud-FRAME.png for every frame given, in order.
The boat's arrival at the clay layer moves by some frames as the game changes, so the run takes a shot
every few frames and this picks them: the middle one of the frames with the "Needs LV 2" toast is the
clay shot, a frame before the toast with the heat gauge up is the drilling shot, and a frame with the overheat warning
(after the toast is gone when there is one) is the overheat shot. Each is copied to hud-drilling.png,
hud-clay.png and hud-overheat.png; a missing one fails the check.
"""
import shutil
import sys
from check_png import pixels

BOXES = {
    # the gauge's dark body, below the gear
    "gauge": ((425, 190, 485, 250), lambda r, g, b: r + g + b < 260, 0.5),
    # the toast's cream card above its text
    "toast": ((200, 177, 400, 184), lambda r, g, b: min(r, g, b) > 200 and r >= b, 0.6),
    # the red centre warning below its text
    "warning": ((120, 335, 420, 345), lambda r, g, b: r > 190 and g < 150 and b < 150, 0.6),
}


def shows(shot, name):
    (x0, y0, x1, y1), test, need = BOXES[name]
    _, _, bpp, rows = shot
    hits = total = 0
    for y in range(y0, y1):
        row = rows[y]
        for x in range(x0, x1):
            total += 1
            hits += test(*row[x * bpp:x * bpp + 3])
    return hits / total >= need


out, frames = sys.argv[1], sys.argv[2:]
seen = {}
for f in frames:
    shot = pixels(f"{out}/hud-{f}.png")
    seen[f] = {name: shows(shot, name) for name in BOXES}
    print(f"frame {f}: " + ", ".join(n for n, v in seen[f].items() if v))

toasts = [f for f in frames if seen[f]["toast"]]
if not toasts:
    print("FAIL the Needs LV 2 toast never showed"); sys.exit(1)
clay = toasts[len(toasts) // 2]  # settled: popped in, not yet shrinking
before = frames[:frames.index(toasts[0])]
drilling = next((f for f in reversed(before) if seen[f]["gauge"] and not seen[f]["warning"]), None)
if drilling is None:
    print("FAIL the heat gauge never showed while drilling before the clay"); sys.exit(1)
after = frames[frames.index(clay):]
overheat = next((f for f in after if seen[f]["warning"] and not seen[f]["toast"]), None) \
    or next((f for f in after if seen[f]["warning"]), None)
if overheat is None:
    print("FAIL the overheat warning never showed"); sys.exit(1)
for name, f in (("drilling", drilling), ("clay", clay), ("overheat", overheat)):
    shutil.copyfile(f"{out}/hud-{f}.png", f"{out}/hud-{name}.png")
    print(f"hud-{name}.png is frame {f}")
