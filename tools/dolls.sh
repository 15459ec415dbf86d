#!/usr/bin/env bash
# Window test of the dolls: starts the desktop game's dolls scene (--dolls) on a virtual display and
# compares a screenshot with the reference kept in the tests: outfit dolls dressed from a fixed seed, one
# idle, one ready in the beam, one ready in the thin beam, a custom character and a doll with the ship's
# cat. Fails too when the game logged a missing picture or sound. Leaves artifacts/dolls.png (and
# dolls-diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE      the executable to run (default: the Release build)
#   DOLLS_UPDATE_REFERENCE=1   write the screenshot as the new reference instead of comparing
#   DOLLS_MAX_DIFF             differing pixels allowed (default 200 of 360000)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=dolls
WT_LOG=artifacts/dolls-game.log
source tools/window-test-lib.sh

reference=tests/Hullabrig.Tests/visuals/dolls-reference.png
max_diff=${DOLLS_MAX_DIFF:-200}
shot=artifacts/dolls.png
diff_img=artifacts/dolls-diff.png

wt_init import compare xdotool
rm -f "$shot" "$diff_img"
wt_start_xvfb
wt_start_game --dolls
grep -qF "dolls ready" "$WT_LOG" || fail "the dolls scene did not say it was ready"

wt_find_window
import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
wt_compare_reference "$reference" "$shot" "$diff_img" "$max_diff" "${DOLLS_UPDATE_REFERENCE:-0}"

if grep -E "Resource not found|not found|Sample custom character not read" "$WT_LOG"; then
  fail "the dolls scene missed a picture, a sound or its custom character"
fi

wt_stop_game

echo "dolls: 1 passed, 0 failed"
