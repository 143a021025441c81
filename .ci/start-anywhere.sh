#!/usr/bin/env bash
# Starts the real game where a user might: odd data folders, a second copy on one folder, a signal
# that ends it, and the command line's help. Each case needs a real process (and some a user that
# file rights apply to), so it runs here rather than in the unit tests.
set -uo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${SMOKE_DIR:-artifacts/smoke}/anywhere")"
rm -rf "$out"; mkdir -p "$out"
chmod 755 "$out" "$(dirname "$out")"
game=(dotnet "${GAME_DLL:-$PWD/src/Desktop/bin/Release/net10.0/Quillhaven.dll}")
fail=0
failed() { echo "FAIL $*"; fail=1; }

# The command line: --help and the README list the same options, and --help exits 0; an unknown option prints it and exits 64.
"${game[@]}" --help >"$out/help.txt" 2>&1; rc=$?
[ $rc -eq 0 ] || failed "--help exited $rc"
readme_opts=$(sed -n -e '/^Desktop options:/,/^$/p' -e '/^Scripted runs/,/^$/p' README.md | grep -o -- '`--[a-z-]*' | tr -d '`' | sort -u)
for opt in $readme_opts; do
  grep -q -- "^  $opt\b" "$out/help.txt" || failed "--help does not list $opt, which the README lists"
done
for opt in $(grep -o -- '^  --[a-z-]*' "$out/help.txt" | tr -d ' '); do
  grep -qx -- "$opt" <<<"$readme_opts" || failed "the README's options do not list $opt, which --help lists"
done
grep -q "bottom-left" "$out/help.txt" || failed "--help does not say where --tap's origin is"
"${game[@]}" --no-such-option >"$out/unknown.txt" 2>&1; rc=$?
[ $rc -eq 64 ] || failed "an unknown option exited $rc, not 64"
grep -q -- "--data-dir" "$out/unknown.txt" || failed "an unknown option does not print the options"

# A virtual display that any user may draw on (the read-only cases run as an unprivileged user).
display=":$((90 + RANDOM % 50))"
Xvfb "$display" -ac -screen 0 720x1280x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
sleep 1
export DISPLAY="$display"

# Runs the game for a few frames as the given user ("" = this one) with the given environment.
run() { # name user env...
  local name=$1 user=$2; shift 2
  local as=()
  [ -n "$user" ] && as=(setpriv --reuid="$user" --regid="$user" --clear-groups)
  env -u QUILLHAVEN_DATA_DIR -u XDG_DATA_HOME "$@" timeout 120 "${as[@]}" "${game[@]}" --frames 60 >"$out/$name.txt" 2>&1
}

# Rights apply only to an ordinary user: as root, play the unprivileged cases as nobody, if nobody can
# reach the build; otherwise those cases cannot be shown on this machine and are skipped (said below).
user=""
unprivileged=yes
if [ "$(id -u)" -eq 0 ]; then
  user=65534
  if ! setpriv --reuid=$user --regid=$user --clear-groups test -r "${game[1]}" 2>/dev/null; then
    echo "skipping the read-only, no-HOME and unwritable-parent cases: user nobody cannot read ${game[1]}"
    unprivileged=""
  fi
fi

if [ -n "$unprivileged" ]; then
# 1. A read-only data folder holding a save: the game runs, says it cannot write, and the save stays byte for byte.
ro="$out/readonly"; mkdir -p "$ro"
printf '%s' '{"Version":1,"Entries":{"s":{"GameSnapshot":"{\"Currency_Money\":12}"}}}' >"$ro/save.json"
before=$(sha256sum "$ro/save.json")
chmod 555 "$ro"; chmod 444 "$ro/save.json"
run readonly "$user" HOME="$out" QUILLHAVEN_DATA_DIR="$ro"; rc=$?
[ $rc -eq 0 ] || failed "a read-only data folder: the game exited $rc"
grep -q "cannot be written" "$out/readonly.txt" || failed "a read-only data folder: the game did not say what it could not write"
[ "$(sha256sum "$ro/save.json")" = "$before" ] || failed "a read-only data folder: the save was changed"
[ -z "$(ls -A "$ro" | grep -v '^save.json$')" ] || failed "a read-only data folder: files were added ($(ls -A "$ro"))"
fi

