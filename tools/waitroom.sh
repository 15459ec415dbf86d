#!/usr/bin/env bash
# Window test of the waiting room and the connection-mode button: starts the desktop game on a virtual
# display, opens the connection menu on the title with a click and closes it with another (each compared
# with its kept reference); then starts it again hosting a lobby of one on loopback (--lan-host with
# --lan-broadcast 127.255.255.255), which shows its waiting room (compared with its reference); holds the ready button down with the real mouse, sees "ready held" on the log and
# the doll's beam (the room compared with a third reference, the beam counted), and lets go. Last, hosting
# in the private-team mode with a saved team password, the room shows the team password box (compared
# with a fifth reference); a digit typed into it must reach the saved preferences. Leaves
# artifacts/waitroom-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE          the executable to run (default: the Release build)
#   WAITROOM_UPDATE_REFERENCE=1    write the screenshots as the new references instead of comparing
#   WAITROOM_MAX_DIFF              differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=waitroom
WT_LOG=artifacts/waitroom-game.log
source tools/window-test-lib.sh

max_diff=${WAITROOM_MAX_DIFF:-300}
update=${WAITROOM_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/ui
# reference units: the connection-mode button (top right of the title) and the ready button (bottom centre)
mode_button=(585 56)
ready_button=(360 1152)
# the waiting room's team password field (WaitingRoomTemplates: the box 250 above the centre)
password_field=(470 390)

wt_init import compare convert xdotool jq
rm -f artifacts/waitroom-*.png
wt_start_xvfb


shoot() { # shoot NAME [MASK]: the window into artifacts/NAME.png (MASK, a geometry, painted black), compared with its reference
  wt_shoot "$1"
  [ -z "${2:-}" ] || wt_blank "$1" "$2"
  wt_check "$1" "$refs/$1-reference.png"
}

# beam_pixels NAME: how many pixels of the column above the doll's head are the beam's pale cyan
beam_pixels() {
  convert "artifacts/$1-unmasked.png" -crop "$(wt_region 290 500 430 590)" +repage -depth 8 txt:- |
    awk -F'[(),]' 'NR > 1 { r = $3; g = $4; b = $5; if (b >= 90 && g >= 80 && b > r + 30) n++ } END { print n + 0 }'
}

# every start dresses the player anew at random: the doll and its beam are masked out of the comparison,
# and the beam is counted in its column instead
doll_area=""

# the internet test request of the menu must not decide the picture: no route out of the virtual display's
# process (an unreachable proxy makes the request fail at once, so the internet item is shown greyed)
export https_proxy=http://127.0.0.1:9 http_proxy=http://127.0.0.1:9
wt_start_game --lan-broadcast 127.255.255.255
wt_find_window
wt_wait_text "Screen: Title" 20
sleep 1

# --- the connection menu on the title, opened and closed by clicks ---
wt_click "${mode_button[@]}"
sleep 1
shoot waitroom-connection-menu
wt_click "${mode_button[@]}"
sleep 0.5
shoot waitroom-title
wt_stop_game

# --- hosting alone on loopback: the waiting room opens ---
wt_start_game --lan-host --lan-broadcast 127.255.255.255
wt_find_window
wt_wait_text "Waiting room: shown with 1 players" 60
sleep 1.5
doll_area=$(wt_region 250 480 470 840)
shoot waitroom-room "$doll_area"
idle_beam=$(beam_pixels waitroom-room)

# --- the ready button held down with the mouse: the doll raises its hand in the beam ---
read -r x y < <(to_window "${ready_button[@]}")
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.2
xdotool mousedown 1
wt_wait_text "Waiting room: ready held" 5
sleep 1
shoot waitroom-ready "$doll_area"
ready_beam=$(beam_pixels waitroom-ready)
echo "$WT_NAME: $idle_beam beam pixels above the idle doll, $ready_beam above the ready one"
[ "$idle_beam" -lt 50 ] || fail "the idle doll stands in a beam (see artifacts/waitroom-room-unmasked.png)"
[ "$ready_beam" -ge 300 ] || fail "holding ready showed no beam (see artifacts/waitroom-ready-unmasked.png)"
xdotool mouseup 1
wt_wait_text "Waiting room: ready released" 5
wt_stop_game

# --- a private team: the room shows the team password box, and what is typed there is kept ---
prefs=$wt_work/data/Hullabrig/prefs-default.json
[ -f "$prefs" ] || fail "the game kept no preferences at $prefs"
jq '.ints["HullabrigKovra.desiredPlayModeFlags"] = 32 | .strings["HullabrigKovra.teamPassword"] = "Kovra1"' "$prefs" >"$wt_work/prefs.json"
cp "$wt_work/prefs.json" "$prefs"
wt_start_game --lan-host --lan-broadcast 127.255.255.255
wt_find_window
wt_wait_text "Waiting room: shown with 1 players" 60
sleep 1.5
shoot waitroom-password "$doll_area"
wt_click "${password_field[@]}"
sleep 0.3
xdotool type --delay 120 "2"
sleep 0.5
wt_stop_game
kept=$(jq -r '.strings["HullabrigKovra.teamPassword"]' "$prefs")
echo "$WT_NAME: the team password is now \"$kept\""
[ "$kept" = Kovra12 ] || fail "typing into the room's team password box did not change the password to \"Kovra12\""

echo "waitroom: 5 passed, 0 failed"
