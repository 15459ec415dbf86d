#!/usr/bin/env bash
# Window test of a whole team game: three copies of the desktop game on one machine (three profiles, each
# on a virtual display of its own, their lobby beacons on loopback), driven only by real mouse events.
# Each title's dial is turned to "PLAY" with a drag; all three must meet in one waiting room; each ready
# button is held down at once until the team beams up. The first level is then played to a win: the test
# reads each window's instruction (the game's --log-screen-text lines), finds the control it names on
# whichever copy's board has it, and operates that control in that window (a click, or a drag for a slider
# or a dial). The second level is left alone until its failures end the game, and the game-over screen
# must show on all three. The title and the waiting room (its dolls, dressed at random, masked out) are
# compared with kept references; the other stages are kept as artifacts/team-*.png.
#
#   HULLABRIG_DESKTOP_EXE     the executable to run (default: the Release build)
#   TEAM_UPDATE_REFERENCE=1   write the title and waiting-room screenshots as the new references
#   TEAM_MAX_DIFF             differing pixels allowed (default 300)
#
# The copies meet over the loopback broadcast address, so run it alone in a network namespace (as
# tools/test.sh does): unshare -n bash -c 'ip link set lo up && exec bash "$0"' tools/team.sh
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=team
WT_LOG=artifacts/team-game-1.log
source tools/window-test-lib.sh

