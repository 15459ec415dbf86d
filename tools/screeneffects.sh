#!/usr/bin/env bash
# Window test of the screen effects: starts the solo game (--board, a fixed deterministic number) on a
# virtual display once per effect, forces the effect through the debug switch (--effect) as play begins,
# and compares the screen with kept references: the colours inverted, a wormhole's waves (held at one
# moment of their swing), and the ship's cat's paw playing with the ship. The shock's flash is too short
# for a still picture, so a burst of shots must catch the screen covered in its blue or white. Then real
# mouse clicks touch the cat's paws: the paw on the ship and the paw on the instructions each leave, and the
# incident ends. The bouncing arrow and the running timer bar are masked out of the pictures. Also reads
# the window's frame rate with the distortion's shader on. Leaves artifacts/screeneffects-*.png behind.
#
#   HULLABRIG_DESKTOP_EXE              the executable to run (default: the Release build)
#   SCREENEFFECTS_UPDATE_REFERENCE=1   write the screenshots as the new references instead of comparing
#   SCREENEFFECTS_MAX_DIFF             differing pixels allowed (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."

WT_NAME=screeneffects
WT_LOG=artifacts/screeneffects-game.log
source tools/window-test-lib.sh

max_diff=${SCREENEFFECTS_MAX_DIFF:-600}
update=${SCREENEFFECTS_UPDATE_REFERENCE:-0}
refs=tests/Hullabrig.Tests/visuals
seed=4242
passed=0

wt_init import compare convert xdotool
wt_start_xvfb



# compare_shot NAME: the screenshot, the arrow's corner and the timer bar masked (wide enough for a
# distorted picture too), against its reference
compare_shot() {
  wt_mask "$1" 0 250 120 490 0 476 720 532
  wt_check "$1" "$refs/$1-reference.png"
}

# start EFFECT: the solo game with the effect forced, until the effect is on the screen
start() {
  : >"$WT_LOG"
  wt_start_game --board --deterministic "$seed" --effect "$1"
  wt_find_window
  wt_wait_line "screen effects: forcing $1" 40
}


# --- inversion: a second's fade to the full inversion ---
start invert
sleep 2
wt_shoot screeneffects-invert
compare_shot screeneffects-invert
wt_stop_game
passed=$((passed + 1))

# --- a wormhole's waves, held still; and the frame rate while the distortion's shader runs ---
start waves
sleep 1
wt_shoot screeneffects-waves
compare_shot screeneffects-waves
wt_wait_line "screen effects: [0-9.]+ frames per second" 15
echo "$WT_NAME: with the distortion on, $(grep -oE '[0-9.]+ frames per second' "$WT_LOG" | head -n 1)"
wt_stop_game
passed=$((passed + 1))

# --- the shock: dark blue, light blue, white, light blue, dark blue, then a fade ---
: >"$WT_LOG"
wt_start_game --board --deterministic "$seed" --effect shock
wt_find_window
wt_wait_line "game screen: instruction [0-9]+ " 40
rm -f artifacts/screeneffects-shock-*.png
( i=0; while [ "$i" -lt 40 ]; do import -window "$wid" "artifacts/screeneffects-shock-$i.png" 2>/dev/null || true; i=$((i + 1)); done ) &
burst_pid=$!
wait "$burst_pid" || true
best=0
for ((i = 0; i < 40; i++)); do
  f=artifacts/screeneffects-shock-$i.png
  [ -s "$f" ] || continue
  # the share of pixels that are pale blue or white: blue at its top, red and green not far below
  n=$(convert "$f" -resize 90x160\! -depth 8 txt:- | awk -F'[(),]' 'NR > 1 { r = $3; g = $4; b = $5
    if (b >= 240 && r >= 115 && g >= 115 && r - g < 10 && g - r < 10) n++ } END { print n + 0 }')
  if [ "$n" -gt "$best" ]; then best=$n; cp "$f" artifacts/screeneffects-shock.png; fi
done
rm -f artifacts/screeneffects-shock-*.png
echo "$WT_NAME: the shock covered at most $best of 14400 sampled pixels in blue or white"
[ "$best" -ge 13000 ] || fail "the shock's flash did not cover the screen (see artifacts/screeneffects-shock.png)"
wt_stop_game
passed=$((passed + 1))

# --- the cat plays with the ship, and leaves when its paw is touched ---
start cat3
sleep 1
wt_shoot screeneffects-cat
compare_shot screeneffects-cat
# the paw rests on the ship at the middle of the viewscreen's band, its pad just above its tip (reference units from the top)
wt_click 360 95
wt_wait_line "ship's cat: incident finished" 3
sleep 0.5
wt_shoot screeneffects-cat-gone
compare_shot screeneffects-cat-gone
wt_stop_game
passed=$((passed + 1))

# --- the cat covers the instructions until touched ---
start cat4
sleep 1.5
grep -q "ship's cat: incident finished" "$WT_LOG" && fail "the paw on the instructions left before it was touched"
# the arm lies across the display's left edge, somewhere in its middle band: touch it there, top to bottom
for y in 320 345 370 395 420; do
  wt_click 25 "$y"
  sleep 0.3
  grep -q "ship's cat: incident finished" "$WT_LOG" && break
done
wt_wait_line "ship's cat: incident finished" 2
echo "$WT_NAME: the paw on the instructions left when touched"
wt_stop_game
passed=$((passed + 1))

echo "screeneffects: $passed passed, 0 failed"
