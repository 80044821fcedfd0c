#!/usr/bin/env bash
# Plays level 1 to its completion card with the mouse: the button held to trace, drags to colour, and
# every button (a palette swatch, the green check, save, the saved line, Next) pressed with an instant
# `xdotool click`, press and release back to back. Screenshots and the game's log go to OUT.
#   xvfb-run -a -s "-screen 0 540x960x24" tests/scripts/play-level1-mouse.sh [OUT]
NAME=mouse
. "$(dirname "$0")/level1-lib.sh"
start_game
sleep 6 # the splash
xdotool mousemove --window "$WID" 270 480
shot mouse-start

traced=0
for hold in $(seq 1 12); do
    palette_up && break
    xdotool mousedown 1; sleep 3; xdotool mouseup 1; sleep 0.6
    traced=$hold
done
within 10 palette_up || fail "the palette never came after $traced holds"
echo "traced with $traced holds of the button"

# A zigzag drag (the pen follows the finger's motion, wherever it starts), downwards or upwards;
# true once the check shows.
drag() {
    local reach=$1 dy=$2 x=150 y=450
    xdotool mousemove --window "$WID" $x $y mousedown 1
    for row in 1 2 3 4 5 6; do
        for step in $(seq 1 6); do x=$((x + reach / 6)); xdotool mousemove --window "$WID" $x $y; sleep 0.03; done
        y=$((y + dy))
        for step in $(seq 1 6); do x=$((x - reach / 6)); xdotool mousemove --window "$WID" $x $y; sleep 0.03; done
        y=$((y + dy))
    done
    xdotool mouseup 1
    check_up
}
clicks=0
click_at() { xdotool mousemove --window "$WID" $1 $2; sleep 0.3; xdotool click 1; clicks=$((clicks + 1)); }
areas=0
for area in $(seq 1 10); do
    card_up && break
    within 10 palette_up || fail "no palette for area $area"
    sleep 0.5
    [ $area = 1 ] && shot mouse-palette
    click_at ${SWATCH_X[0]} $SWATCH_Y
    found=1
    for round in $(seq 1 40); do
        drag $((60 + 20 * (round % 8))) $(( round % 2 ? 14 : -14 )) && { found=0; break; }
    done
    [ $found = 0 ] || fail "the check never showed on area $area"
    within 5 check_up
    [ $area = 1 ] && shot mouse-check
    click_at ${CHECK[0]} ${CHECK[1]}
    areas=$area
    sleep 1.5
done
within 15 card_up || fail "no completion card after $areas areas"
sleep 1.5
shot mouse-card
# Save, then the saved line above the card (it opens the pictures folder, or says it cannot).
click_at 445 192
sleep 0.5
shot mouse-saved
click_at 270 119
sleep 2
shot mouse-saved-tapped
grep -E "album: saved|handed to the browser|opener|no folder" "$OUT/game.log"
sleep 3
click_at ${NEXT[0]} ${NEXT[1]}
within 10 left_card || fail "Next did not leave the card"
sleep 1
shot mouse-after-next
echo "OK: completion card after $traced holds and $areas areas; $clicks instant clicks (swatch, check, save, saved line, Next) all answered"
stop_game
