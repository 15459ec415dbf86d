#!/usr/bin/env bash
# Window test of the director: starts the desktop game on a virtual display, waits for the title screen,
# presses Escape (the back key) and expects the quit confirmation, compared with the kept reference
# screenshot; answers it with a click on "Cancel", asks again with the mouse's back button, and presses
# Escape on the open question, which quits the game after saving. Leaves artifacts/director-*.png (and
# director-quit-diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE         the executable to run (default: the Release build)
#   DIRECTOR_UPDATE_REFERENCE=1   write the screenshot as the new reference instead of comparing
#   DIRECTOR_MAX_DIFF             differing pixels allowed (default 200 of 360000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=director
WT_LOG=artifacts/director-game.log
source tools/window-test-lib.sh

reference=tests/Hullabrig.Tests/ui/director-quit-reference.png
max_diff=${DIRECTOR_MAX_DIFF:-200}
update=${DIRECTOR_UPDATE_REFERENCE:-0}
# the two-button dialog's second button (DialogTemplates: panel 40 above the centre, row 150 below it)
dialog_second=(500 750)

wt_init import compare xdotool
rm -f artifacts/director-*.png
wt_start_xvfb
wt_start_game
wt_find_window

count() { grep -cF "$1" "$WT_LOG" || true; }
heard() { # heard TEXT [N]: the game logged TEXT at least N times (default 1; waits up to 5 s)
  local i
  for ((i = 0; i < 50; i++)); do [ "$(count "$1")" -ge "${2:-1}" ] && return 0; sleep 0.1; done
  fail "the game never logged \"$1\" (${2:-1} times)"
}
escape() { # held for a few frames, as a person presses it
  xdotool keydown Escape
  sleep 0.15
  xdotool keyup Escape
}

heard "Screen: Title"
xdotool windowfocus --sync "$wid" 2>/dev/null || true
sleep 0.5

# the back key on the title asks whether to quit
escape
sleep 0.8
shot=artifacts/director-quit.png
import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
wt_compare_reference "$reference" "$shot" artifacts/director-quit-diff.png "$max_diff" "$update"
! grep -qF "quit requested" "$WT_LOG" || fail "the first Escape quit instead of asking"

# "Cancel" keeps the game; the mouse's back button asks again
wt_click "${dialog_second[@]}"
sleep 0.5
# held apart like the key: the window sees the button's state once a frame
xdotool mousedown 8
sleep 0.15
xdotool mouseup 8
sleep 0.8
import -window "$wid" artifacts/director-asked-again.png 2>/dev/null
compare -metric AE -fuzz 1% "$reference" artifacts/director-asked-again.png null: 2>"$wt_work/again" || true
again=$(cut -d' ' -f1 <"$wt_work/again")
[[ "$again" =~ ^[0-9]+$ ]] && [ "$again" -le "$max_diff" ] || fail "the mouse's back button did not ask again ($again pixels differ)"
! grep -qF "quit requested" "$WT_LOG" || fail "Cancel or the mouse's back button quit the game"

# the back key while the question is open quits, after saving
escape
for ((i = 0; i < 100; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not quit on Escape while the question was open"
code=0; wait "$game_pid" || code=$?; game_pid=""
[ "$code" -eq 0 ] || fail "the game exited with code $code on quitting"
grep -qF "Application: quit requested" "$WT_LOG" || fail "the game ended without asking to quit"
grep -qF "Window closed" "$WT_LOG" || fail "the game did not close its window on quitting"

echo "director: 1 passed, 0 failed"
