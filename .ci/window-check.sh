#!/usr/bin/env bash
# Runs the game in a real window under Xvfb for a few seconds, writes screenshots and fails if the
# window did not open, nothing was drawn (one colour everywhere) or an error was logged.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}"
rm -rf "$out"; mkdir -p "$out/data"
# Window runs of the level play a returning player unless they show the first-run tutorial.
python3 .ci/returning_player.py "$out/data" "$out/drill-data" "$out/landscape-level-data"
frames="${SMOKE_FRAMES:-300}"
shots=(--screenshot "100:$out/early.png" --screenshot "$((frames - 10)):$out/late.png" --screenshot "$((frames - 15)):$out/world-fish.png")

set +e
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/data" --frames "$frames" "${shots[@]}" \
  >"$out/stdout.txt" 2>"$out/stderr.txt"
rc=$?
set -e
echo "game exited with $rc"
tail -n 20 "$out/stdout.txt" || true
if [ $rc -ne 0 ]; then echo "the game window run failed"; cat "$out/stderr.txt"; exit 1; fi
if grep -E " ERROR " "$out/data/game.log" >/dev/null; then
  echo "errors were logged:"; grep -E " ERROR " "$out/data/game.log" | head -20; exit 1
fi
python3 .ci/check_png.py "$out/early.png" "$out/late.png"

# The world's life close up (the world showcase, stepped exactly): crack marks around fresh bites, a small rock's
# fragments flying at the break (2.0 s), a drone charging and firing, and the hole its shot leaves.
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/world-data" --scene WorldShowcase --frames 200 --step 0.0166667 \
  --screenshot "60:$out/world-cracks.png" --screenshot "126:$out/world-fragments.png" \
  --screenshot "150:$out/world-drone-firing.png" --screenshot "180:$out/world-drone-hole.png" \
  >"$out/world-stdout.txt" 2>"$out/world-stderr.txt" || { echo "the world run failed"; cat "$out/world-stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/world-data/game.log" >/dev/null; then
  echo "errors were logged in the world run:"; grep -E " ERROR " "$out/world-data/game.log" | head -20; exit 1
fi
grep -q "split end" "$out/world-data/game.log" || { echo "FAIL no small rock broke in the world run"; exit 1; }
python3 .ci/check_png.py "$out/world-fish.png" "$out/world-cracks.png" "$out/world-fragments.png" "$out/world-drone-firing.png" "$out/world-drone-hole.png"

# The showcase scenes: the generated art, and a panel with a popup.
for scene in Showcase UiShowcase GroundShowcase; do
  timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/$scene-data" --scene "$scene" --frames 130 \
    --screenshot "120:$out/$scene.png" >"$out/$scene-stdout.txt" 2>"$out/$scene-stderr.txt" \
    || { echo "the $scene run failed"; cat "$out/$scene-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/$scene-data/game.log" >/dev/null; then
    echo "errors were logged in the $scene run:"; grep -E " ERROR " "$out/$scene-data/game.log" | head -20; exit 1
  fi
  python3 .ci/check_png.py "$out/$scene.png"
done

# The hand hints of the UI showcase, stepped exactly: the tap hand on its spot under the menu and, 0.83 s in, the
# slide hand half way along its slide to the right; both are drawn over the popup's dimming and take no taps.
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/hints-data" --scene UiShowcase --frames 60 --step 0.0166667 \
  --screenshot "50:$out/ui-hints.png" >"$out/hints-stdout.txt" 2>"$out/hints-stderr.txt" \
  || { echo "the hints run failed"; cat "$out/hints-stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/hints-data/game.log" >/dev/null; then
  echo "errors were logged in the hints run:"; grep -E " ERROR " "$out/hints-data/game.log" | head -20; exit 1
