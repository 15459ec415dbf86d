#!/usr/bin/env bash
# Window test of the language settings, the teacher's lexicons and the practice area, against our club
# service started on loopback with its seed data. First run: from the title's "Settings" button into the
# teacher's page; logs the seeded teacher 1001 in by typing the id into the dialog, adds Bo's shared
# lexicon by typing its keyword "deck/hold", chooses it (compared with its reference), presses "Try it in
# a solo game", holds ready in the waiting room and expects the board to be dealt from that lexicon (a
# panel's name made of its words). Second run, with a capture device that reads a known sound from a
# file, on a fresh device: the title's "Practice" button, level 1, verbs; plays the first word, records it and sees the take
# on disk and the row in its recorded look (compared with its reference); then the letter index, scrolled
# with the wheel (compared with its reference). Before that, a log-in through the club's log-in screen, the
# club's home screen and the club menu's lexicons (each compared with its reference) and a log-out. Leaves artifacts/practice-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE          the executable to run (default: the Release build)
#   PRACTICE_UPDATE_REFERENCE=1    write the screenshots as the new references instead of comparing
#   PRACTICE_MAX_DIFF              differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=practice
WT_LOG=artifacts/practice-game.log
source tools/window-test-lib.sh
# two starts of the game on a busy machine
WT_DRAW_TIMEOUT=${WT_DRAW_TIMEOUT:-120}

max_diff=${PRACTICE_MAX_DIFF:-300}
update=${PRACTICE_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/learning
service_dll=src/Hullabrig.Services/bin/Release/net10.0/Hullabrig.Services.dll
# reference units of what is pressed
settings_button=(360 1090)
practice_button=(135 1090)
lexicon_value=(360 540)
teacher_login=(192 368)
add_shared=(360 856)
bo_row=(360 650)
test_button=(360 1082)
ready_button=(360 1152)
level1=(360 262)
verbs=(360 360)
first_speak=(360 332)
first_record=(360 422)
back=(360 1208)
by_letter=(360 798)
first_letter=(78 260)
club_button=(585 1090)
club_logout=(590 55)
club_lexicons=(360 248)
show_login=(360 608)
enter_member_id=(360 508)

wt_init import compare convert xdotool jq python3
rm -f artifacts/practice-*.png
[ -f "$service_dll" ] || dotnet build src/Hullabrig.Services/Hullabrig.Services.csproj -c Release -nologo -v quiet >"$wt_work/build-services.log" 2>&1 \
  || { cat "$wt_work/build-services.log" >&2; fail "the club service did not build"; }

# the club service on a free loopback port, with a database of its own
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
service_pid=""
stop_service() { [ -n "$service_pid" ] && wt_stop_pid "$service_pid"; service_pid=""; }
trap 'stop_service; wt_cleanup' EXIT
dotnet "$service_dll" --urls "http://127.0.0.1:$port" --DataFolder "$wt_work/club" >artifacts/practice-service.log 2>&1 &
service_pid=$!
for ((i = 0; i < 150; i++)); do
  python3 -c "import urllib.request; urllib.request.urlopen('http://127.0.0.1:$port/test', timeout=1)" 2>/dev/null && break
  kill -0 "$service_pid" 2>/dev/null || fail "the club service exited (see artifacts/practice-service.log)"
  sleep 0.2
done
[ "$i" -lt 150 ] || fail "the club service did not answer within 30 s"

wt_start_xvfb

heard() { wt_wait_line "$1" "${2:-10}"; }
heard_times() { # heard_times TEXT N [SECONDS]: the log has TEXT on N lines
  local deadline=$((SECONDS + ${3:-10}))
  until [ "$(grep -cF "$1" "$WT_LOG")" -ge "$2" ]; do
    [ "$SECONDS" -lt "$deadline" ] || fail "the game did not log \"$1\" $2 times"
    sleep 0.1
  done
}
key() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.3; }
shot() { # shot NAME: the window compared with its reference
  wt_shoot "practice-$1"
  wt_compare_reference "$refs/practice-$1-reference.png" "artifacts/practice-$1.png" "artifacts/practice-$1-diff.png" "$max_diff" "$update"
}

