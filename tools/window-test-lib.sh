# Shared steps of the window tests (sourced): a virtual display, the game started on it, waiting for its
# first frame, and a clean stop. Each test sets WT_NAME and WT_LOG before calling wt_init.
#
#   HULLABRIG_DESKTOP_EXE  the executable to run (default: the Release build)

WT_EXE=${HULLABRIG_DESKTOP_EXE:-src/Hullabrig.Desktop/bin/Release/net10.0/Hullabrig.Desktop}
WT_READY_LINE="first frame drawn"
wt_work=""
xvfb_pid=""
game_pid=""

wt_stop_pid() { # wt_stop_pid PID: asks politely, then insists
  local pid=$1 i
  kill -0 "$pid" 2>/dev/null || return 0
  kill -TERM "$pid" 2>/dev/null || true
  for ((i = 0; i < 50; i++)); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
}

wt_cleanup() {
  [ -n "$game_pid" ] && wt_stop_pid "$game_pid"
  [ -n "$xvfb_pid" ] && wt_stop_pid "$xvfb_pid"
  [ -n "$wt_work" ] && rm -rf "$wt_work"
  return 0
}

fail() {
  echo "$WT_NAME: FAIL: $*" >&2
  if [ -s "$WT_LOG" ]; then echo "$WT_NAME: last lines of $WT_LOG:" >&2; grep -v '^ALSA' "$WT_LOG" | tail -n 30 >&2; fi
  echo "$WT_NAME: 0 passed, 1 failed"
  exit 1
}

# wt_init TOOL...: work folder, traps, the tools the test needs, and the executable (built when missing).
wt_init() {
  mkdir -p artifacts
  rm -f "$WT_LOG"
  wt_work=$(mktemp -d)
  trap wt_cleanup EXIT
  trap 'fail "unexpected error at line $LINENO"' ERR
  local tool
  for tool in Xvfb "$@"; do
    command -v "$tool" >/dev/null || fail "$tool is not installed (tools/deps.sh installs it)"
  done
  if [ ! -x "$WT_EXE" ]; then
    echo "$WT_NAME: $WT_EXE is not built yet, building it"
    dotnet build src/Hullabrig.Desktop -c Release >"$wt_work/build.log" 2>&1 || { cat "$wt_work/build.log" >&2; fail "build failed"; }
  fi
}

# wt_start_xvfb: a virtual display of its own; Xvfb picks a free one and reports it once it accepts
# connections. It listens only on the abstract local socket, which belongs to the test's network namespace:
# the socket file under /tmp/.X11-unix is shared by every namespace on the machine, so a test running
# beside another could connect to the other's display and wait there. Exports DISPLAY.
wt_start_xvfb() {
  Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp -nolisten unix -listen local 3>"$wt_work/display" 2>"$wt_work/xvfb.log" &
  xvfb_pid=$!
  local i
  for ((i = 0; i < 100; i++)); do
    [ -s "$wt_work/display" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || { cat "$wt_work/xvfb.log" >&2; fail "Xvfb did not start"; }
    sleep 0.1
  done
  [ -s "$wt_work/display" ] || fail "Xvfb did not report a display within 10 s"
  export DISPLAY=":$(tr -d '[:space:]' <"$wt_work/display")"
  echo "$WT_NAME: virtual display $DISPLAY"
}

# wt_start_game [ARG...]: the game on the display with its own preference folder (a test run never
# touches a player's settings); waits up to WT_DRAW_TIMEOUT seconds (default 120, as a machine under load
# starts slowly) for its first frame. The game draws multisampled, as by default, because the references were taken so; Xvfb's software renderer runs
# much cheaper without it (--msaa off), which is the choice for playing on a virtual display.
wt_start_game() {
  XDG_DATA_HOME="$wt_work/data" "$WT_EXE" "$@" >"$WT_LOG" 2>&1 &
  game_pid=$!
  local timeout=${WT_DRAW_TIMEOUT:-120} deadline code
  deadline=$((SECONDS + timeout))
  until grep -qF "$WT_READY_LINE" "$WT_LOG"; do
    if ! kill -0 "$game_pid" 2>/dev/null; then
      code=0; wait "$game_pid" || code=$?; game_pid=""
      fail "the game exited (code $code) before drawing a frame"
    fi
    [ "$SECONDS" -lt "$deadline" ] || fail "no \"$WT_READY_LINE\" within ${timeout} s"
    sleep 0.2
  done
  # Let a few more frames reach the screen before looking at it.
  sleep 1
}

# wt_stop_game: stopping the process must take the same clean road as closing the window.
wt_stop_game() {
  local i code
  kill -TERM "$game_pid"
  for ((i = 0; i < 150; i++)); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
  kill -0 "$game_pid" 2>/dev/null && fail "the game did not stop within 15 s of SIGTERM"
  code=0; wait "$game_pid" || code=$?; game_pid=""
  [ "$code" -eq 0 ] || fail "the game exited with code $code after SIGTERM"
  grep -qF "Window closed" "$WT_LOG" || fail "the game did not close its window on SIGTERM"
}

# wt_find_window: the game's window id into wid, and its size into win_w and win_h.
wt_find_window() {
  wid=$(xdotool search --name '^Hullabrig$' | head -n 1)
  [ -n "$wid" ] || fail "the game's window was not found"
  read -r win_w win_h < <(xdotool getwindowgeometry --shell "$wid" | awk -F= '/^WIDTH/{w=$2} /^HEIGHT/{h=$2} END{print w, h}')
}

# to_window X Y: reference units (720×1280, top-left origin) to window pixels; the portrait view is fitted
# into the window and centred.
to_window() {
  awk -v w="$win_w" -v h="$win_h" -v x="$1" -v y="$2" 'BEGIN {
    s = w / 720; if (h / 1280 < s) s = h / 1280
    printf "%d %d\n", (w - 720 * s) / 2 + x * s, (h - 1280 * s) / 2 + y * s }'
}

