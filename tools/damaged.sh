#!/usr/bin/env bash
# Window test of damaged content and unusable preferences. A copy of the built game with its font cut
# short starts the title and the board scene on a virtual display: each must draw, say in its log that
# it fell back to the built-in font, and stop cleanly (a crash in the native loaders ends the process
# before its first frame). Then the game starts with a preference folder that cannot be made, and with a
# preference file it may not write (without root's privileges): each must still draw, say that nothing
# will be saved, and stop cleanly. Leaves artifacts/damaged-*-game.log behind.
#
#   HULLABRIG_DESKTOP_EXE  the executable to run (default: the Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
WT_NAME=damaged
WT_LOG=artifacts/damaged-title-game.log
source tools/window-test-lib.sh

wt_init setpriv
passed=0

# A copy of the build, so that the damage never reaches the real content folder.
build_dir=$(dirname "$WT_EXE")
cp -r "$build_dir" "$wt_work/game"
WT_EXE="$wt_work/game/$(basename "$WT_EXE")"
font="$wt_work/game/content/Fonts/DejaVuSans-Bold.ttf"
truncate -s $(($(stat -c %s "$font") / 2)) "$font"

fallback_line="using the fallback font"
wt_start_xvfb

# check_run NAME ARG...: the game draws with the damaged copy, logs the fallback and stops cleanly.
check_run() {
  local name=$1; shift
  WT_LOG=artifacts/damaged-$name-game.log
  wt_start_game "$@"
  grep -qF "$fallback_line" "$WT_LOG" || fail "$name: no \"$fallback_line\" in the log"
  wt_stop_game
  echo "$WT_NAME: $name drew with the built-in font and stopped cleanly"
  passed=$((passed + 1))
}

check_run title
check_run board --board --deterministic 4242

# check_not_saved NAME: the game runs with preferences in memory and says so (the log's line; the
# window's notice is drawn by the same store's verdict).
check_not_saved() {
  WT_LOG=artifacts/damaged-$1-game.log
  wt_start_game
  local said
  said=$(grep -cF "Preferences will not be saved" "$WT_LOG" || true)
  [ "$said" -eq 1 ] || fail "$1: the log says $said times (not once) that nothing will be saved"
  wt_stop_game
  echo "$WT_NAME: $1 ran with preferences in memory and said so"
  passed=$((passed + 1))
}

# the game's preference folder lies below the data folder, which here is a file
rm -rf "$wt_work/data" && echo "in the way" >"$wt_work/data"
check_not_saved unmade-folder

# a read-only file in a read-only folder; root would write it anyway, so the game runs without privileges
rm -f "$wt_work/data" && mkdir -p "$wt_work/data/Hullabrig"
echo '{"ints":{"kept":1}}' >"$wt_work/data/Hullabrig/prefs-default.json"
chmod 0444 "$wt_work/data/Hullabrig/prefs-default.json" && chmod 0555 "$wt_work/data/Hullabrig"
real_exe=$WT_EXE
printf '#!/bin/sh\nexec setpriv --bounding-set=-all --inh-caps=-all "%s" "$@"\n' "$real_exe" >"$wt_work/unprivileged"
chmod +x "$wt_work/unprivileged"
WT_EXE="$wt_work/unprivileged"
check_not_saved read-only-file
WT_EXE=$real_exe
chmod 0755 "$wt_work/data/Hullabrig"
grep -qF '"kept":1' "$wt_work/data/Hullabrig/prefs-default.json" || fail "read-only-file: the preference file changed"

echo "$WT_NAME: $passed passed, 0 failed"
