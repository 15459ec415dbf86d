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

wid=$(xdotool search --name '^Hullabrig$' | head -n 1)
[ -n "$wid" ] || fail "the game's window was not found"
import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }

if [ "${GALLERY_UPDATE_REFERENCE:-0}" = 1 ]; then
  cp "$shot" "$reference"
  echo "gallery: reference written to $reference"
else
  [ -f "$reference" ] || fail "no reference image at $reference (GALLERY_UPDATE_REFERENCE=1 makes one)"
  # compare prints the count of differing pixels on stderr and exits 1 when there are any
  differing=$(compare -metric AE -fuzz 1% "$reference" "$shot" "$diff_img" 2>&1 >/dev/null || true)
  differing=${differing%% *}
  [[ "$differing" =~ ^[0-9]+$ ]] || fail "screenshot and reference cannot be compared: $differing"
  echo "gallery: $differing pixels differ from the reference"
  [ "$differing" -le "$max_diff" ] || fail "the gallery looks different from $reference (see $diff_img)"
  rm -f "$diff_img"
fi

# reference units to window pixels: the portrait view is fitted into the window and centred
read -r win_w win_h < <(xdotool getwindowgeometry --shell "$wid" | awk -F= '/^WIDTH/{w=$2} /^HEIGHT/{h=$2} END{print w, h}')
to_window() {
  awk -v w="$win_w" -v h="$win_h" -v x="$1" -v y="$2" 'BEGIN {
    s = w / 720; if (h / 1280 < s) s = h / 1280
    printf "%d %d\n", (w - 720 * s) / 2 + x * s, (h - 1280 * s) / 2 + y * s }'
}
click() { # press and release apart, so the game sees both in different frames
  local x y
  read -r x y < <(to_window "$1" "$2")
  xdotool mousemove --window "$wid" "$x" "$y"
  sleep 0.2
  xdotool mousedown 1
  sleep 0.2
  xdotool mouseup 1
  sleep 0.3
}
click "${button[@]}"
click "${toggle[@]}"
sleep 0.5
grep -qF "gallery: button clicked" "$WT_LOG" || fail "clicking the button was not heard"
grep -qF "gallery: toggle on" "$WT_LOG" || fail "clicking the toggle did not switch it on"

wt_stop_game

echo "gallery: 1 passed, 0 failed"
