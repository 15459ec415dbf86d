#!/usr/bin/env bash
# Window test of the panel effects: starts a solo game (--board, a fixed deterministic number) with every
# panel effect played on its first board (--panel-effects) and the labelling malfunction forced, and
# compares the screen with a kept reference; then wipes the slimed panel with a real mouse drag and sees
# the slime under the drag go (fewer slime-green pixels, compared with a second reference). A second run
# forces the translator malfunction and compares the alien labels with a third reference. The held
# effects and the alien labels are the same every run, so few differing pixels are allowed; the wipe
# follows a real drag, whose pointer positions fall on different frames from run to run, so its picture
# is allowed more. The instruction band is masked out. Leaves artifacts/paneleffects-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE             the executable to run (default: the Release build)
#   PANELEFFECTS_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   PANELEFFECTS_MAX_DIFF             differing pixels allowed (default 200)
#   PANELEFFECTS_WIPE_MAX_DIFF        differing pixels allowed after the wipe (default 4000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=paneleffects
WT_LOG=artifacts/paneleffects-game.log
source tools/window-test-lib.sh

max_diff=${PANELEFFECTS_MAX_DIFF:-200}
wipe_max_diff=${PANELEFFECTS_WIPE_MAX_DIFF:-4000}
update=${PANELEFFECTS_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/visuals
seed=4242

wt_init import compare convert xdotool
wt_start_xvfb

shoot() {
  import -window "$wid" "artifacts/$1.png" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
  # the instruction band above the board changes with the game's own timing
  local w h
  read -r w h < <(identify -format '%w %h\n' "artifacts/$1.png")
  convert "artifacts/$1.png" -fill black -draw "rectangle 0 0 $w $((h * 530 / 1280))" "artifacts/$1.png"
}

# compare_shot NAME [LIMIT]
compare_shot() { wt_compare_reference "$refs/$1-reference.png" "artifacts/$1.png" "artifacts/$1-diff.png" "${2:-$max_diff}" "$update"; }

# green NAME X0 Y0 X1 Y1: slime-green pixels of artifacts/NAME.png inside a rectangle of reference units
green() {
  local a b c d
  read -r a b < <(to_window "$2" "$3")
  read -r c d < <(to_window "$4" "$5")
  convert "artifacts/$1.png" -crop "$((c - a))x$((d - b))+$a+$b" +repage -depth 8 txt:- |
    awk -F'[(),]' 'NR > 1 { r = $3; g = $4; b = $5; if (g >= 120 && g > 1.5 * r && g > 2 * b) n++ } END { print n + 0 }'
}

# --- first run: every effect, the labels jittered, and a wipe ---
rm -f artifacts/paneleffects-*.png
wt_start_game --board --deterministic "$seed" --panel-effects --special-event LabellingMalfunction
wt_find_window
wt_wait_line 'panel effects: slime on panel ' 40
read -r x0 y0 x1 y1 < <(grep -F 'panel effects: slime on panel ' "$WT_LOG" | head -n 1 | sed -E 's/.* from ([0-9-]+) ([0-9-]+) to ([0-9-]+) ([0-9-]+)$/\1 \2 \3 \4/')
echo "$WT_NAME: slime on the panel from $x0 $y0 to $x1 $y1"
# with the deterministic number the game runs on a fixed frame time and stops its clock at the same
# frame every run, so the pictures of the held effects can be compared nearly exactly
wt_wait_line 'panel effects: held still' 40
sleep 0.5
shoot paneleffects-all
compare_shot paneleffects-all
before=$(green paneleffects-all "$x0" "$y0" "$x1" "$y1")
# a zigzag across the slimed panel's face, a little inside its edges
ym=$(((y0 + y1) / 2)); yq=$(((3 * y0 + y1) / 4)); y3=$(((y0 + 3 * y1) / 4))
wt_drag $((x0 + 15)) "$yq" $((x1 - 15)) "$yq" $((x0 + 15)) "$ym" $((x1 - 15)) "$ym" $((x0 + 15)) "$y3" $((x1 - 15)) "$y3" \
  $(((x0 + x1) / 2)) "$ym" $((x1 - 15)) "$yq"
sleep 1
shoot paneleffects-wiped
after=$(green paneleffects-wiped "$x0" "$y0" "$x1" "$y1")
echo "$WT_NAME: $before slime-green pixels on the panel before the wipe, $after after"
[ "$before" -ge 2000 ] || fail "the slime did not show (see artifacts/paneleffects-all.png)"
[ "$after" -le $((before * 6 / 10)) ] || fail "the drag did not wipe the slime (see artifacts/paneleffects-wiped.png)"
compare_shot paneleffects-wiped "$wipe_max_diff"
wt_stop_game

# --- second run: the translator malfunction ---
wt_start_game --board --deterministic "$seed" --special-event TranslatorMalfunction
wt_find_window
wt_wait_line 'game screen: instruction [0-9]+ ' 40
sleep 2
shoot paneleffects-translator
compare_shot paneleffects-translator
wt_stop_game

echo "paneleffects: 3 passed, 0 failed"