max_diff=${TEAM_MAX_DIFF:-300}
update=${TEAM_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/ui
copies=(1 2 3)
# reference units: the title's dial (centre, a radius on its knob) and the waiting room's ready button
dial_cx=360 dial_cy=760 dial_r=100
ready_button=(360 1152)

wt_init import compare convert xdotool
rm -f artifacts/team-*
# the internet test request of the connection menu must not depend on the machine's network
export https_proxy=http://127.0.0.1:9 http_proxy=http://127.0.0.1:9

declare -A disp xpid gpid gwid gw gh
team_cleanup() {
  local n
  for n in "${copies[@]}"; do
    [ -n "${gpid[$n]:-}" ] && wt_stop_pid "${gpid[$n]}"
    [ -n "${xpid[$n]:-}" ] && wt_stop_pid "${xpid[$n]}"
  done
  wt_cleanup
}
trap team_cleanup EXIT

# use N: the lib's helpers (clicks, drags, log waits, shots) act on copy N's display, window and log
use() {
  export DISPLAY=${disp[$1]}
  wid=${gwid[$1]:-}
  win_w=${gw[$1]:-720} win_h=${gh[$1]:-1280}
  WT_LOG=artifacts/team-game-$1.log
}

# --- three displays and three copies ---
for n in "${copies[@]}"; do
  rm -f "$wt_work/display"
  wt_start_xvfb
  disp[$n]=$DISPLAY xpid[$n]=$xvfb_pid
  xvfb_pid=""
done
for n in "${copies[@]}"; do
  use "$n"
  XDG_DATA_HOME="$wt_work/data" "$WT_EXE" --profile "team$n" --lan-broadcast 127.255.255.255 --msaa off \
    --log-screen-text >"$WT_LOG" 2>&1 &
  gpid[$n]=$!
done
for n in "${copies[@]}"; do
  use "$n"
  wt_wait_line "Screen: Title" 120
  kill -0 "${gpid[$n]}" 2>/dev/null || fail "copy $n exited"
  w=""
  for ((i = 0; i < 50; i++)); do w=$(xdotool search --pid "${gpid[$n]}" 2>/dev/null | head -n 1 || true); [ -n "$w" ] && break; sleep 0.2; done
  [ -n "$w" ] || fail "copy $n's window was not found"
  gwid[$n]=$w
  read -r gw[$n] gh[$n] < <(xdotool getwindowgeometry --shell "$w" | awk -F= '/^WIDTH/{w=$2} /^HEIGHT/{h=$2} END{print w, h}')
done
echo "$WT_NAME: three copies on the title"

# shot NAME: the current copy's window into artifacts/NAME.png
shot() { wt_shoot "$1"; }

# compare_shot NAME REFERENCE [MASK]: artifacts/NAME.png (MASK, a geometry, painted black) against the reference
compare_shot() {
  [ -z "${3:-}" ] || wt_blank "$1" "$3"
  wt_check "$1" "$refs/$2-reference.png"
}

# --- the titles: compared, then each dial turned to "PLAY" ---
sleep 1
for n in "${copies[@]}"; do
  use "$n"
  shot "team-title-$n"
  # one reference serves all three: the copies differ only in their profiles
  compare_shot "team-title-$n" team-title
done
# clockwise along the knob from number 0 (lower left) over the top to number 7 (lower right)
dial_points=()
for deg in 135 110 80 50 20 0 -20 -50 -80 -110 -135 -140; do
  read -r x y < <(awk -v d="$deg" -v cx=$dial_cx -v cy=$dial_cy -v r=$dial_r 'BEGIN { a = d * 3.14159265 / 180; printf "%d %d\n", cx - r * sin(a), cy - r * cos(a) }')
  dial_points+=("$x" "$y")
done
for n in "${copies[@]}"; do
  use "$n"
  wt_drag "${dial_points[@]}"
  wt_wait_line "Screen: Vortex" 20
done
use 1
sleep 1.5
shot team-vortex-1

# --- one waiting room of three ---
for n in "${copies[@]}"; do
  use "$n"
  wt_wait_line "Screen: WaitingRoom" 120
  wt_wait_line "Waiting room: dolls shown 3$" 60
done
sleep 2
for n in "${copies[@]}"; do
  use "$n"
  shot "team-room-$n"
  compare_shot "team-room-$n" team-room "$(wt_region 100 480 620 840)"
done
echo "$WT_NAME: all three in one waiting room"

# --- ready: every ready button held at once until the team beams up ---
for n in "${copies[@]}"; do
  use "$n"
  read -r x y < <(to_window "${ready_button[@]}")
  xdotool mousemove --window "$wid" "$x" "$y"
  sleep 0.2
  xdotool mousedown 1
  wt_wait_line "Waiting room: ready held" 10
done
use 1
sleep 1
shot team-ready-1
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Starting level 1" 60; done
for n in "${copies[@]}"; do use "$n"; xdotool mouseup 1; done
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Screen: Intermission" 60; done
use 1
sleep 3
shot team-intermission-1
echo "$WT_NAME: the team beamed up"

# --- the first level, played to a win ---

# panel_for_text TEXT: copy, id, kind and centre of the panel named in the text (the longest name that the
# text holds, over every copy's latest board), into p_copy p_id p_kind p_x p_y
panel_for_text() {
  local text=$1 n line name best=0
  p_copy=""
  for n in "${copies[@]}"; do
    while IFS= read -r line; do
      name=$(sed -E 's/.* name "(.*)"$/\1/' <<<"$line")
      if [ -n "$name" ] && grep -qiF -- "$name" <<<"$text" && [ "${#name}" -gt "$best" ]; then
        best=${#name} p_copy=$n p_name=$name
        read -r p_id p_kind p_x p_y < <(sed -E 's/.*game screen: panel ([0-9]+) ([A-Za-z_0-9]+) at ([0-9-]+) ([0-9-]+) name .*/\1 \2 \3 \4/' <<<"$line")
      fi
    done < <(sed -n "$(level_start "$n"),\$p" "artifacts/team-game-$n.log" | grep -F 'game screen: panel ' | tac | awk '{ match($0, /panel [0-9]+ /); k = substr($0, RSTART, RLENGTH) } !seen[k]++')
  done
  [ -n "$p_copy" ]
}

# level_start N: the line of copy N's log where the level being played began
level_start() { grep -n "Starting level $level" "artifacts/team-game-$1.log" | tail -n 1 | cut -d: -f1; }

# latest LINE-PREFIX ID: copy p_copy's latest line "PREFIX ID ..." of this level
latest() { sed -n "$(level_start "$p_copy"),\$p" "artifacts/team-game-$p_copy.log" | grep -E "game screen: $1 $2 " | tail -n "${3:-1}"; }

# parts: the labelled parts of panel p_id as "LABEL X Y" lines (its latest listing)
parts() {
  latest part "$p_id" 1000 | sed -E 's/.*game screen: part [0-9]+ "(.*)" at ([0-9-]+) ([0-9-]+)$/\1\t\2 \3/' | awk -F'\t' '!seen[$1]++'
}

# part_at LABEL: the centre of the part so labelled into q_x q_y
part_at() {
  local l
  l=$(parts | awk -F'\t' -v want="$1" 'toupper($1) == toupper(want) { print $2; exit }')
  [ -n "$l" ] || return 1
  read -r q_x q_y <<<"$l"
}

# the number the text asks for; the highest of the control's numbers when it asks for the maximum
wanted_number() {
  local rest
  rest=$(awk -v t="$1" -v n="$p_name" 'BEGIN { i = index(tolower(t), tolower(n)); if (i) t = substr(t, 1, i - 1) " " substr(t, i + length(n)); print t }')
  if grep -qE '[0-9]+' <<<"$rest"; then grep -oE '[0-9]+' <<<"$rest" | tail -n 1
  else parts | cut -f1 | sort -n | tail -n 1
  fi
}

# the caption of the panel's buttons that the text holds (the longest)
wanted_caption() {
  parts | cut -f1 | awk -v t="$1" 'index(toupper(t), toupper($0)) && length($0) > length(best) { best = $0 } END { print best }'
}

declare -A two_state   # a two-button group's lit number as this test left it (each level's board starts at 0)
declare -A two_wanted  # the number an instruction to such a group was given, kept for operating it again

# operate TEXT ID: carries out instruction ID, TEXT, in the window whose board has the control it names
operate() {
  local text=$1 want hx hy
  panel_for_text "$text" || fail "no board has a control named in \"$text\""
  use "$p_copy"
  echo "$WT_NAME: \"$text\": $p_kind \"$p_name\" on copy $p_copy"
  case "$p_kind" in
    PushButton|ToggleButton|SwitchH|SwitchV) wt_click "$p_x" "$p_y" ;;
    ButtonsH_2|ButtonsV_2)
      # a two-state group is told on or off: the other button goes on
      want=${two_wanted[$2]:-$((1 - ${two_state[$p_id]:-0}))}
      part_at "$want" || fail "panel $p_id has no button $want"
      wt_click "$q_x" "$q_y"
      two_state[$p_id]=$want two_wanted[$2]=$want ;;
    Buttons*|Keypad)
      want=$(wanted_number "$text")
      part_at "$want" || fail "panel $p_id has no button $want"
      wt_click "$q_x" "$q_y" ;;
    TextButton|TextButtons_2|TextButtons_3)
      want=$(wanted_caption "$text")
      [ -n "$want" ] && part_at "$want" || fail "no caption of panel $p_id is in \"$text\""
      wt_click "$q_x" "$q_y" ;;
    SliderH|SliderV)
      want=$(wanted_number "$text")
      part_at "$want" || fail "slider $p_id has no number $want"
      read -r hx hy < <(latest handle "$p_id" | sed -E 's/.* at ([0-9-]+) ([0-9-]+).*/\1 \2/')
      # shellcheck disable=SC2046
      if [ "$p_kind" = SliderH ]; then wt_drag $(line_points "$hx" "$hy" "$q_x" "$hy"); else wt_drag $(line_points "$hx" "$hy" "$hx" "$q_y"); fi ;;
    Dial)
      want=$(wanted_number "$text")
      part_at "$want" || fail "dial $p_id has no number $want"
      read -r hx hy tx ty < <(latest handle "$p_id" | sed -E 's/.* at ([0-9-]+) ([0-9-]+) toward ([0-9-]+) ([0-9-]+)$/\1 \2 \3 \4/')
      # shellcheck disable=SC2046
      wt_drag $(arc_points "$hx" "$hy" "$tx" "$ty" "$q_x" "$q_y") ;;
    *) fail "the test does not know how to operate a $p_kind" ;;
  esac
}

