#!/usr/bin/env bash
# Window test of the title and the vortex: starts the desktop game on a virtual display, compares the
# title with its kept reference, turns the title's dial with a real mouse drag from its first position
# over the top to "PLAY" and lets go, expects the vortex ("Screen: Vortex") and, once the fall has ended
# without a team, compares it with its reference. The vortex's doll and swirl turn all the time, so its
# middle is blanked out in both pictures before they are compared. Leaves artifacts/title-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE       the executable to run (default: the Release build)
#   TITLE_UPDATE_REFERENCE=1    write the screenshots as the new references instead of comparing
#   TITLE_MAX_DIFF              differing pixels allowed (default 300 of 360000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=title
WT_LOG=artifacts/title-game.log
source tools/window-test-lib.sh

title_reference=tests/Hullabrig.Tests/ui/title-reference.png
vortex_reference=tests/Hullabrig.Tests/ui/vortex-reference.png
max_diff=${TITLE_MAX_DIFF:-300}
update=${TITLE_UPDATE_REFERENCE:-0}
# the dial's centre in reference units (TitleObjects.DialCentre below the screen's centre) and a radius
# on its knob
cx=360 cy=760 r=100

wt_init import compare convert xdotool
rm -f artifacts/title-*.png
wt_start_xvfb
wt_start_game
wt_find_window


shoot() { import -window "$wid" "$1" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }; }

wt_wait_text "Screen: Title"
xdotool windowfocus --sync "$wid" 2>/dev/null || true
sleep 0.8
shoot artifacts/title.png
wt_compare_reference "$title_reference" artifacts/title.png artifacts/title-diff.png "$max_diff" "$update"

# clockwise along the knob from number 0 (lower left) over the top to number 7 (lower right)
points=()
for deg in 135 110 80 50 20 0 -20 -50 -80 -110 -135 -140; do
  read -r x y < <(awk -v d="$deg" -v cx=$cx -v cy=$cy -v r=$r 'BEGIN { a = d * 3.14159265 / 180; printf "%d %d\n", cx - r * sin(a), cy - r * cos(a) }')
  points+=("$x" "$y")
done
wt_drag "${points[@]}"
wt_wait_text "Screen: Vortex"

# the fall takes 7 s; the tips take 4 s to fade in
sleep 12
shoot artifacts/title-vortex.png
blank() { convert "$1" -fill black -draw "rectangle $2" "$3"; }
read -r x0 y0 < <(to_window 0 230)
read -r x1 y1 < <(to_window 720 1030)
box="$x0,$y0 $x1,$y1"
blank artifacts/title-vortex.png "$box" "$wt_work/vortex.png"
wt_compare_reference "$vortex_reference" "$wt_work/vortex.png" artifacts/title-vortex-diff.png "$max_diff" "$update"
grep -qF "Screen: Waiting" "$WT_LOG" && fail "a lone device reached the waiting room"

wt_stop_game
echo "title: 1 passed, 0 failed"