# ---- the teacher: log-in, a lexicon by keyword, a solo game with it
wt_start_game --club-url "http://127.0.0.1:$port"
wt_find_window
heard "Screen: Title" 20
wt_click "${settings_button[@]}"
heard "Screen: Settings"
sleep 1.2
wt_click "${lexicon_value[@]}"
sleep 1.5
wt_click "${teacher_login[@]}"
sleep 0.8
xdotool type --delay 80 "1001"
sleep 0.3
key Return
sleep 2.5
wt_click "${add_shared[@]}"
sleep 0.8
xdotool type --delay 80 "deck/hold"
sleep 0.3
key Return
sleep 2
wt_click "${bo_row[@]}"
sleep 1
shot teacher
wt_click "${test_button[@]}"
heard "Screen: Vortex"
heard "Waiting room: shown with 1 players" 30
read -r x y < <(to_window "${ready_button[@]}")
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.2
xdotool mousedown 1
heard "STARTING GAME" 20
xdotool mouseup 1
# the crew's introduction runs first
heard "Screen: Game" 60
heard "^\[[^]]*\] Board: " 10
board=$(grep -E "^\[[^]]*\] Board: " "$WT_LOG" | tail -n 1 | sed 's/^\[[^]]*\] Board: //')
echo "practice: the board: $board"
# a word of the chosen lexicon (Bo's travel words, made from the level-3 list) that the level's own words
# (level 1) do not have, on one of the panels
lexicon_words() { jq -r '.lists | to_entries[] | select(.value | type == "array") | .value[] | select(type == "string") | ascii_downcase' "$1" | sort -u; }
words=$(comm -23 <(lexicon_words content/Lexicons/Level3.json) <(lexicon_words content/Lexicons/Level1.json))
found=""
IFS='|' read -ra names <<<"$board"
for name in "${names[@]}"; do
  for w in $name; do
    lw=$(tr '[:upper:]' '[:lower:]' <<<"$w")
    if grep -qxF "$lw" <<<"$words"; then found="$w"; break 2; fi
  done
done
[ -n "$found" ] || fail "no panel's name is made of the chosen lexicon's words: $board"
echo "practice: \"$found\" on a panel is a word of the chosen lexicon and not of the level's own"
sleep 2
wt_shoot practice-game
wt_stop_game

# ---- the learner: a word heard and recorded, with a capture device fed from a file
feed="$wt_work/feed.raw"
python3 -c "
import math, struct, sys
sys.stdout.buffer.write(b''.join(struct.pack('<h', int(12000 * math.sin(i * 2 * math.pi * 440 / 44100))) for i in range(3 * 44100)))" >"$feed"
cat >"$wt_work/asound.conf" <<EOF
pcm.!default {
  type file
  slave.pcm { type null }
  file "/dev/null"
  infile "$feed"
  format "raw"
}
EOF
printf '[general]\ndrivers = alsa\n' >"$wt_work/alsoft.conf"
export ALSA_CONFIG_PATH="$wt_work/asound.conf" ALSOFT_CONF="$wt_work/alsoft.conf" ALSOFT_DRIVERS=alsa
mv "$WT_LOG" artifacts/practice-teacher-game.log
# a device of its own: the second start keeps nothing of the first
rm -rf "$wt_work/data"
wt_start_game --club-url "http://127.0.0.1:$port"
wt_find_window
heard "Screen: Title" 20

# ---- the club, on a device of its own: in through the club's log-in screen, the menu's lexicons, and out
wt_click "${club_button[@]}"
heard "Screen: HelmwardClubLogin"
sleep 0.8
wt_click "${show_login[@]}"
sleep 0.8
wt_click "${enter_member_id[@]}"
sleep 0.8
xdotool type --delay 80 "1001"
sleep 0.3
key Return
heard "Screen: LoginSuccess"
heard "Screen: HelmwardClubHome" 8
sleep 1
shot club-home
wt_click "${club_lexicons[@]}"
sleep 2.5
shot club-lexicons
wt_click "${back[@]}"
sleep 1.3
wt_click "${club_logout[@]}"
heard_times "Screen: Title" 2
sleep 0.8

wt_click "${practice_button[@]}"
heard "Screen: Practice"
sleep 1.2
wt_click "${level1[@]}"
sleep 1.5
wt_click "${verbs[@]}"
sleep 1.8
wt_click "${first_speak[@]}"
heard "PLAY [a-zA-Z]"
word=$(grep -E "^\[[^]]*\] PLAY " "$WT_LOG" | tail -n 1 | sed 's/^\[[^]]*\] PLAY //')
echo "practice: played \"$word\""
grep -qF "Audio clip not found" "$WT_LOG" && fail "the pronunciation of \"$word\" was not found"
wt_click "${first_record[@]}"
heard "RECORD $word"
sleep 4
take="$wt_work/data/Hullabrig/profiles/default/Wordlark/Recordings/Level1/Verbs/Recording_$word"
[ -s "$take" ] || { ls -R "$wt_work/data" >&2 || true; fail "no take of \"$word\" at $take"; }
echo "practice: the take of \"$word\" holds $(stat -c %s "$take") bytes"
grep -qF "Recording failed" "$WT_LOG" && fail "the recording failed"
shot words
wt_click "${first_record[@]}"
heard "PLAY $word" 5
[ "$(grep -cE "^\[[^]]*\] PLAY $word\$" "$WT_LOG")" -ge 2 ] || fail "the take of \"$word\" was not played back"
wt_click "${back[@]}"
sleep 1.5
wt_click "${back[@]}"
sleep 1.5
wt_click "${by_letter[@]}"
sleep 1.5
wt_click "${first_letter[@]}"
sleep 2.5
read -r x y < <(to_window 360 700)
xdotool mousemove --window "$wid" "$x" "$y"
for ((i = 0; i < 4; i++)); do xdotool click 5; sleep 0.1; done
sleep 0.8
shot letter
wt_stop_game
stop_service
echo "practice: 1 passed, 0 failed"
