#!/usr/bin/env bash
# The resource pieces in the real window. Each run starts from a save with Stone pieces floating in the drop zone
# (they come back there when the level loads) and steers the submarine into them with a scripted drag:
# - hose: an empty hold; the hose bends toward the pieces and swallows them one by one, and the hold fills;
# - full: a full hold; the hose takes nothing and the pieces wait around the submarine.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/resources"
rm -rf "$out"; mkdir -p "$out"

seed() { # DIR CARGO FLOATING
  mkdir -p "$1"
  python3 - "$1/save.json" "$2" "$3" <<'PY'
import json, sys
path, cargo, floating = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
snapshot = {"PlayerCargo": {"Stone": cargo}, "Ground_Sand.resources": {"Remaining": [120 - floating - cargo], "InZone": {"Stone": floating}}}
json.dump({"Version": 1, "Entries": {"s": {"GameSnapshot": json.dumps(snapshot, separators=(",", ":"))}, "i": {}}}, open(path, "w"))
PY
  python3 .ci/returning_player.py "$1"
}

run() { # NAME FRAMES DRAG SHOTS...
  local name=$1 frames=$2 drag=$3; shift 3
  local shots=()
  for s in "$@"; do shots+=(--screenshot "${s%%:*}:$out/$name-${s#*:}.png"); done
  timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$out/$name-data" --frames "$frames" --step 0.0166667 \
    --drag "$drag" "${shots[@]}" >"$out/$name-stdout.txt" 2>"$out/$name-stderr.txt" \
    || { echo "the $name run failed"; cat "$out/$name-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/$name-data/game.log" >/dev/null; then
    echo "errors were logged in the $name run:"; grep -E " ERROR " "$out/$name-data/game.log" | head -20; exit 1
  fi
  for s in "$@"; do python3 .ci/check_png.py "$out/$name-${s#*:}.png"; done
}

# What the run left in the hold and floating, from the save its quit wrote.
cargo() {
  python3 - "$1/save.json" <<'PY'
import json, sys
snap = json.loads(json.load(open(sys.argv[1]))["Entries"]["s"]["GameSnapshot"])
print(snap.get("PlayerCargo", {}).get("Stone", 0), snap["Ground_Sand.resources"]["InZone"].get("Stone", 0))
PY
}

# Down into the zone, then across it and back: the finger stays low on the screen, clear of the boat.
drag="300:270,330/310:270,260/370:270,260/380:370,310/480:370,310/490:170,310/600:170,310"

seed "$out/hose-data" 0 14
run hose 640 "$drag" "400:streaming" "520:streaming-late"
read -r held floating < <(cargo "$out/hose-data")
echo "hose run: $held in the hold, $floating floating"
if [ "$held" -lt 3 ] || [ $((held + floating)) -ne 14 ]; then echo "FAIL the hose did not fill the hold from the pieces"; exit 1; fi

seed "$out/full-data" 10 14
run full 640 "$drag" "400:waiting" "520:waiting-late"
read -r held floating < <(cargo "$out/full-data")
echo "full run: $held in the hold, $floating floating"
if [ "$held" -ne 10 ] || [ "$floating" -ne 14 ]; then echo "FAIL a full hold took pieces"; exit 1; fi
