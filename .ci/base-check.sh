#!/usr/bin/env bash
# The whole loop in the real window: the session WholeLoopTests recorded headless from a fresh store (dig, fill the
# hold, dock at the converter, collect the piles, dock at the upgrade module, buy from the sheet) is replayed with the
# same frame step and seed; the window must save what the headless run saved. Then the game starts again on that
# data folder and shows the HUD with what was earned. Shots of the docking, the conversion, the piles, the crane
# with the sheet, the purchase and the reopened HUD.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/base"
route=artifacts/base-loop
rm -rf "$out"; mkdir -p "$out/data"
# The recording is a returning player's (the headless run marks the tutorial done too).
python3 .ci/returning_player.py "$out/data"

if [ ! -f "$route/touches.txt" ]; then
  echo "recording the whole loop headless"
  dotnet test tests/Tests/Tests.csproj -c Release --no-build --nologo -v q --filter "FullyQualifiedName~WholeLoopTests" >"$out/record.txt" 2>&1 \
    || { echo "recording the whole loop failed"; tail -30 "$out/record.txt"; exit 1; }
fi
# shellcheck disable=SC1091
source "$route/frames.env"

game() { # DATA FRAMES LOG ARGS...
  local data=$1 frames=$2 log=$3; shift 3
  timeout 600 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet src/Desktop/bin/Release/net10.0/Quillhaven.dll --data-dir "$data" --frames "$frames" --step 0.016666668 "$@" \
    >"$out/$log-stdout.txt" 2>"$out/$log-stderr.txt" || { echo "the $log run failed"; cat "$out/$log-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$data/game.log" >/dev/null; then
    echo "errors were logged in the $log run:"; grep -E " ERROR " "$data/game.log" | head -20; exit 1
  fi
}

game "$out/data" $((END_FRAME + 10)) loop --touches "$route/touches.txt" \
  --screenshot "$DOCK_FRAME:$out/base-docking.png" --screenshot "$CONVERT_FRAME:$out/base-conversion.png" \
  --screenshot "$PILES_FRAME:$out/base-piles.png" --screenshot "$SHEET_FRAME:$out/base-crane-sheet.png" \
  --screenshot "$BUY_FRAME:$out/base-bought.png"
python3 .ci/check_png.py "$out/base-docking.png" "$out/base-conversion.png" "$out/base-piles.png" "$out/base-crane-sheet.png" "$out/base-bought.png"

compare() { # what the window saved against what the headless run saved
  python3 - "$out/data/save.json" "$route/expected.json" "$1" <<'PY'
import json, sys
snap = json.loads(json.load(open(sys.argv[1]))["Entries"]["s"]["GameSnapshot"])
expected = json.load(open(sys.argv[2]))
bad = {k: (snap.get(k), v) for k, v in expected.items() if snap.get(k) != v}
for k, v in expected.items(): print(f"{sys.argv[3]}: {k} = {json.dumps(snap.get(k))}")
if bad:
    print(f"FAIL the {sys.argv[3]} save differs from the headless run's (saved, expected): {bad}"); sys.exit(1)
PY
}
compare "window loop"

# Start again on the same folder: the HUD shows the money, the level and the bought hold.
game "$out/data" 330 reopened --screenshot "320:$out/base-reopened-hud.png"
python3 .ci/check_png.py "$out/base-reopened-hud.png"
compare "reopened game"