fi
python3 .ci/check_png.py "$out/ui-hints.png"
python3 - "$out/ui-hints.png" <<'PY'
import sys
sys.path.insert(0, ".ci")
from check_png import pixels
w, h, bpp, rows = pixels(sys.argv[1])
def skin(x0, x1):
    # The hand's skin in a band under the hint points (canvas y -720: 840 px down a 960 px window).
    n = 0
    for y in range(int(h * 0.875), int(h * 0.985)):
        for x in range(int(w * x0), int(w * x1)):
            r, g, b = rows[y][x * bpp:x * bpp + 3]
            n += r > 200 and g > 165 and b > 130 and r > b + 25
    return n
tap, slide_start, slide_mid = skin(0.20, 0.37), skin(0.50, 0.64), skin(0.69, 0.85)
print(f"hand pixels: tap {tap}, slide start {slide_start}, slide midway {slide_mid}")
if tap < 150: print("FAIL no tap hand on its spot"); sys.exit(1)
if slide_mid < 150 or slide_start > slide_mid // 4: print("FAIL the slide hand is not on its way"); sys.exit(1)
PY

# A boat facing left (half a turn and a local scale Y of -1) with a drill arm turned 30 degrees down from its
# bow: the arm must be drawn down-left, where its matrix puts it, and nothing of it up-left (the plain sum).
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/mirror-data" --scene MirrorShowcase --frames 40 \
  --screenshot "30:$out/mirror.png" >"$out/mirror-stdout.txt" 2>"$out/mirror-stderr.txt" \
  || { echo "the mirror run failed"; cat "$out/mirror-stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/mirror-data/game.log" >/dev/null; then
  echo "errors were logged in the mirror run:"; grep -E " ERROR " "$out/mirror-data/game.log" | head -20; exit 1
fi
python3 .ci/check_png.py "$out/mirror.png"
python3 - "$out/mirror.png" <<'PY'
import math, sys
sys.path.insert(0, ".ci")
from check_png import pixels
w, h, bpp, rows = pixels(sys.argv[1])
ppu = h / 10.0  # the scene's camera shows 10 units of height
def at(x, y):
    px, py = int(w / 2 + x * ppu), int(h / 2 - y * ppu)
    return tuple(rows[py][px * bpp:px * bpp + 3])
def orange(c):
    return c[0] > 200 and 100 < c[1] < 180 and c[2] < 60
reach, turn = 1.6, math.radians(30)
checks = {
    "right-facing arm, down-right": (True, at(reach * math.cos(turn), 2.5 - reach * math.sin(turn))),
    "left-facing arm, down-left": (True, at(-reach * math.cos(turn), -1.5 - reach * math.sin(turn))),
    "left-facing arm not up-left": (False, at(-reach * math.cos(turn), -1.5 + reach * math.sin(turn))),
}
bad = [f"{name}: {c}" for name, (want, c) in checks.items() if orange(c) != want]
for name, (want, c) in checks.items(): print(f"{name}: {c}")
if bad: print("FAIL the mirrored drawing is wrong: " + "; ".join(bad)); sys.exit(1)
print("mirrored drawing OK")
PY

# Multisampling is off by default and a setting; the uncapped loop with it on still draws the ground and its glow.
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/msaa-data" --scene GroundShowcase --post-fx showcase \
  --msaa --uncapped --frames 130 --screenshot "120:$out/msaa-uncapped.png" >"$out/msaa-stdout.txt" 2>"$out/msaa-stderr.txt" \
  || { echo "the multisampled run failed"; cat "$out/msaa-stderr.txt"; exit 1; }
grep -q "MSAA 4x, uncapped" "$out/msaa-data/game.log" || { echo "the window did not report 4x multisampling, uncapped"; exit 1; }
grep -q "MSAA off, 60 fps" "$out/data/game.log" || { echo "the default window did not report multisampling off at 60 fps"; exit 1; }
python3 .ci/check_png.py "$out/msaa-uncapped.png"