# line_points X0 Y0 X1 Y1: eight steps from the first point to the second
line_points() { awk -v a="$1" -v b="$2" -v c="$3" -v d="$4" 'BEGIN { for (i = 0; i <= 8; i++) printf "%d %d ", a + (c - a) * i / 8, b + (d - b) * i / 8 }'; }

# arc_points CX CY MX MY TX TY: round the centre C from the mark M (where the knob points) to the
# direction of T, at the mark's distance, never across the dial's gap at the bottom
arc_points() {
  awk -v cx="$1" -v cy="$2" -v mx="$3" -v my="$4" -v tx="$5" -v ty="$6" 'BEGIN {
    r = sqrt((mx - cx) ^ 2 + (my - cy) ^ 2); if (r < 12) r = 12
    a0 = atan2(mx - cx, cy - my); a1 = atan2(tx - cx, cy - ty)   # 0 straight up, clockwise positive
    steps = int((a1 > a0 ? a1 - a0 : a0 - a1) / 0.2) + 2
    for (i = 0; i <= steps; i++) { a = a0 + (a1 - a0) * i / steps; printf "%d %d ", cx + r * sin(a), cy - r * cos(a) }
    printf "%d %d ", cx + r * sin(a1), cy - r * cos(a1) }'
}

level=1
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Screen: Game" 90; done
use 1
# every instruction shown is operated at once, and again when nothing has decided it a while later (a
# press lost on a busy machine); the windows are checked in turn until the level is won
declare -A operated
deadline=$((SECONDS + 600))
until grep -qE "game screen: level 1 won" artifacts/team-game-1.log; do
  [ "$SECONDS" -lt "$deadline" ] || fail "the first level was not won within 10 minutes"
  grep -qE "game screen: level 1 lost" artifacts/team-game-1.log && fail "the first level was lost"
  for n in "${copies[@]}"; do
    while IFS= read -r line; do
      id=$(sed -E 's/.*game screen: instruction ([0-9]+) .*/\1/' <<<"$line")
      grep -qE "game screen: (success|failure) $id\$" "artifacts/team-game-$n.log" && continue
      [ -n "${operated[$id]:-}" ] && [ $((SECONDS - operated[$id])) -lt 8 ] && continue
      [ -n "${operated[$id]:-}" ] && echo "$WT_NAME: instruction $id still stands, operating again"
      operated[$id]=$SECONDS
      operate "$(sed -E 's/.*game screen: instruction [0-9]+ "(.*)" for .*/\1/' <<<"$line")" "$id"
      [ -e artifacts/team-game-1.png ] || { use 1; shot team-game-1; }
    done < <(sed -n "$(level_start "$n"),\$p" "artifacts/team-game-$n.log" | grep -E 'game screen: instruction [0-9]+ ')
  done
  sleep 0.3
done
successes=$(sed -n "$(level_start 1),\$p" artifacts/team-game-1.log | grep -cE 'game screen: success [0-9]+$')
failures=$(sed -n "$(level_start 1),\$p" artifacts/team-game-1.log | grep -cE 'game screen: failure [0-9]+$' || true)
echo "$WT_NAME: the first level won: $successes instructions carried out, $failures failed"
for n in "${copies[@]}"; do use "$n"; wt_wait_line "game screen: level 1 won" 20; done
use 1
sleep 1
shot team-hyperspace-1

# --- the second level left alone until the game is over on all three ---
level=2
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Starting level 2" 120; done
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Screen: Game" 120; done
for n in "${copies[@]}"; do use "$n"; wt_wait_line "game screen: level 2 lost" 400; done
for n in "${copies[@]}"; do use "$n"; wt_wait_line "Screen: GameOver" 60; done
sleep 4
for n in "${copies[@]}"; do use "$n"; shot "team-gameover-$n"; done
echo "$WT_NAME: game over on all three"

for n in "${copies[@]}"; do
  use "$n"
  game_pid=${gpid[$n]}
  wt_stop_game
  gpid[$n]=""
done
echo "team: 5 passed, 0 failed"
