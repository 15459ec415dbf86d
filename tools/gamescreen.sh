#!/usr/bin/env bash
# Window test of the game screen: starts a solo game (--board, a fixed deterministic number) on a virtual
# display, reads the first instruction the game shows (from its log line), finds the panel it names,
# operates that panel's control with real mouse events and sees the success: the line turns green. A
# second run leaves the instruction alone until its time runs out and sees the failure: the line turns red.
# Each run compares the screen with kept references twice: with the instruction shown, and once the next
# instruction has taken its place. The bouncing arrow and the running timer bar are masked out of both.
# Leaves artifacts/gamescreen-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE           the executable to run (default: the Release build)
#   GAMESCREEN_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   GAMESCREEN_MAX_DIFF             differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=gamescreen
WT_LOG=artifacts/gamescreen-game.log
source tools/window-test-lib.sh

max_diff=${GAMESCREEN_MAX_DIFF:-300}
update=${GAMESCREEN_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/ui
seed=4242

wt_init import compare convert xdotool
wt_start_xvfb



# compare_shot NAME [MAX]: the screenshot, the arrow's corner and the timer bar masked, against its
# reference, allowing MAX differing pixels (default max_diff)
compare_shot() {
  wt_mask "$1" 0 260 100 480 0 486 720 522
  wt_check "$1" "$refs/$1-reference.png" "${2:-}"
}

# burst NAME: screenshots in the background as fast as they come, into artifacts/NAME-N.png, until
# stop_burst; the outcome's colours last well under a second, and a log line reaches the file late
burst() {
  rm -f artifacts/"$1"-*.png
  ( i=0; while [ ! -e "$wt_work/stop-burst" ] && [ "$i" -lt 60 ]; do
      import -window "$wid" "artifacts/$1-$i.png" 2>/dev/null || true; i=$((i + 1)); done ) &
  burst_pid=$!
}

stop_burst() {
  touch "$wt_work/stop-burst"; wait "$burst_pid" || true; rm -f "$wt_work/stop-burst"
}

# best_of_burst NAME R|G: the burst's first shot (in order) with at least 150 pixels of the colour, or else
# the one with the most, kept as artifacts/NAME.png; its count goes into best
best_of_burst() {
  local i n
  best=0
  for ((i = 0; i < 60; i++)); do
    [ -s "artifacts/$1-$i.png" ] || continue
    n=$(coloured "$1-$i" "$2")
    if [ "$n" -gt "$best" ]; then best=$n; cp "artifacts/$1-$i.png" "artifacts/$1.png"; fi
    [ "$best" -lt 150 ] || break
  done
  rm -f artifacts/"$1"-*.png
}

# coloured NAME R|G: how many pixels of the instruction band are clearly red or clearly green (the line
# fades as it leaves, so dim ones count too)
coloured() {
  local w h
  read -r w h < <(identify -format '%w %h\n' "artifacts/$1.png")
  convert "artifacts/$1.png" -crop "${w}x$((h * 220 / 1280))+0+$((h * 260 / 1280))" +repage -depth 8 txt:- |
    awk -v want="$2" -F'[(),]' 'NR > 1 { r = $3; g = $4; b = $5
      if (want == "G" && g >= 45 && g > 2.5 * r && g > 2 * b) n++
      if (want == "R" && r >= 45 && r > 2.5 * g && r > 2 * b) n++ } END { print n + 0 }'
}

# first_instruction: the id and text of the first instruction shown, into inst_id and inst_text
first_instruction() {
  wt_wait_line 'game screen: instruction [0-9]+ ' 40
  local line
  line=$(grep -E 'game screen: instruction [0-9]+ ' "$WT_LOG" | head -n 1)
  inst_id=$(sed -E 's/.*game screen: instruction ([0-9]+) .*/\1/' <<<"$line")
  inst_text=$(sed -E 's/.*game screen: instruction [0-9]+ "(.*)" for .*/\1/' <<<"$line")
  inst_seconds=$(sed -E 's/.* for ([0-9.]+) s$/\1/' <<<"$line")
  echo "$WT_NAME: the game shows instruction $inst_id for $inst_seconds s: \"$inst_text\""
}

