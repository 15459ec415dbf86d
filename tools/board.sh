#!/usr/bin/env bash
# Window test of the board: starts the desktop game's board scene (--board) with a fixed deterministic
# number on a virtual display, waits for the first level's board to slide in, and compares the board's
# part of the window (the lower 720 x 720 of the portrait view; the instruction text above it counts down)
# with the reference image kept in the tests. Leaves artifacts/board.png (and board-diff.png on a
# mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE      the executable to run (default: the Release build)
#   BOARD_UPDATE_REFERENCE=1   write the board's screenshot as the new reference instead of comparing
#   BOARD_MAX_DIFF             differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=board
WT_LOG=artifacts/board-game.log
source tools/window-test-lib.sh

reference=tests/Hullabrig.Tests/board/board-reference.png
max_diff=${BOARD_MAX_DIFF:-300}
shot=artifacts/board.png
diff_img=artifacts/board-diff.png
shown_line="board scene: board shown"

wt_init import compare convert xdotool
rm -f "$shot" "$diff_img"
wt_start_xvfb
wt_start_game --board --deterministic 4242

deadline=$((SECONDS + 30))
until grep -qF "$shown_line" "$WT_LOG"; do
  [ "$SECONDS" -lt "$deadline" ] || fail "no board was shown within 30 s"
  sleep 0.2
done
# the panels slide in one after another; the last is in place well within this
sleep 3

wt_find_window
import -window "$wid" "$wt_work/window.png" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
# the board: the portrait view's lower 720 of 1280 units, whatever the window's size
read -r w h < <(identify -format '%w %h\n' "$wt_work/window.png")
convert "$wt_work/window.png" -gravity South -crop "${w}x$((h * 720 / 1280))+0+0" +repage "$shot"

wt_compare_reference "$reference" "$shot" "$diff_img" "$max_diff" "${BOARD_UPDATE_REFERENCE:-0}"
grep -qF "$shown_line (" "$WT_LOG" || fail "the board scene did not report its board"

wt_stop_game

echo "board: 1 passed, 0 failed"