# A scripted tap on the popup's OK button, through the real finger path, closes the popup.
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/tap-data" --scene UiShowcase --frames 170 \
  --screenshot "100:$out/tap-before.png" --tap "110:270,415" --screenshot "160:$out/tap-after.png" \
  >"$out/tap-stdout.txt" 2>"$out/tap-stderr.txt" || { echo "the tap run failed"; cat "$out/tap-stderr.txt"; exit 1; }
python3 .ci/check_png.py "$out/tap-before.png" "$out/tap-after.png"
python3 - "$out/tap-before.png" "$out/tap-after.png" <<'PY'
import sys
sys.path.insert(0, ".ci")
from check_png import pixels
(w, h, b1, before), (_, _, b2, after) = pixels(sys.argv[1]), pixels(sys.argv[2])
# The popup card is white in the middle of the screen; once closed, that spot shows the panel behind.
def spot(rows, bpp):
    y, x = h // 2 - 60, w // 2
    return rows[y][x * bpp:x * bpp + 3]
pb, pa = spot(before, b1), spot(after, b2)
print(f"popup spot before {tuple(pb)}, after {tuple(pa)}")
if min(pb) < 230 or min(pa) >= 230:
    print("FAIL the tap did not close the popup"); sys.exit(1)
PY

# A scripted drag low on the screen (the joystick shows below the boat) steers the submarine down to the
# turning ground, then eases to a light push: the drill digs a tunnel along the sand as the ground turns
# under it, heats up and overheats. Shots while it drills and while it is overheated; the saved ground,
# against the plain run's above, must show the tunnel along the path.
drill_frames=760
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/drill-data" --frames "$drill_frames" --step 0.0166667 \
  --drag "300:270,260/310:270,110/400:270,110/402:270,230/740:270,230" \
  --screenshot "560:$out/drill-drilling.png" --screenshot "660:$out/drill-overheated.png" \
  >"$out/drill-stdout.txt" 2>"$out/drill-stderr.txt" || { echo "the drill run failed"; cat "$out/drill-stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/drill-data/game.log" >/dev/null; then
  echo "errors were logged in the drill run:"; grep -E " ERROR " "$out/drill-data/game.log" | head -20; exit 1
fi
grep -q "\[ShredderWeapon\] Overheated" "$out/drill-data/game.log" || { echo "FAIL the drill never overheated in the drill run"; exit 1; }
python3 .ci/check_png.py "$out/drill-drilling.png" "$out/drill-overheated.png"
python3 .ci/check_dig.py "$out/data/save.json" "$out/drill-data/save.json" 300 15
# A quick click (press and release sent together, as a touchpad tap is) on the popup's OK button closes it:
# both reach the game between two frames, and the window must still see the click.
qc="$out/quick-click"; mkdir -p "$qc"
timeout 120 xvfb-run -a -s "-screen 0 540x960x24" bash -c '
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$1/data" --scene UiShowcase --frames 420 \
    --screenshot "100:$1/before.png" --screenshot "400:$1/after.png" >"$1/stdout.txt" 2>"$1/stderr.txt" &
  game=$!
  for _ in $(seq 1 600); do grep -q "before.png" "$1/data/game.log" 2>/dev/null && break; sleep 0.1; done
  python3 .ci/quick_click.py 270 545
  wait $game' _ "$qc" || { echo "the quick-click run failed"; cat "$qc/stderr.txt"; exit 1; }
python3 .ci/check_png.py "$qc/before.png" "$qc/after.png"
python3 - "$qc/before.png" "$qc/after.png" <<'PY'
import sys
sys.path.insert(0, ".ci")
from check_png import pixels
(w, h, b1, before), (_, _, b2, after) = pixels(sys.argv[1]), pixels(sys.argv[2])
def spot(rows, bpp):
    y, x = h // 2 - 60, w // 2
    return rows[y][x * bpp:x * bpp + 3]
