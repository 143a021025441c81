#!/usr/bin/env bash
# Runs the game in a real window under Xvfb for a few seconds, writes screenshots and fails if the
# window did not open, nothing was drawn (one colour everywhere) or an error was logged.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}"
rm -rf "$out"; mkdir -p "$out/data"
frames="${SMOKE_FRAMES:-300}"
shots=(--screenshot "60:$out/early.png" --screenshot "$((frames - 10)):$out/late.png")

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
