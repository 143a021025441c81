#!/usr/bin/env bash
# The online stand-ins in a real window: a simulated rewarded ad shown by a scripted tap in the
# test-mode mediation debugger, the no-internet overlay under --network offline, and the debug console
# opened with F1. Each run must log no error and draw what it should.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/online"
config="${CONFIGURATION:-Release}"
rm -rf "$out"; mkdir -p "$out"
run() {
  local name=$1; shift
  python3 .ci/returning_player.py "$out/$name-data"
  timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet "src/Desktop/bin/$config/net10.0/Quillhaven.dll" --data-dir "$out/$name-data" "$@" \
    >"$out/$name-stdout.txt" 2>"$out/$name-stderr.txt" \
    || { echo "the $name run failed"; cat "$out/$name-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/$name-data/game.log" >/dev/null; then
    echo "errors were logged in the $name run:"; grep -E " ERROR " "$out/$name-data/game.log" | head -20; exit 1
  fi
}
# The debugger opens once the simulated mediation is up; its rewarded "Show" button sits at (375, 660).
run ads --ads-test --frames 440 --screenshot "320:$out/debugger.png" --tap "330:375,660" --screenshot "430:$out/ad.png"
grep -q "showing a simulated Rewarded ad" "$out/ads-data/game.log" || { echo "FAIL the scripted tap showed no ad"; exit 1; }
run offline --network offline --frames 300 --screenshot "290:$out/offline.png"
run console --debug-console --frames 260 --key "200:F1" --screenshot "250:$out/console.png"
python3 .ci/check_png.py "$out/debugger.png" "$out/ad.png" "$out/offline.png" "$out/console.png"

# The HUD's gear opens the settings popup (the game stands still behind it).
run settings --frames 330 --tap "280:500,918" --screenshot "320:$out/settings.png"
python3 .ci/check_png.py "$out/settings.png"