# 2. XDG_DATA_HOME names a file: the folder cannot be created; the game runs in memory and says so.
touch "$out/not-a-folder"
run xdg-file "" HOME="$out" XDG_DATA_HOME="$out/not-a-folder"; rc=$?
[ $rc -eq 0 ] || failed "XDG_DATA_HOME pointing at a file: the game exited $rc"
grep -q "could not be created" "$out/xdg-file.txt" || failed "XDG_DATA_HOME pointing at a file: the game did not say what it could not write"

if [ -n "$unprivileged" ]; then
# 3. No HOME at all, and an empty one, for a user whose home does not exist.
run no-home "$user" -u HOME; rc=$?
[ $rc -eq 0 ] || failed "no HOME: the game exited $rc"
run empty-home "$user" HOME=; rc=$?
[ $rc -eq 0 ] || failed "an empty HOME: the game exited $rc"

# 4. A data folder whose parent cannot be written.
locked="$out/locked-parent"; mkdir -p "$locked"; chmod 555 "$locked"
run unwritable-parent "$user" HOME="$out" QUILLHAVEN_DATA_DIR="$locked/quillhaven"; rc=$?
[ $rc -eq 0 ] || failed "a data folder that cannot be created: the game exited $rc"
grep -q "could not be created" "$out/unwritable-parent.txt" || failed "a data folder that cannot be created: no message"
fi

# 5. Two games on one folder: the second is refused with a clear message and a non-zero code; a
#    SIGTERM then closes the first like its window's close button: it saves and exits 0.
shared="$out/shared"
python3 .ci/returning_player.py "$shared"
env QUILLHAVEN_DATA_DIR="$shared" timeout 120 "${game[@]}" >"$out/first.txt" 2>&1 &
first=$!
for _ in $(seq 1 600); do grep -q "LEvel started" "$shared/game.log" 2>/dev/null && break; sleep 0.1; done
env QUILLHAVEN_DATA_DIR="$shared" timeout 60 "${game[@]}" --frames 30 >"$out/second.txt" 2>&1; rc=$?
[ $rc -ne 0 ] || failed "a second game on a folder in use was not refused"
grep -q "Another Quillhaven game is running" "$out/second.txt" || failed "the second game did not say why it stopped"
kill -TERM "$first"; wait "$first"; rc=$?
[ $rc -eq 0 ] || failed "SIGTERM: the game exited $rc"
grep -q "Snapshot captured" "$shared/game.log" || failed "SIGTERM: no snapshot was written"
grep -q "GameSnapshot" "$shared/save.json" 2>/dev/null || failed "SIGTERM: the save holds no snapshot"

# 6. The next start keeps the previous run's log.
run relog "" QUILLHAVEN_DATA_DIR="$shared"
grep -q "Closed by SIGTERM" "$shared/game.prev.log" 2>/dev/null || failed "the previous run's log was not kept as game.prev.log"

# 7. Starting straight in the level (without the scenes that own the wallets and the experience) saves
#    without dropping the members it does not own.
members() { python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); print(len(json.loads(d["Entries"]["s"]["GameSnapshot"])))' "$shared/save.json"; }
full=$(members)
env QUILLHAVEN_DATA_DIR="$shared" timeout 120 "${game[@]}" --scene LevelScene --frames 90 >"$out/level-only.txt" 2>&1 || { failed "--scene LevelScene exited $?"; tail -n 15 "$out/level-only.txt"; }
grep -q "Snapshot captured" "$shared/game.log" || failed "the level alone never saved, so nothing was checked"
[ "$(members)" = "$full" ] || failed "a run of the level alone saved $(members) of the $full stored members"

chmod -R u+w "$out" 2>/dev/null
[ $fail -eq 0 ] && echo "start-anywhere: every case passed"
exit $fail