# wt_click X Y: a left click at reference units, pressed and released apart so the game sees both in
# different frames.
wt_click() {
  local x y
  read -r x y < <(to_window "$1" "$2")
  xdotool mousemove --window "$wid" "$x" "$y"
  sleep 0.2
  xdotool mousedown 1
  sleep 0.2
  xdotool mouseup 1
  sleep 0.3
}

# wt_drag X0 Y0 X1 Y1 ...: presses at the first point (reference units), moves through the others a few
# frames apart, releases
wt_drag() {
  local x y
  read -r x y < <(to_window "$1" "$2")
  xdotool mousemove --window "$wid" "$x" "$y"
  sleep 0.2
  xdotool mousedown 1
  sleep 0.15
  shift 2
  while [ $# -ge 2 ]; do
    read -r x y < <(to_window "$1" "$2")
    xdotool mousemove --window "$wid" "$x" "$y"
    sleep 0.05
    shift 2
  done
  sleep 0.15
  xdotool mouseup 1
  sleep 0.3
}

# wt_compare_reference REFERENCE SHOT DIFF MAX_DIFF UPDATE: with UPDATE=1 the shot becomes the reference;
# otherwise at most MAX_DIFF pixels may differ (the differing ones are drawn into DIFF).
wt_compare_reference() {
  local reference=$1 shot=$2 diff_img=$3 max_diff=$4 update=$5 differing
  if [ "$update" = 1 ]; then
    cp "$shot" "$reference"
    echo "$WT_NAME: reference written to $reference"
    return 0
  fi
  [ -f "$reference" ] || fail "no reference image at $reference (see the script's header to make one)"
  # compare prints the count of differing pixels on stderr and exits 1 when there are any
  differing=$(compare -metric AE -fuzz 1% "$reference" "$shot" "$diff_img" 2>&1 >/dev/null || true)
  differing=${differing%% *}
  [[ "$differing" =~ ^[0-9]+$ ]] || fail "screenshot and reference cannot be compared: $differing"
  echo "$WT_NAME: $differing pixels differ from the reference"
  [ "$differing" -le "$max_diff" ] || fail "the picture looks different from $reference (see $diff_img)"
  rm -f "$diff_img"
}

# wt_await -E|-F PATTERN SECONDS: waits until the game's log has a line matching PATTERN, an extended
# regular expression (-E) or a text as it stands (-F)
wt_await() {
  local deadline=$((SECONDS + $3))
  until grep -q "$1" -- "$2" "$WT_LOG"; do
    [ "$SECONDS" -lt "$deadline" ] || fail "nothing matching '$2' on the log within $3 s"
    sleep 0.05
  done
}

# wt_wait_line PATTERN SECONDS: waits until the game's log has a line matching the extended regular expression
wt_wait_line() { wt_await -E "$1" "$2"; }

# wt_wait_text TEXT [SECONDS]: waits (default 5 s) until the game's log has a line holding TEXT as it stands
wt_wait_text() { wt_await -F "$1" "${2:-5}"; }

# wt_region X0 Y0 X1 Y1: a rectangle of reference units as a window-pixel geometry WxH+X+Y
wt_region() {
  local ax ay bx by
  read -r ax ay < <(to_window "$1" "$2")
  read -r bx by < <(to_window "$3" "$4")
  echo "$((bx - ax))x$((by - ay))+$ax+$ay"
}

# wt_mask NAME X0 Y0 X1 Y1 [X0 Y0 X1 Y1 ...]: rectangles painted black on artifacts/NAME.png, each in
# units of the whole picture taken as 720 × 1280 (the parts of a screen that move on their own)
wt_mask() {
  local file=artifacts/$1.png w h rects=()
  shift
  read -r w h < <(identify -format '%w %h\n' "$file")
  while [ $# -ge 4 ]; do
    rects+=(-draw "rectangle $((w * $1 / 720)) $((h * $2 / 1280)) $((w * $3 / 720)) $((h * $4 / 1280))")
    shift 4
  done
  convert "$file" -fill black "${rects[@]}" "$file"
}

# wt_blank NAME GEOMETRY: a window-pixel geometry (see wt_region) painted black on artifacts/NAME.png,
# whose unmasked picture is kept as artifacts/NAME-unmasked.png
wt_blank() {
  cp "artifacts/$1.png" "artifacts/$1-unmasked.png"
  convert "artifacts/$1.png" \( -size "${2%%+*}" xc:black \) -geometry "+${2#*+}" -composite "artifacts/$1.png"
}

# wt_check NAME REFERENCE [MAX_DIFF]: artifacts/NAME.png against the reference (differences drawn into
# artifacts/NAME-diff.png), allowing MAX_DIFF pixels (default: the test's max_diff); with the test's
# update=1 the picture becomes the reference
wt_check() {
  wt_compare_reference "$2" "artifacts/$1.png" "artifacts/$1-diff.png" "${3:-$max_diff}" "$update"
}

# wt_shoot NAME: the game's window into artifacts/NAME.png
wt_shoot() {
  import -window "$wid" "artifacts/$1.png" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
}
