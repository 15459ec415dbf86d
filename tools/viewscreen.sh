#!/usr/bin/env bash
# Window test of the viewscreen: starts the desktop game's viewscreen scene (--viewscreen) on a virtual
# display. A script plays one solo level on a fixed time line (the host steps 1/60 s a frame, so every run
# draws the same frames): the ship flies in, a wormhole is dodged, an asteroid hits, the threat closes in
# and the siren turns red; two successes win the level and the hyperspace sequence runs. At three holds
# ("level", "flare" and "hyperspace") the scene stands still and the window is compared with the kept
# references tests/Hullabrig.Tests/visuals/viewscreen-NAME-reference.png; at the end the sequence must
# report that it finished. Leaves artifacts/viewscreen-NAME.png (and -diff.png on a mismatch) behind.
#
#   HULLABRIG_DESKTOP_EXE          the executable to run (default: the Release build)
#   VIEWSCREEN_UPDATE_REFERENCE=1  write the screenshots as the new references instead of comparing
#   VIEWSCREEN_MAX_DIFF            differing pixels allowed per screenshot (default 400)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=viewscreen
WT_LOG=artifacts/viewscreen-game.log
source tools/window-test-lib.sh

max_diff=${VIEWSCREEN_MAX_DIFF:-400}
finished_line="viewscreen: hyperspace finished"

wt_init import compare xdotool
wt_start_xvfb
wt_start_game --viewscreen
wt_find_window

wait_for_line() { # wait_for_line TEXT SECONDS
  local deadline=$((SECONDS + $2))
  until grep -qF "$1" "$WT_LOG"; do
    [ "$SECONDS" -lt "$deadline" ] || fail "no \"$1\" within $2 s"
    sleep 0.1
  done
}

for hold in level flare hyperspace; do
  wait_for_line "viewscreen: hold $hold" 60
  # the hold lasts about four seconds: let the held frame reach the screen, then take it
  sleep 0.5
  shot=artifacts/viewscreen-$hold.png
  import -window "$wid" "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
  wt_compare_reference "tests/Hullabrig.Tests/visuals/viewscreen-$hold-reference.png" "$shot" \
    "artifacts/viewscreen-$hold-diff.png" "$max_diff" "${VIEWSCREEN_UPDATE_REFERENCE:-0}"
done

wait_for_line "$finished_line" 60
wt_stop_game
echo "viewscreen: 1 passed, 0 failed"
