#!/usr/bin/env bash
# The coin flights and the win screen's payout in the real window: the flow showcase starts the game,
# sends coins and gems flying to the HUD, completes the level and presses the win screen's button.
# The shots show coins in flight and the payout; the save must hold the flights' and the reward's money.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/flow"
config="${CONFIGURATION:-Release}"
rm -rf "$out"; mkdir -p "$out"
python3 .ci/returning_player.py "$out/data"
timeout 180 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet "src/Desktop/bin/$config/net10.0/Quillhaven.dll" --data-dir "$out/data" --scene FlowShowcase --frames 910 --step 0.0166667 \
  --screenshot "188:$out/coins-flying.png" --screenshot "460:$out/win-payout.png" \
  >"$out/stdout.txt" 2>"$out/stderr.txt" || { echo "the flow run failed"; cat "$out/stderr.txt"; exit 1; }
if grep -E " ERROR " "$out/data/game.log" >/dev/null; then
  echo "errors were logged in the flow run:"; grep -E " ERROR " "$out/data/game.log" | head -20; exit 1
fi
python3 .ci/check_png.py "$out/coins-flying.png" "$out/win-payout.png"
python3 - "$out/data/save.json" <<'PY'
import json, sys
store = json.load(open(sys.argv[1]))
snapshot = json.loads(store["Entries"]["s"]["GameSnapshot"])
money = snapshot.get("Currency_Money")
print(f"money after the flights and the payout: {money}")
# Three money flights of 5 and the level's win reward of 100 in ten coins.
if money != 115:
    print("FAIL the flights and the payout did not all land in the save"); sys.exit(1)
PY
