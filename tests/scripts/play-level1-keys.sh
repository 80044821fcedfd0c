#!/usr/bin/env bash
# Plays level 1 to its completion card with keys alone (xdotool key/keydown/keyup): Space held traces
# each outline, 1 picks the palette's first colour, the arrows sweep the pen over the area, Enter
# presses the green check and, on the card, Next. Screenshots and the game's log go to OUT.
#   xvfb-run -a -s "-screen 0 540x960x24" tests/scripts/play-level1-keys.sh [OUT]
NAME=keys
. "$(dirname "$0")/level1-lib.sh"
start_game
sleep 6 # the splash
shot keys-start

# Trace: hold Space until the palette comes (the pen stops at each outline's end: let go, hold again).
traced=0
for hold in $(seq 1 12); do
    palette_up && break
    xdotool keydown space; sleep 3; xdotool keyup space; sleep 0.6
    traced=$hold
done
within 10 palette_up || fail "the palette never came after $traced holds of Space"
echo "traced with $traced holds of Space"
shot keys-palette

# Colour each area: pick, sweep in a widening zigzag until the check shows, Enter.
sweep() {
    local reach=$1
    for dir in Right Up Left Up; do
        local t=0.15; [ $dir = Up ] || t=$reach
        xdotool keydown $dir; sleep $t; xdotool keyup $dir
        check_up && return 0
    done
    for dir in Right Down Left Down; do
        local t=0.15; [ $dir = Down ] || t=$reach
        xdotool keydown $dir; sleep $t; xdotool keyup $dir
        check_up && return 0
    done
    return 1
}
areas=0
for area in $(seq 1 10); do
    card_up && break
    within 10 palette_up || fail "no palette for area $area"
    sleep 0.5; xdotool key 1
    found=1
    for round in $(seq 1 40); do
        sweep $(echo "0.3 + 0.1 * ($round % 8)" | bc) && { found=0; break; }
    done
    [ $found = 0 ] || fail "the check never showed on area $area"
    [ $area = 1 ] && shot keys-check
    xdotool key Return
    areas=$area
    sleep 1.5
done
within 15 card_up || fail "no completion card after $areas areas"
sleep 1.5
shot keys-card
echo "OK: completion card after $traced holds of Space and $areas areas (1, arrows, Enter)"
xdotool key Return
within 10 left_card || fail "Enter on the card did not go on"
sleep 1
shot keys-after-next
echo "OK: Enter on the card went on (Next)"
stop_game
