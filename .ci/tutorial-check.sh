#!/usr/bin/env bash
# The first-run tutorial in the real window.
# - first: a fresh data folder. The camera glides to the dig spot, the ring and its caption show, and the view comes
#   back to the submarine with the arrow beside it. Nothing is saved while the tutorial runs, not even at the close.
# - upgrade: a player who has done the first three steps. A scripted drag docks the submarine at the upgrade module;
#   the copied buy button sits on its row (green, though the wallet is empty); a tap on it buys the upgrade for free,
#   which finishes the tutorial and saves it.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/tutorial"
config="${CONFIGURATION:-Release}"
rm -rf "$out"; mkdir -p "$out"
run() { # NAME FRAMES ARGS...
  local name=$1 frames=$2; shift 2
  timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet "src/Desktop/bin/$config/net10.0/Quillhaven.dll" --data-dir "$out/$name-data" --frames "$frames" --step 0.0166667 "$@" \
    >"$out/$name-stdout.txt" 2>"$out/$name-stderr.txt" || { echo "the $name run failed"; cat "$out/$name-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/$name-data/game.log" >/dev/null; then
    echo "errors were logged in the $name run:"; grep -E " ERROR " "$out/$name-data/game.log" | head -20; exit 1
  fi
}

run first 420 --screenshot "300:$out/tutorial-dig-focus.png" --screenshot "400:$out/tutorial-dig-marker.png"
grep -q "\[Tutorial\] Step 'Dig' starts." "$out/first-data/game.log" || { echo "FAIL a fresh start did not begin the tutorial"; exit 1; }
if grep -q "GameSnapshot" "$out/first-data/save.json" 2>/dev/null; then echo "FAIL a snapshot was saved during the tutorial"; exit 1; fi
python3 .ci/check_png.py "$out/tutorial-dig-focus.png" "$out/tutorial-dig-marker.png"

mkdir -p "$out/upgrade-data"
python3 - "$out/upgrade-data/save.json" <<'PY'
import json, sys
flags = {"TutorialStep" + s + ".IsComplete": "true" for s in ("Dig", "Sweep", "Convert")}
json.dump({"Version": 1, "Entries": {"s": flags}}, open(sys.argv[1], "w"))
PY
run upgrade 960 --drag "370:270,300/372:326,350/480:326,350" --screenshot "860:$out/tutorial-upgrade-copy.png" \
  --tap "870:425,430" --screenshot "940:$out/tutorial-upgrade-bought.png"
python3 .ci/check_png.py "$out/tutorial-upgrade-copy.png" "$out/tutorial-upgrade-bought.png"
python3 - "$out/tutorial-upgrade-copy.png" "$out/upgrade-data/save.json" <<'PY'
import json, sys
sys.path.insert(0, ".ci")
from check_png import pixels
w, h, bpp, rows = pixels(sys.argv[1])
# The hold's buy button (first row of the sheet) at (425, 530) of a 540x960 view: the copy shows it buyable (green).
x, y = int(425 * w / 540), int(530 * h / 960)
r, g, b = rows[y][x * bpp:x * bpp + 3]
print(f"copied button at ({x}, {y}): {(r, g, b)}")
if not (g > r + 40 and g > b + 40):
    print("FAIL the copied buy button is not shown buyable on its row"); sys.exit(1)
entries = json.load(open(sys.argv[2]))["Entries"]["s"]
missing = [s for s in ("Dig", "Sweep", "Convert", "Upgrade") if entries.get("TutorialStep" + s + ".IsComplete") != "true"]
if missing: print("FAIL the finish did not save the steps " + ", ".join(missing)); sys.exit(1)
stats = json.loads(entries["GameSnapshot"])["CharacterStats"]
if stats.get("ResourceCapacity") != 1: print(f"FAIL the tap on the copy did not buy the hold upgrade: {stats}"); sys.exit(1)
print("tutorial: the copy bought the upgrade for free and the finish was saved")
PY
