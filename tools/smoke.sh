#!/usr/bin/env bash
# Smoke test of the real window: starts the desktop game on a virtual display, waits until it has drawn,
# screenshots the display from outside the process, checks the picture is not blank, and checks the game
# shuts down cleanly when told to stop, that a quick key tap reaches the game, and that a machine without
# a sound card gets one line about it. Leaves artifacts/smoke.png and artifacts/smoke-game.log behind.
#
#   HULLABRIG_DESKTOP_EXE  the executable to run (default: the Release build)
#   SMOKE_TIMEOUT          seconds to wait for the first frame (default 60)
set -euo pipefail
cd "$(dirname "$0")/.."
WT_NAME=smoke
WT_LOG=artifacts/smoke-game.log
WT_DRAW_TIMEOUT=${SMOKE_TIMEOUT:-60}
source tools/window-test-lib.sh

shot=artifacts/smoke.png
# The title alone gives hundreds of shades from its anti-aliased edges; an empty or solid window gives
# at most the root, the bars and the background.
min_colours=16

wt_init import convert xdotool
rm -f "$shot"
wt_start_xvfb
wt_start_game

import -window root "$shot" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
colours=$(convert "$shot" -format %k info:)
echo "smoke: screenshot $shot has $colours colours"
[ "$colours" -ge "$min_colours" ] || fail "the screenshot looks blank ($colours colours, expected at least $min_colours)"

# A key tapped faster than a frame (xdotool presses and releases at once) still counts: F turns the
# stand-in sensors face down.
wt_find_window
xdotool windowfocus --sync "$wid" 2>/dev/null || true
xdotool key --delay 0 --window "$wid" f
for ((i = 0; i < 30; i++)); do grep -qF "sensors: face down" "$WT_LOG" && break; sleep 0.1; done
grep -qF "sensors: face down" "$WT_LOG" || fail "a quick tap of F was lost"

# Without a sound card the game says so in one line; the native audio libraries keep quiet.
if [ ! -e /proc/asound/cards ]; then
  [ "$(grep -c 'no audio output' "$WT_LOG")" -eq 1 ] || fail "expected one \"no audio output\" line without a sound card"
  ! grep -qE '^ALSA lib|AUDIO: ' "$WT_LOG" || fail "the audio libraries printed their errors without a sound card"
fi

wt_stop_game
echo "smoke: 1 passed, 0 failed"
