#!/usr/bin/env bash
# Window test of the board: starts the desktop game's board scene (--board) with a fixed deterministic
# number on a virtual display, waits for the first level's board to slide in, and compares the board's
# part of the window (the lower 720 x 720 of the portrait view; the instruction text above it counts down)
# with the reference image kept in the tests. Leaves artifacts/board.png (and board-diff.png on a
# mismatch) behind; then the same with the symbolic play mode (artifacts/board-symbolic.png).
#
#   HULLABRIG_DESKTOP_EXE      the executable to run (default: the Release build)
#   BOARD_UPDATE_REFERENCE=1   write the board's screenshot as the new reference instead of comparing
#   BOARD_MAX_DIFF             differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=board
WT_LOG=artifacts/board-game.log
source tools/window-test-lib.sh

max_diff=${BOARD_MAX_DIFF:-300}
shown_line="board scene: board shown"

wt_init import compare convert xdotool
wt_start_xvfb

# board_case NAME REFERENCE ARG...: the board scene with these switches, its board compared with REFERENCE
board_case() {
  local name=$1 reference=$2 shot=artifacts/$1.png diff_img=artifacts/$1-diff.png deadline w h
  shift 2
  rm -f "$shot" "$diff_img"
  wt_start_game --board "$@"

  deadline=$((SECONDS + 30))
  until grep -qF "$shown_line" "$WT_LOG"; do
    [ "$SECONDS" -lt "$deadline" ] || fail "$name: no board was shown within 30 s"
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
  grep -qF "$shown_line (" "$WT_LOG" || fail "$name: the board scene did not report its board"
  wt_stop_game
}

board_case board tests/Hullabrig.Tests/board/board-reference.png --deterministic 4242
# every panel named by a symbol: the symbols must show as pictures, never as their placeholder text
board_case board-symbolic tests/Hullabrig.Tests/board/board-symbolic-reference.png --deterministic 4242 --symbolic

echo "board: 2 passed, 0 failed"
