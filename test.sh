#!/usr/bin/env bash
# Runs every test. Extra arguments go to `dotnet test` (for example: -c Release --no-build).
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp)
dotnet test Quillhaven.sln --nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One plain summary line over every test project.
python3 - "$log" <<'PY' || true
import re, sys
passed = failed = skipped = 0
for line in open(sys.argv[1], errors="replace"):
    m = re.search(r"Failed:\s*(\d+),\s*Passed:\s*(\d+),\s*Skipped:\s*(\d+)", line)
    if m:
        failed += int(m.group(1)); passed += int(m.group(2)); skipped += int(m.group(3))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
rm -f "$log"
exit "$rc"
