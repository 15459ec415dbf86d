#!/usr/bin/env bash
# Window test of the debug tools. The solo game (--board, a fixed deterministic number) at the Debug build
# level (--build-level Debug): a real click on the "DEBUG" button opens the debug panel, whose grid of
# buttons, toggles and drop-downs is compared with a kept reference; a click on its "Win level" wins the
# first level and the second level's board comes in, and a click on its "fakeInputs" toggle makes fake
# control changes that carry out an instruction. At the Release level the same scene has no "DEBUG"
# button: a click there opens nothing. Then each tester by its switch: the control tester's button builds
# a slider in all nine sizes, the board tester's "Random Board" builds a random board, the instruction
# tester's "Intro" brings a line in, and the sensor read-outs show; each screen is compared with its
# reference, and a held S key shows as a shake on the read-out. Leaves artifacts/debugpanel-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE           the executable to run (default: the Release build)
#   DEBUGPANEL_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   DEBUGPANEL_MAX_DIFF             differing pixels allowed (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=debugpanel
WT_LOG=artifacts/debugpanel-game.log
source tools/window-test-lib.sh

max_diff=${DEBUGPANEL_MAX_DIFF:-600}
update=${DEBUGPANEL_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/debug
seed=4242
passed=0

wt_init import compare convert xdotool
wt_start_xvfb

# crop NAME Y0 Y1: keeps the rows from Y0 to Y1 (reference units) of artifacts/NAME.png
crop() {
  local w h
  read -r w h < <(identify -format '%w %h\n' "artifacts/$1.png")
  convert "artifacts/$1.png" -crop "${w}x$(((h * ($3 - $2)) / 1280))+0+$((h * $2 / 1280))" +repage "artifacts/$1.png"
}

compare_shot() {
  wt_compare_reference "$refs/$1-reference.png" "artifacts/$1.png" "artifacts/$1-diff.png" "$max_diff" "$update"
}

# gui_click X Y: a click at window pixels (the immediate-mode buttons are laid out in them)
gui_click() {
  xdotool mousemove --window "$wid" "$1" "$2"
  sleep 0.2
  xdotool mousedown 1
  sleep 0.2
  xdotool mouseup 1
  sleep 0.3
}

# --- the debug panel wins a level, and its fake inputs play the next ---
: >"$WT_LOG"
wt_start_game --board --deterministic "$seed" --build-level Debug --msaa off
wt_find_window
wt_wait_line "board scene: board shown .*level 1\)" 40
wt_wait_line "game screen: instruction [0-9]+ " 40
wt_click 68 33
sleep 1
wt_shoot debugpanel-panel
# the status text below the grid counts the level's time down
crop debugpanel-panel 60 800
compare_shot debugpanel-panel
passed=$((passed + 1))
wt_click 187 111
wt_wait_line "WIN LEVEL!" 10
wt_wait_line "board scene: board shown .*level 2\)" 40
echo "$WT_NAME: the panel's \"Win level\" won level 1 and level 2 began"
# the fakeInputs toggle: with no hand on the board, fake changes carry out an instruction
wt_wait_line "game screen: instruction [0-9]+ .*" 40
successes=$(grep -c "game screen: success" "$WT_LOG" || true)
wt_click 527 461
deadline=$((SECONDS + 30))
until [ "$(grep -c "game screen: success" "$WT_LOG" || true)" -gt "$successes" ]; do
  [ "$SECONDS" -lt "$deadline" ] || fail "the fake inputs carried out no instruction within 30 s"
  sleep 0.2
done
echo "$WT_NAME: the fakeInputs toggle carried out an instruction"
wt_stop_game
passed=$((passed + 1))

# --- at the Release level nothing of it is there ---
: >"$WT_LOG"
wt_start_game --board --deterministic "$seed" --msaa off
wt_find_window
wt_wait_line "board scene: board shown .*level 1\)" 40
wt_click 68 33
sleep 0.5
wt_click 187 111
sleep 2
grep -qF "WIN LEVEL!" "$WT_LOG" && fail "a Release build's scene answered the debug panel's clicks"
wt_stop_game
passed=$((passed + 1))

# --- the testers ---
# tester SHOT X Y LINE ARG...: the tester started by its switch, a click on its button at window pixels
# (X, Y) and the log line that follows, then its screen compared with the reference
tester() {
  local shot=$1 x=$2 y=$3 line=$4
  shift 4
  : >"$WT_LOG"
  wt_start_game "$@" --deterministic "$seed" --msaa off
  wt_find_window
  gui_click "$x" "$y"
  wt_wait_line "$line" 10
  sleep 1
  wt_shoot "$shot"
  compare_shot "$shot"
  wt_stop_game
  passed=$((passed + 1))
}

# the control tester's panel and its slime are hidden when the nine panels come
tester debugpanel-control 360 60 "control tester: 9 panels" --control-tester SliderH
tester debugpanel-board 360 165 "board tester: a random board of [0-9]+ panels" --board-tester
tester debugpanel-instruction 360 15 "instruction tester: " --instruction-tester

: >"$WT_LOG"
wt_start_game --sensors --msaa off
wt_find_window
sleep 1
wt_shoot debugpanel-sensors
compare_shot debugpanel-sensors
# a real S key shakes the desktop's simulated sensors; the read-out says so for a second after
xdotool keydown --window "$wid" s
sleep 0.5
xdotool keyup --window "$wid" s
sleep 0.2
wt_shoot debugpanel-sensors-shaken
crop debugpanel-sensors-shaken 0 320
compare_shot debugpanel-sensors-shaken
passed=$((passed + 1))
wt_stop_game
passed=$((passed + 1))

echo "$WT_NAME: $passed passed, 0 failed"
