#!/usr/bin/env bash
# Window test of the control widgets: starts the desktop game's controls screen (--controls) on a virtual
# display and operates its switch, slider and dial with real mouse drags, then checks the states the game
# announced. Leaves artifacts/controls.png (the screen after the drags) behind.
#
#   HULLABRIG_DESKTOP_EXE  the executable to run (default: the Release build)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=controls
WT_LOG=artifacts/controls-game.log
source tools/window-test-lib.sh

shot=artifacts/controls.png
# widget centres in reference units from the top-left corner (ControlsScreen)
switch=(360 300)
slider=(360 600)
dial=(360 950)

wt_init import xdotool
rm -f "$shot"
wt_start_xvfb
wt_start_game --controls

wt_find_window

# points on a circle of radius R around a centre, from angle A0 to A1 in degrees (counter-clockwise from
# straight up, as the dial counts), in reference units from the top-left corner
arc() {
  awk -v cx="$1" -v cy="$2" -v r="$3" -v a0="$4" -v a1="$5" 'BEGIN {
    n = 16; pi = atan2(0, -1)
    for (i = 0; i <= n; i++) { a = (a0 + (a1 - a0) * i / n) * pi / 180; printf "%d %d ", cx - sin(a) * r, cy - cos(a) * r } }'
}

# the switch: its lever from left of the centre to right of it
wt_drag $((switch[0] - 45)) "${switch[1]}" "${switch[0]}" "${switch[1]}" $((switch[0] + 45)) "${switch[1]}"
# the slider: its thumb (at number 0, 105 left of the centre and 14 above it) to number 2
thumb_y=$((slider[1] - 14))
wt_drag $((slider[0] - 105)) "$thumb_y" $((slider[0] - 60)) "$thumb_y" $((slider[0] - 10)) "$thumb_y" $((slider[0] + 35)) "$thumb_y"
# the dial: the knob from number 0 (135 degrees) clockwise to number 5 (135 - 5 * 270 / 7)
# shellcheck disable=SC2046
wt_drag $(arc "${dial[0]}" "${dial[1]}" 40 135 -57.86)
sleep 0.5
import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }

expect() {
  local line
  line=$(grep -F "controls: $1 = " "$WT_LOG" | tail -n 1 || true)
  [ "$line" != "${line%"controls: $1 = $2"}" ] || fail "$1 should end at state $2 (last heard: ${line:-nothing})"
  echo "controls: $1 ended at $2"
}
expect SwitchH 1
expect SliderH 2
expect Dial 5

wt_stop_game

echo "controls: 1 passed, 0 failed"