# next_instruction_after ID: waits until an instruction later than ID is shown and has risen into place
next_instruction_after() {
  local deadline=$((SECONDS + 30))
  until grep -E 'game screen: instruction [0-9]+ ' "$WT_LOG" | sed -E 's/.*instruction ([0-9]+) .*/\1/' | awk -v id="$1" '$1 > id { f = 1 } END { exit !f }'; do
    [ "$SECONDS" -lt "$deadline" ] || fail "no instruction followed instruction $1 within 30 s"
    sleep 0.1
  done
  sleep 1.2
}

# the panel whose name the instruction says (the longest such name), into kind, px, py and pname
named_panel() {
  local best=0 line name
  while IFS= read -r line; do
    name=$(sed -E 's/.* name "(.*)"$/\1/' <<<"$line")
    if grep -qiF -- "$name" <<<"$inst_text" && [ "${#name}" -gt "$best" ]; then
      best=${#name}
      pname=$name
      read -r kind px py < <(sed -E 's/.*game screen: panel [0-9]+ ([A-Za-z_0-9]+) at ([0-9-]+) ([0-9-]+) name .*/\1 \2 \3/' <<<"$line")
    fi
  done < <(grep -F 'game screen: panel ' "$WT_LOG")
  [ "$best" -gt 0 ] || fail "no panel on the board is named in \"$inst_text\""
  echo "$WT_NAME: it names panel \"$pname\", a $kind at $px $py"
}

# points X0 Y0 X1 Y1: five points from the first to the second
points() { awk -v a="$1" -v b="$2" -v c="$3" -v d="$4" 'BEGIN { for (i = 0; i <= 4; i++) printf "%d %d ", a + (c - a) * i / 4, b + (d - b) * i / 4 }'; }

# operate: what a player does to the named control to carry out a one-step instruction
operate() {
  case "$kind" in
    PushButton|ToggleButton|TextButton|SingleTextButton) wt_click "$px" "$py" ;;
    # shellcheck disable=SC2046
    SwitchH) wt_drag $(points $((px - 45)) "$py" $((px + 45)) "$py") ;;
    # shellcheck disable=SC2046
    SwitchV) wt_drag $(points "$px" $((py + 45)) "$px" $((py - 45))) ;;
    *) fail "the test does not know how to operate a $kind" ;;
  esac
}

# --- first run: carry the instruction out ---
rm -f artifacts/gamescreen-*.png
wt_start_game --board --deterministic "$seed"
wt_find_window
first_instruction
sleep 1.5
wt_shoot gamescreen-instruction
compare_shot gamescreen-instruction
named_panel
burst gamescreen-success
operate
wt_wait_line "game screen: (success|failure) $inst_id\$" 5
sleep 1
stop_burst
grep -qE "game screen: success $inst_id\$" "$WT_LOG" || fail "instruction $inst_id failed although its control was operated"
next_instruction_after "$inst_id"
wt_shoot gamescreen-next
best_of_burst gamescreen-success G
echo "$WT_NAME: at most $best green pixels in the instruction band after the success"
[ "$best" -ge 150 ] || fail "the success did not show in green (see artifacts/gamescreen-success.png)"
compare_shot gamescreen-next
wt_stop_game

# --- second run: let the time run out ---
wt_start_game --board --deterministic "$seed"
wt_find_window
first_instruction
# the instruction's time: the burst starts a little before it runs out
sleep "$(awk -v s="$inst_seconds" 'BEGIN { s -= 1.5; print (s > 0 ? s : 0) }')"
burst gamescreen-failure
wt_wait_line "game screen: (success|failure) $inst_id\$" 30
sleep 1
stop_burst
grep -qE "game screen: failure $inst_id\$" "$WT_LOG" || fail "instruction $inst_id succeeded although nobody acted"
next_instruction_after "$inst_id"
wt_shoot gamescreen-failed-next
best_of_burst gamescreen-failure R
echo "$WT_NAME: at most $best red pixels in the instruction band after the failure"
[ "$best" -ge 150 ] || fail "the failure did not show in red (see artifacts/gamescreen-failure.png)"
# the failure's disaster throws sparks off a panel, and they keep flying
compare_shot gamescreen-failed-next $((max_diff * 10))
wt_stop_game

echo "gamescreen: 2 passed, 0 failed"
