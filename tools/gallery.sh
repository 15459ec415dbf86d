#!/usr/bin/env bash
# Window test of the interface toolkit: starts the desktop game's widget gallery on a virtual display,
# compares a screenshot of its window with the reference image kept in the tests (drawing is deterministic
# on the same software renderer), then clicks the gallery's button and toggle with real mouse events and
# checks the game heard both. Leaves artifacts/gallery.png (and gallery-diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE        the executable to run (default: the Release build)
#   GALLERY_UPDATE_REFERENCE=1   write the screenshot as the new reference instead of comparing
#   GALLERY_MAX_DIFF             differing pixels allowed (default 200 of 360000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=gallery
WT_LOG=artifacts/gallery-game.log
source tools/window-test-lib.sh

reference=tests/Hullabrig.Tests/platform/ui/gallery-reference.png
max_diff=${GALLERY_MAX_DIFF:-200}
shot=artifacts/gallery.png
diff_img=artifacts/gallery-diff.png
# reference units of the gallery (top-left origin) of what the test clicks
button=(190 140)
toggle=(530 140)

wt_init import compare xdotool
rm -f "$shot" "$diff_img"
wt_start_xvfb
wt_start_game --gallery

wt_find_window
import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }

wt_compare_reference "$reference" "$shot" "$diff_img" "$max_diff" "${GALLERY_UPDATE_REFERENCE:-0}"

wt_click "${button[@]}"
wt_click "${toggle[@]}"
sleep 0.5
grep -qF "gallery: button clicked" "$WT_LOG" || fail "clicking the button was not heard"
grep -qF "gallery: toggle on" "$WT_LOG" || fail "clicking the toggle did not switch it on"

wt_stop_game

echo "gallery: 1 passed, 0 failed"
