#!/usr/bin/env bash
# Window test of the options and about screens: starts the desktop game on a virtual display, clicks the
# title's options button, switches the second ship on in the ships page, opens the languages page and turns German on, goes back and opens the play
# modes, flips the tenacious switch, and goes back to the title, which must show the German buttons and
# the mode in its label; then opens the about screen and its feedback mail, whose link reaches a stand-in
# for xdg-open on the PATH. Every step is a real mouse click; each picture is compared with its kept
# reference; last the German credits and the more-games screen. Leaves artifacts/options-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE        the executable to run (default: the Release build)
#   OPTIONS_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   OPTIONS_MAX_DIFF             differing pixels allowed (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=options
WT_LOG=artifacts/options-game.log
source tools/window-test-lib.sh

max_diff=${OPTIONS_MAX_DIFF:-300}
update=${OPTIONS_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/ui
# reference units (720×1280, top left): the title's buttons, the menu's root-page buttons, the first two
# language rows, the tenacious row's switch, the back button and the about screen's feedback button
options_button=(170 1190)
about_button=(550 1190)
play_modes_button=(360 185)
ships_button=(360 285)
second_ship_toggle=(610 379)
languages_button=(360 385)
german_row=(360 188)
tenacious_switch=(585 200)
back_button=(360 1200)
feedback_button=(360 990)
credits_button=(360 370)
more_games_button=(360 460)

wt_init import compare convert xdotool
rm -f artifacts/options-*.png
wt_start_xvfb

# links land here instead of a browser or mail program
mkdir -p "$wt_work/bin"
cat >"$wt_work/bin/xdg-open" <<EOF
#!/bin/sh
printf '%s\n' "\$1" >>"$wt_work/opened"
EOF
chmod +x "$wt_work/bin/xdg-open"
export PATH="$wt_work/bin:$PATH"

wait_nth() { # wait_nth TEXT N SECONDS: the log has TEXT on at least N lines (screens are visited twice)
  local deadline=$((SECONDS + $3))
  until [ "$(grep -cF "$1" "$WT_LOG")" -ge "$2" ]; do
    [ "$SECONDS" -lt "$deadline" ] || fail "\"$1\" not logged $2 times within $3 s"
    sleep 0.05
  done
}

shoot() { # shoot NAME: the window into artifacts/NAME.png, compared with its reference
  wt_shoot "$1"
  wt_compare_reference "$refs/$1-reference.png" "artifacts/$1.png" "artifacts/$1-diff.png" "$max_diff" "$update"
}

# the title's stars move while the dial turns only, and the menus slide for a second
export https_proxy=http://127.0.0.1:9 http_proxy=http://127.0.0.1:9
wt_start_game
wt_find_window
wt_wait_line "Screen: Title" 20
sleep 1

wt_click "${options_button[@]}"
wt_wait_line "Screen: Upgrades" 5
sleep 1.5
shoot options-main

wt_click "${ships_button[@]}"
sleep 1.5
wt_click "${second_ship_toggle[@]}"
wt_wait_line "Options: skin Copperhull on" 5
sleep 0.5
shoot options-ships
wt_click "${back_button[@]}"
sleep 1.5

wt_click "${languages_button[@]}"
sleep 1.5
shoot options-languages
wt_click "${german_row[@]}"
wt_wait_line "Options: interface language de" 5
sleep 0.5
shoot options-languages-german

wt_click "${back_button[@]}"
sleep 1.5
wt_click "${play_modes_button[@]}"
sleep 1.5
wt_click "${tenacious_switch[@]}"
wt_wait_line "Options: play mode Tenacious on" 5
sleep 0.5
shoot options-modes

wt_click "${back_button[@]}"
sleep 1.5
wt_click "${back_button[@]}"
wait_nth "Screen: Title" 2 5
sleep 1
shoot options-title

wt_click "${about_button[@]}"
wt_wait_line "Screen: About" 5
sleep 1
shoot options-about
wt_click "${feedback_button[@]}"
sleep 0.5
[ -s "$wt_work/opened" ] || fail "the feedback button opened nothing"
mail=$(head -n 1 "$wt_work/opened")
expected="mailto:feedback@hullabrig.example?subject=Hullabrig%20Wordlark%20Feedback&cc=crew@hullabrig.example,support@hullabrig.example"
[ "$mail" = "$expected" ] || fail "the feedback button opened \"$mail\", not \"$expected\""

# the credits in German credit the translation; the more-games screen lists the other games
wt_click "${credits_button[@]}"
wt_wait_line "Screen: Credits" 5
sleep 1
shoot options-credits
wt_click "${back_button[@]}"
wait_nth "Screen: About" 2 5
sleep 0.5
wt_click "${more_games_button[@]}"
wt_wait_line "Screen: MoreGames" 5
sleep 1
shoot options-more-games

wt_stop_game
echo "options: 1 passed, 0 failed"
