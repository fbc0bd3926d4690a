#!/usr/bin/env bash
# The real window under Xvfb with a window manager, driven as a player would:
#   - one close request (WM_DELETE_WINDOW through the window manager) ends the game, on the splash,
#     the menu and the table, each tried several times;
#   - Ctrl+Q quits;
#   - Space on the table draws (the pile's counter changes: two screenshots differ there);
#   - a window resized and closed comes back at that size;
#   - the data folder is the game's while it runs (a second game on it is refused) and is let go
#     when its window closes (its lock can be taken, and a new game starts on it).
# Usage: window-check.sh EXECUTABLE [ROUNDS]. Needs Xvfb, openbox, xdotool, wmctrl, flock and ImageMagick's import.
set -euo pipefail
EXE="$1"
ROUNDS="${2:-5}"
TITLE="Quorvale Solitaire"
WORK="$(mktemp -d "${TMPDIR:-/tmp}/quorvale-window.XXXXXX")"
fail() { echo "window-check: $*" >&2; exit 1; }

display=99
while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
export DISPLAY=":$display"
Xvfb "$DISPLAY" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
GAME=""
cleanup() {
    [ -n "$GAME" ] && kill "$GAME" 2>/dev/null || true
    [ -n "${WM:-}" ] && kill "$WM" 2>/dev/null || true
    kill "$XVFB" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
openbox >/dev/null 2>&1 &
WM=$!
sleep 0.5

# start DATA ARGS...: starts the game and waits for its window to show (it maps with its first
# picture); sets GAME and WID.
start() {
    local data="$1"; shift
    "$EXE" --data-dir "$data" "$@" >/dev/null 2>&1 &
    GAME=$!
    WID=""
    for _ in $(seq 200); do
        WID="$(xdotool search --onlyvisible --name "$TITLE" 2>/dev/null | head -1 || true)"
        [ -n "$WID" ] && break
        kill -0 "$GAME" 2>/dev/null || fail "the game ended before its window opened"
        sleep 0.05
    done
    [ -n "$WID" ] || fail "no window appeared"
}

# ends_within SECONDS: true when the game process is gone within that time.
ends_within() {
    local until=$(( $(date +%s%N) + ${1%.*} * 1000000000 ))
    while kill -0 "$GAME" 2>/dev/null; do
        [ "$(date +%s%N)" -lt "$until" ] || return 1
        sleep 0.01
    done
    wait "$GAME" 2>/dev/null || true
    GAME=""
}

# close: one close request through the window manager, as its title bar's button sends. A window
# the manager has not taken on yet (a busy machine maps it late) cannot be asked: wait for that, in
# wall time, bounded, then say so.
close() {
    for _ in $(seq 100); do
        wmctrl -c "$TITLE" 2>/dev/null && return 0
        kill -0 "$GAME" 2>/dev/null || return 0
        sleep 0.05
    done
    fail "the window manager never listed the window, so it could not be asked to close"
}

fresh() {
    local d="$WORK/data-$RANDOM$RANDOM"
    mkdir -p "$d"
    echo '{"Ints":{"tutorialView":1},"Strings":{}}' > "$d/preferences.json"
    echo "$d"
}

# One close request per start, at a moment on each screen.
for round in $(seq "$ROUNDS"); do
    [ "$ROUNDS" -gt 0 ] || break
    for case in "splash 0.3" "menu 3.5" "table 3.0 --scene MainGameScene"; do
        set -- $case
        name="$1" wait="$2"; shift 2
        start "$(fresh)" "$@"
        sleep "$wait"
        t0=$(date +%s%N)
        close
        ends_within 3 || fail "$name, round $round: one close request did not end the game"
        echo "window-check: $name, round $round: closed after $(( ($(date +%s%N) - t0) / 1000000 )) ms"
    done
done

# Ctrl+Q on the table.
start "$(fresh)" --scene MainGameScene
sleep 2
xdotool windowactivate --sync "$WID" >/dev/null 2>&1 || true
xdotool key ctrl+q
ends_within 3 || fail "Ctrl+Q did not quit"
echo "window-check: Ctrl+Q quit"

# Space on the table draws: the pile's counter (top right of the pile) changes.
start "$(fresh)" --scene MainGameScene --window 1600x900
sleep 3.5
xdotool windowactivate --sync "$WID" >/dev/null 2>&1 || true
import -window "$WID" "$WORK/before.png"
xdotool key space
sleep 1
import -window "$WID" "$WORK/after.png"
# The counter badge sits right of the pile at about (1378, 118) of a 1600x900 window.
diff_pixels="$(compare -metric AE -crop 70x50+1343+93 "$WORK/before.png" "$WORK/after.png" null: 2>&1 || true)"
[ "${diff_pixels%%.*}" -gt 50 ] 2>/dev/null || fail "Space on the table did not change the pile counter ($diff_pixels pixels differ)"
echo "window-check: Space drew a card ($diff_pixels pixels of the counter changed)"
close; ends_within 3 || fail "the table did not close"

# The window comes back at the size it was left.
data="$(fresh)"
start "$data"
sleep 1 # the game places its window itself first
xdotool windowsize "$WID" 1234 777
xdotool windowmove "$WID" 100 80
sleep 1
close; ends_within 3 || fail "the resized window did not close"
start "$data"
sleep 1
size="$(xdotool getwindowgeometry "$WID" | sed -n 's/.*Geometry: //p')"
close; ends_within 3 || true
[ "$size" = "1234x777" ] || fail "the window came back at $size, not 1234x777"
echo "window-check: the window came back at $size"

# The data folder: held while the game runs, let go once its window has closed.
data="$(fresh)"
start "$data"
rc=0; "$EXE" --data-dir "$data" --frames 1 >/dev/null 2>&1 || rc=$?
[ "$rc" -eq 1 ] || fail "a second game on the folder in use exited $rc, not 1"
close; ends_within 3 || fail "the game holding the folder did not close"
flock --nonblock "$data/quorvale.lock" true || fail "the data folder's lock was still held after the game ended"
start "$data"
close; ends_within 3 || fail "the game started again on the folder did not close"
echo "window-check: the data folder was held while the game ran and let go when it ended"
