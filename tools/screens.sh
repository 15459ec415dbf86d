#!/usr/bin/env bash
# Window test of the screens: starts the desktop game's screens scene (--screens) on a virtual display and
# drives it with real mouse and key events: a menu page slides in and back, a text dialog takes a typed
# name and Enter, a two-button dialog is answered with a click, and a white fade changes the screen. Three
# screenshots (the sub-page, the dialog, the faded-in screen) are compared with the references kept in
# the tests. Leaves artifacts/screens-*.png (and screens-*-diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE        the executable to run (default: the Release build)
#   SCREENS_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   SCREENS_MAX_DIFF             differing pixels allowed per screenshot (default 200 of 360000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=screens
WT_LOG=artifacts/screens-game.log
source tools/window-test-lib.sh

references=tests/Hullabrig.Tests/ui
max_diff=${SCREENS_MAX_DIFF:-200}
update=${SCREENS_UPDATE_REFERENCE:-0}
# button centres in reference units from the top-left corner (ScreensDemo)
settings=(360 420)
ask=(360 540)
name=(360 660)
fade=(360 780)
back=(360 900)
# the two-button dialog's second button (DialogTemplates: panel 40 above the centre, row 150 below it)
dialog_second=(500 750)

wt_init import compare xdotool
rm -f artifacts/screens-*.png
wt_start_xvfb
wt_start_game --screens
wt_find_window

heard() { wt_wait_text "screens: $1"; }   # heard TEXT: the game logged "screens: TEXT" (waits up to 5 s)
shot() { wt_shoot "screens-$1"; wt_check "screens-$1" "$references/screens-$1-reference.png"; }

heard "menu Root"
# a sub-page slides in (a second) and back out
wt_click "${settings[@]}"
heard "menu Settings"
sleep 1.8
shot menu
wt_click "${back[@]}"
heard "menu Root"
sleep 1.8

# the text dialog: typed into at once, Enter confirms
wt_click "${name[@]}"
sleep 0.5
xdotool type --delay 80 "Kovra"
sleep 0.6
shot dialog
# held for a few frames: a press and release within one frame is not seen as a press
xdotool keydown Return
sleep 0.15
xdotool keyup Return
heard "team name Kovra"

# the two-button dialog, answered with the mouse
wt_click "${ask[@]}"
sleep 0.5
wt_click "${dialog_second[@]}"
heard "answered Cancel"

# the white fade: the screens change at its middle, the new one fades in
wt_click "${fade[@]}"
heard "fade trigger"
heard "bridge shown"
sleep 2
shot faded

wt_stop_game

echo "screens: 1 passed, 0 failed"
