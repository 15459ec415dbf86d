#!/usr/bin/env bash
# Window test of the Bluetooth stand-in's device picker with the sample dice game: a headless copy hosts the
# sample over the stand-in (--dice-sample bluetooth --lan-host); the windowed copy presses the debug
# overlay's "Join" with the real mouse, which opens the picker (compared with its kept reference), picks
# the host in it with a click, and shows the lobby of two with the host's plate and its own (compared with
# a second reference; the players' random colour patches are masked out). Both copies take loopback
# addresses of their own (--lan-broadcast 127.255.255.255), so run it in a network namespace of its own, as
# tools/test.sh does. Leaves artifacts/btpicker-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE          the executable to run (default: the Release build)
#   BTPICKER_UPDATE_REFERENCE=1    write the screenshots as the new references instead of comparing
#   BTPICKER_MAX_DIFF              differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=btpicker
WT_LOG=artifacts/btpicker-game.log
HOST_LOG=artifacts/btpicker-host.log
source tools/window-test-lib.sh

max_diff=${BTPICKER_MAX_DIFF:-300}
update=${BTPICKER_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/sessionnet
# reference units: the debug overlay's "Join" (beside "Host", below its 100-pixel gap; the overlay counts in
# window pixels, the window being 450×800 on the virtual display) and the picker's first device
join_button=(270 220)
first_device=(360 728)

host_pid=""
cleanup() {
  [ -n "$host_pid" ] && wt_stop_pid "$host_pid"
  wt_cleanup
}

wt_init import compare convert xdotool
trap cleanup EXIT
rm -f artifacts/btpicker-*.png "$HOST_LOG"
wt_start_xvfb

XDG_DATA_HOME="$wt_work/host-data" "$WT_EXE" --headless --profile host --dice-sample bluetooth --lan-host --verbose-net \
  --lan-broadcast 127.255.255.255 >"$HOST_LOG" 2>&1 &
host_pid=$!
host_wait() { # host_wait TEXT SECONDS
  local deadline=$((SECONDS + $2))
  until grep -qF "$1" "$HOST_LOG"; do
    kill -0 "$host_pid" 2>/dev/null || { tail -n 20 "$HOST_LOG" >&2; fail "the hosting copy stopped"; }
    [ "$SECONDS" -lt "$deadline" ] || { tail -n 20 "$HOST_LOG" >&2; fail "the hosting copy never logged \"$1\" within $2 s"; }
    sleep 0.1
  done
}
host_wait "#Bluetooth# DiscoverabilityEnabled(): 60 seconds" 30

shoot() { # shoot NAME [MASK...]: the window into artifacts/NAME.png, the MASK geometries painted black, compared with its reference
  local name=$1 g
  shift
  import -window "$wid" "artifacts/$name.png" 2>"$wt_work/import.log" || { cat "$wt_work/import.log" >&2; fail "screenshot failed"; }
  for g in "$@"; do
    convert "artifacts/$name.png" \( -size "${g%%+*}" xc:black \) -geometry "+${g#*+}" -composite "artifacts/$name.png"
  done
  wt_compare_reference "$refs/$name-reference.png" "artifacts/$name.png" "artifacts/$name-diff.png" "$max_diff" "$update"
}

# region X0 Y0 X1 Y1: reference units to a window-pixel geometry WxH+X+Y
region() {
  read -r ax ay < <(to_window "$1" "$2")
  read -r bx by < <(to_window "$3" "$4")
  echo "$((bx - ax))x$((by - ay))+$ax+$ay"
}

wt_start_game --profile guest --dice-sample bluetooth --verbose-net --lan-broadcast 127.255.255.255
wt_find_window
sleep 1

wt_click "${join_button[@]}"
wt_wait_line "#BluetoothStandIn#|#Bluetooth# DiscoveryStarted" 10
# the picker lists the host once it has heard its announcement
sleep 2
shoot btpicker-picker

wt_click "${first_device[@]}"
wt_wait_line "#Bluetooth# ConnectedToServer: " 15
wt_wait_line "#LLAPI# Client_OnConnectedToServer" 15
host_wait "LAN lobby: hosting with 2 players" 20
# the plates show half a second after the lobby is entered
sleep 2
# the two plates' colour patches are drawn in each player's random colour, and their names are the machine's
# operating system, which another machine names otherwise
shoot btpicker-lobby "$(region 20 555 700 660)"
wt_stop_game
echo "$WT_NAME: 1 passed, 0 failed"