pb, pa = spot(before, b1), spot(after, b2)
print(f"popup spot before {tuple(pb)}, after the quick click {tuple(pa)}")
if min(pb) < 230 or min(pa) >= 230:
    print("FAIL a press and release between two frames did not click"); sys.exit(1)
PY

# A landscape window: the level keeps its view width (water to both edges, no dark bands at the sides)
# and the interface fits whole (the showcase popup stays inside the window).
for scene in level UiShowcase; do
  args=(); [ "$scene" = level ] || args=(--scene "$scene")
  timeout 120 xvfb-run -a -s "-screen 0 1280x1280x24" \
    dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/landscape-$scene-data" "${args[@]}" --window-size 960x540 \
    --frames 400 --screenshot "390:$out/landscape-$scene.png" >"$out/landscape-$scene-stdout.txt" 2>"$out/landscape-$scene-stderr.txt" \
    || { echo "the landscape $scene run failed"; cat "$out/landscape-$scene-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/landscape-$scene-data/game.log" >/dev/null; then
    echo "errors were logged in the landscape $scene run:"; grep -E " ERROR " "$out/landscape-$scene-data/game.log" | head -20; exit 1
  fi
  python3 .ci/check_png.py "$out/landscape-$scene.png"
done
python3 - "$out/landscape-level.png" <<'PY'
import sys
sys.path.insert(0, ".ci")
from check_png import pixels
w, h, bpp, rows = pixels(sys.argv[1])
if w < h: print(f"FAIL the landscape window is {w}x{h}"); sys.exit(1)
clear = (11, 42, 74)  # the level camera's clear colour: what shows where the world does not reach
for x in (2, w - 3):
    for y in range(h // 8, h // 2, 10):
        px = tuple(rows[y][x * bpp:x * bpp + 3])
        if max(abs(a - b) for a, b in zip(px, clear)) < 6:
            print(f"FAIL a dark band at the side of the landscape level: {px} at ({x}, {y})"); sys.exit(1)
print("landscape level: the world reaches both sides")
PY

# The HUD while the boat digs down to the clay layer, which needs player level 2. The save gives the boat the
# last drill-speed and heat-durability levels, so it reaches the clay in a few seconds. A shot every 15 frames;
# check_hud.py picks the HUD while drilling (joystick under the finger, heat gauge up), the "Needs LV 2" toast
# at the clay, and the overheat the locked layer causes (glow, countdown, centre warning).
mkdir -p "$out/hud-data"
python3 - "$out/hud-data/save.json" <<'PY'
import json, sys
snapshot = {"CharacterStats": {"ShredderCutSpeed": 30, "OverHeatDurability": 30}}
store = {"Version": 1, "Entries": {"s": {"GameSnapshot": json.dumps(snapshot, separators=(",", ":"))}}}
json.dump(store, open(sys.argv[1], "w"))
PY
python3 .ci/returning_player.py "$out/hud-data"
hud_frames=$(seq 390 15 840)
hud_shots=()
for f in $hud_frames; do hud_shots+=(--screenshot "$f:$out/hud-$f.png"); done
timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/hud-data" --frames 860 --step 0.0166667 \
  --drag "300:270,600/310:270,450/850:270,450" "${hud_shots[@]}" \
  >"$out/hud-stdout.txt" 2>"$out/hud-stderr.txt" || { echo "the HUD run failed"; cat "$out/hud-stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/hud-data/game.log" >/dev/null; then
  echo "errors were logged in the HUD run:"; grep -E " ERROR " "$out/hud-data/game.log" | head -20; exit 1
fi
python3 .ci/check_hud.py "$out" $hud_frames
python3 .ci/check_png.py "$out/hud-drilling.png" "$out/hud-clay.png" "$out/hud-overheat.png"

bash .ci/postfx-check.sh
bash .ci/resources-check.sh
bash .ci/online-check.sh
bash .ci/base-check.sh
bash .ci/flow-check.sh
bash .ci/tutorial-check.sh
