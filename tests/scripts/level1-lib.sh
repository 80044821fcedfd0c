# Shared by play-level1-keys.sh and play-level1-mouse.sh: starts the game in a 540×960 window on a fresh
# profile (ads off, no internet probe) and reads the screen back through ImageMagick's import.
# Places are window pixels of the 540×960 view (half the 1080×1920 reference canvas).

set -u
OUT=${1:-$(mktemp -d /tmp/hueline-level1-XXXXXX)}
mkdir -p "$OUT"
REPO=$(cd "$(dirname "$0")/../.." && pwd)
GAME=${HUELINE_GAME:-"$REPO/src/Hueline.Desktop/bin/Debug/net10.0/Hueline.Desktop.dll"}
[ -f "$GAME" ] || { echo "build first: dotnet build $REPO/Hueline.sln (or set HUELINE_GAME)"; exit 2; }
for tool in xdotool import; do command -v $tool >/dev/null || { echo "$tool is not installed"; exit 2; }; done
[ -n "${DISPLAY:-}" ] || { echo "no display: run under xvfb-run -a -s '-screen 0 540x960x24' $0"; exit 2; }

within() { local end=$((SECONDS + $1)); shift; until "$@"; do [ $SECONDS -lt $end ] || return 1; sleep 0.1; done; }

start_game() {
    rm -rf "$OUT/data" "$OUT/quit"; mkdir -p "$OUT/data/config"
    echo '{ "enabled": false, "probeUrl": "" }' > "$OUT/data/config/ads.json"
    # A window manager gives the window the keyboard focus; without one the game still takes the keys.
    if command -v openbox >/dev/null && ! xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q "window id"; then
        openbox >/dev/null 2>&1 & WM=$!
        within 20 sh -c 'xprop -root _NET_SUPPORTING_WM_CHECK | grep -q "window id"' || echo "openbox did not start"
    fi
    ALSOFT_DRIVERS=null dotnet "$GAME" --data-dir "$OUT/data" --size 540x960 --quit-file "$OUT/quit" >"$OUT/game.log" 2>&1 &
    PID=$!
    # The framework makes a first window and then the one that stays: take the window once the game
    # has drawn into it (its first frame is logged) and it is still there a moment later.
    WID=
    local end=$((SECONDS + 120))
    while [ $SECONDS -lt $end ]; do
        WID=$(xdotool search --onlyvisible --name Hueline 2>/dev/null | tail -n 1)
        if [ -n "$WID" ] && grep -q "High-end device\|device detected" "$OUT/game.log"; then
            sleep 1
            xdotool getwindowname "$WID" >/dev/null 2>&1 && break
        fi
        WID=; sleep 0.5
    done
    [ -n "$WID" ] || { echo "the window never appeared"; kill $PID; wait $PID; cat "$OUT/game.log"; exit 3; }
    xdotool windowactivate --sync "$WID" 2>/dev/null || xdotool windowfocus "$WID"
}

stop_game() {
    touch "$OUT/quit"; wait $PID; local code=$?
    [ -n "${WM:-}" ] && { kill $WM; wait $WM 2>/dev/null; }
    return $code
}

shot() { timeout 20 import -window "$WID" "$OUT/$1.png"; echo "screenshot: $OUT/$1.png"; }

# "R G B" of one window pixel.
pixel() { timeout 10 import -window "$WID" -crop 1x1+$1+$2 -depth 8 txt:- 2>/dev/null | tail -n 1 | sed -n 's/^[^(]*(\([0-9]*\),\([0-9]*\),\([0-9]*\).*/\1 \2 \3/p'; }

# The palette's white panel, between its first two swatches.
palette_up() { read -r r g b <<< "$(pixel 253 812)"; [ "${r:-0}" -ge 254 ] && [ "${g:-0}" -ge 254 ] && [ "${b:-0}" -ge 254 ]; }
# The green check, beside its white tick.
check_up() { read -r r g b <<< "$(pixel 262 867)"; [ "${r:-255}" -lt 110 ] && [ "${g:-0}" -gt 150 ] && [ "${b:-0}" -gt 100 ]; }
# The completion card: its orange Next button (left of the word), the screen dimmed beside the card
# (the pen screen after it has an orange button there too, on bright paper) and the level's
# completion in the log.
card_up() {
    read -r r g b <<< "$(pixel 185 775)"; [ "${r:-0}" -gt 230 ] && [ "${g:-255}" -lt 150 ] || return 1
    read -r r g b <<< "$(pixel 12 480)"; [ "${r:-255}" -lt 200 ] || return 1
    grep -q '"Level_1":"Complete"' "$OUT/game.log"
}
# The pen progress screen after Next.
left_card() { ! card_up; }

SWATCH_X=(202 305 407); SWATCH_Y=867; CHECK=(305 867); NEXT=(270 775)

# Stops the run with what went wrong and a screenshot of it.
fail() { echo "FAIL: $1"; shot "$NAME-fail"; stop_game; exit 1; }
