#!/usr/bin/env bash
# Proves the post-processing screen pass works in a real window: two short runs of the game, one
# plain and one with the "showcase" look forced (vignette, bloom, exposure, colour fringes), must
# both draw something and must differ clearly.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${SMOKE_DIR:-artifacts/smoke}/postfx"
config="${CONFIGURATION:-Release}"
rm -rf "$out"; mkdir -p "$out"
run() {
  local name=$1; shift
  timeout 120 xvfb-run -a -s "-screen 0 720x1280x24" \
    dotnet "src/Desktop/bin/$config/net10.0/Quillhaven.dll" --data-dir "$out/$name-data" --frames 40 \
    --screenshot "30:$out/$name.png" "$@" >"$out/$name-stdout.txt" 2>"$out/$name-stderr.txt" \
    || { echo "the $name run failed"; cat "$out/$name-stderr.txt"; exit 1; }
  if grep -E " ERROR " "$out/$name-data/game.log" >/dev/null; then
    echo "errors were logged in the $name run:"; grep -E " ERROR " "$out/$name-data/game.log" | head -20; exit 1
  fi
}
run plain --scene Showcase
run fx --scene Showcase --post-fx showcase
python3 .ci/check_png.py "$out/plain.png" "$out/fx.png"
python3 - "$out/plain.png" "$out/fx.png" <<'PY'
import sys
sys.path.insert(0, ".ci")
from check_png import pixels
(w1, h1, b1, r1), (w2, h2, b2, r2) = pixels(sys.argv[1]), pixels(sys.argv[2])
if (w1, h1) != (w2, h2):
    print("FAIL the two screenshots have different sizes"); sys.exit(1)
total, count, corner_plain, corner_fx = 0, 0, 0, 0
for y in range(0, h1, 5):
    for x in range(0, w1, 5):
        p, q = r1[y][x * b1:x * b1 + 3], r2[y][x * b2:x * b2 + 3]
        total += sum(abs(a - b) for a, b in zip(p, q)); count += 3
        if x < w1 // 10 and y < h1 // 10:
            corner_plain += sum(p); corner_fx += sum(q)
mean = total / count
print(f"mean difference per channel: {mean:.1f}; top-left corner brightness plain {corner_plain}, with effects {corner_fx}")
if mean < 4:
    print("FAIL the post-processing look did not change the picture"); sys.exit(1)
if corner_fx >= corner_plain:
    print("FAIL the vignette did not darken the corner"); sys.exit(1)
print("post-processing pass OK")
PY
