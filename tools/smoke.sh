#!/usr/bin/env bash
# Smoke test of the real window: starts the desktop game on a virtual display, waits until it has drawn,
# screenshots the display from outside the process, checks the picture is not blank, and checks the game
# shuts down cleanly when told to stop. Leaves artifacts/smoke.png and artifacts/smoke-game.log behind.
#
#   HULLABRIG_DESKTOP_EXE  the executable to run (default: the Release build)
#   SMOKE_TIMEOUT          seconds to wait for the first frame (default 60)
set -euo pipefail
cd "$(dirname "$0")/.."

exe=${HULLABRIG_DESKTOP_EXE:-src/Hullabrig.Desktop/bin/Release/net10.0/Hullabrig.Desktop}
draw_timeout=${SMOKE_TIMEOUT:-60}
stop_timeout=15
# The title alone gives hundreds of shades from its anti-aliased edges; an empty or solid window gives
# at most the root, the bars and the background.
min_colours=16
ready_line="first frame drawn"

mkdir -p artifacts
shot=artifacts/smoke.png
log=artifacts/smoke-game.log
rm -f "$shot" "$log"
work=$(mktemp -d)
xvfb_pid=""
game_pid=""

stop_pid() { # stop_pid PID: asks politely, then insists
  local pid=$1 i
  kill -0 "$pid" 2>/dev/null || return 0
  kill -TERM "$pid" 2>/dev/null || true
  for ((i = 0; i < 50; i++)); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
}
cleanup() {
  [ -n "$game_pid" ] && stop_pid "$game_pid"
  [ -n "$xvfb_pid" ] && stop_pid "$xvfb_pid"
  rm -rf "$work"
}
trap cleanup EXIT

fail() {
  echo "smoke: FAIL: $*" >&2
  if [ -s "$log" ]; then echo "smoke: last lines of $log:" >&2; tail -n 30 "$log" >&2; fi
  echo "smoke: 0 passed, 1 failed"
  exit 1
}
trap 'fail "unexpected error at line $LINENO"' ERR

for tool in Xvfb import convert; do
  command -v "$tool" >/dev/null || fail "$tool is not installed (tools/deps.sh installs it)"
done
if [ ! -x "$exe" ]; then
  echo "smoke: $exe is not built yet, building it"
  dotnet build src/Hullabrig.Desktop -c Release >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "build failed"; }
fi

# Xvfb picks a free display itself and reports it once it accepts connections.
Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
xvfb_pid=$!
for ((i = 0; i < 100; i++)); do
  [ -s "$work/display" ] && break
  kill -0 "$xvfb_pid" 2>/dev/null || { cat "$work/xvfb.log" >&2; fail "Xvfb did not start"; }
  sleep 0.1
done
[ -s "$work/display" ] || fail "Xvfb did not report a display within 10 s"
display=":$(tr -d '[:space:]' <"$work/display")"
echo "smoke: virtual display $display"

# Its own preference folder, so a test run never touches a player's settings.
DISPLAY=$display XDG_DATA_HOME="$work/data" "$exe" >"$log" 2>&1 &
game_pid=$!

deadline=$((SECONDS + draw_timeout))
until grep -qF "$ready_line" "$log"; do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    code=0; wait "$game_pid" || code=$?; game_pid=""
    fail "the game exited (code $code) before drawing a frame"
  fi
  [ "$SECONDS" -lt "$deadline" ] || fail "no \"$ready_line\" within ${draw_timeout} s"
  sleep 0.2
done
# Let a few more frames reach the screen before looking at it.
sleep 1

import -display "$display" -window root "$shot" 2>"$work/import.log" || { cat "$work/import.log" >&2; fail "screenshot failed"; }
colours=$(convert "$shot" -format %k info:)
echo "smoke: screenshot $shot has $colours colours"
[ "$colours" -ge "$min_colours" ] || fail "the screenshot looks blank ($colours colours, expected at least $min_colours)"

# Stopping the process must take the same clean road as closing the window.
kill -TERM "$game_pid"
for ((i = 0; i < stop_timeout * 10; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not stop within ${stop_timeout} s of SIGTERM"
code=0; wait "$game_pid" || code=$?; game_pid=""
[ "$code" -eq 0 ] || fail "the game exited with code $code after SIGTERM"
grep -qF "Window closed" "$log" || fail "the game did not close its window on SIGTERM"

echo "smoke: 1 passed, 0 failed"
