#!/usr/bin/env bash
# Window test of the end screens: starts the desktop game's end-screens scene (--endscreens) on a virtual
# display. A level's intermission (an asteroid field ahead) types itself out; once it has finished, a
# mouse press moves on to the game-over page and is held, which keeps the page from scrolling while it is
# photographed; released, the page scrolls to its end, and its play-again button is clicked there. Two
# screenshots (the finished intermission, the top of the game-over page) are compared with the references
# kept in the tests. Leaves artifacts/endscreens-*.png (and endscreens-*-diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE           the executable to run (default: the Release build)
#   ENDSCREENS_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   ENDSCREENS_MAX_DIFF             differing pixels allowed per screenshot (default 200 of 921600)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=endscreens
WT_LOG=artifacts/endscreens-game.log
source tools/window-test-lib.sh

references=tests/Hullabrig.Tests/ui
max_diff=${ENDSCREENS_MAX_DIFF:-200}
update=${ENDSCREENS_UPDATE_REFERENCE:-0}
# reference units from the top-left corner: an empty spot of the page, and the play-again button's centre
# with the page scrolled to its end (EndScreenTemplates: buttons 1360 down, 96 high; the page 294 up)
empty=(360 60)
play_again=(194 1112)

wt_init import compare xdotool
rm -f artifacts/endscreens-*.png
wt_start_xvfb
wt_start_game --endscreens
wt_find_window

heard() { wt_wait_text "endscreens: $1" "${2:-5}"; }   # heard TEXT [SECONDS]
shot() { wt_shoot "endscreens-$1"; wt_check "endscreens-$1" "$references/endscreens-$1-reference.png"; }

# the sequence takes 2.5 s, the typing a few more
heard "intermission finished" 30
sleep 0.5
shot intermission

# a press shows the page; held, it keeps the page at its top
read -r x y < <(to_window "${empty[@]}")
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.2
xdotool mousedown 1
heard "game over shown"
sleep 2.5
shot gameover
xdotool mouseup 1
heard "scrolling"
heard "at the end" 10
sleep 0.5
wt_click "${play_again[@]}"
heard "play again"

wt_stop_game

echo "endscreens: 1 passed, 0 failed"
