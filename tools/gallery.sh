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

exe=${HULLABRIG_DESKTOP_EXE:-src/Hullabrig.Desktop/bin/Release/net10.0/Hullabrig.Desktop}
reference=tests/Hullabrig.Tests/platform/ui/gallery-reference.png
max_diff=${GALLERY_MAX_DIFF:-200}
ready_line="first frame drawn"
# reference units of the gallery (top-left origin) of what the test clicks
button=(190 140)
toggle=(530 140)

mkdir -p artifacts
shot=artifacts/gallery.png
diff_img=artifacts/gallery-diff.png
log=artifacts/gallery-game.log
rm -f "$shot" "$diff_img" "$log"
work=$(mktemp -d)
xvfb_pid=""
game_pid=""

stop_pid() {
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
  echo "gallery: FAIL: $*" >&2
  if [ -s "$log" ]; then echo "gallery: last lines of $log:" >&2; grep -v '^ALSA' "$log" | tail -n 20 >&2; fi
  echo "gallery: 0 passed, 1 failed"
  exit 1
}
trap 'fail "unexpected error at line $LINENO"' ERR

for tool in Xvfb import compare xdotool; do
  command -v "$tool" >/dev/null || fail "$tool is not installed (tools/deps.sh installs it)"
done
if [ ! -x "$exe" ]; then
  echo "gallery: $exe is not built yet, building it"
  dotnet build src/Hullabrig.Desktop -c Release >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "build failed"; }
fi

Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
xvfb_pid=$!
for ((i = 0; i < 100; i++)); do
  [ -s "$work/display" ] && break
  kill -0 "$xvfb_pid" 2>/dev/null || { cat "$work/xvfb.log" >&2; fail "Xvfb did not start"; }
  sleep 0.1
done
[ -s "$work/display" ] || fail "Xvfb did not report a display within 10 s"
export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"

XDG_DATA_HOME="$work/data" "$exe" --gallery >"$log" 2>&1 &
game_pid=$!
deadline=$((SECONDS + 60))
until grep -qF "$ready_line" "$log"; do
  kill -0 "$game_pid" 2>/dev/null || { game_pid=""; fail "the game exited before drawing a frame"; }
  [ "$SECONDS" -lt "$deadline" ] || fail "no \"$ready_line\" within 60 s"
  sleep 0.2
done
sleep 1

wid=$(xdotool search --name '^Hullabrig$' | head -n 1)
[ -n "$wid" ] || fail "the game's window was not found"
import -window "$wid" "$shot" 2>"$work/import.log" || { cat "$work/import.log" >&2; fail "screenshot failed"; }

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
grep -qF "gallery: button clicked" "$log" || fail "clicking the button was not heard"
grep -qF "gallery: toggle on" "$log" || fail "clicking the toggle did not switch it on"

kill -TERM "$game_pid"
for ((i = 0; i < 150; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not stop within 15 s of SIGTERM"
code=0; wait "$game_pid" || code=$?; game_pid=""
[ "$code" -eq 0 ] || fail "the game exited with code $code after SIGTERM"

echo "gallery: 1 passed, 0 failed"
