#!/bin/bash
# The desktop's figures beside another solitaire's, under Xvfb at 1920x1080 (software GL), builds
# interleaved, medians at the end. Each run of a build, on a fresh Xvfb:
#   start      ms from the start of the process to its window's first painted picture, and ms the
#              window was mapped showing one colour before it (bench/first-picture.c)
#   rest       CPU seconds over 10 s of the table at rest (from 6 s after the start)
#   drag       CPU seconds per second while a card is dragged in circles (xdotool, a move every
#              16 ms), over 10 s
#   hwm        peak resident memory (VmHWM) after the drag, MB
#   player     (-p) p99, p95 and max frame time (the build's own summary) while Ctrl+Z and Ctrl+Y take a move back and make it
#              again every 100 ms for 60 s, with the data folder on the disk under /var/tmp
#
#   bench/solitaire-figures.sh [-n RUNS] [-p] NAME=EXECUTABLE... [aisleriot]
#
# EXECUTABLE is a built `quorvale`; the word aisleriot stands for /usr/games/sol (Klondike).
# CPU is utime+stime from /proc. Needs Xvfb, xdotool and cc with the X11 headers.
set -euo pipefail

runs=5 player=0
while getopts "n:p" opt; do
    case $opt in
        n) runs=$OPTARG ;;
        p) player=1 ;;
        *) sed -n '2,18p' "$0"; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
[ $# -ge 1 ] || { sed -n '2,18p' "$0"; exit 2; }

here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d /tmp/qv-solfig.XXXXXX)
cc -O2 -o "$work/first-picture" "$here/first-picture.c" -lX11
tick=$(getconf CLK_TCK)
xvfb=""
trap 'rm -rf "$work"' EXIT
end_display() { kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null || true; }

# Each run has a display of its own, ended with the run (runs go in command substitutions, so
# the display's process is the run's to end).
new_display() {
    display=:$((100 + RANDOM % 800))
    Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    sleep 1
    export DISPLAY=$display
}

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hwm_kb() { awk '/^VmHWM:/ {print $2}' "/proc/$1/status"; }

# Circles of radius 250 round (CX, CY), 60 moves a turn, one every 16 ms, for SECONDS.
circles() { # CX CY SECONDS
    # shellcheck disable=SC2046
    xdotool $(awk -v cx="$1" -v cy="$2" -v n=$(( $3 * 1000 / 16 )) 'BEGIN {
        for (i = 0; i < n; i++) { a = i * 6.2831853 / 60; printf "mousemove %d %d sleep 0.016 ", cx + 250 * cos(a), cy + 250 * sin(a) } }')
}

prefs() { echo '{"Ints":{"DailyPuzzleMode":1},"Strings":{}}' > "$1/preferences.json"; }

# launch NAME EXE DATA: starts the build, prints its pid
launch() {
    if [ "$2" = aisleriot ]; then
        HOME=$3 GSETTINGS_BACKEND=memory /usr/games/sol klondike >/dev/null 2>&1 &
        echo $!
    else
        "$2" --window 1920x1080 --scene MainGameScene --showcase rest --data-dir "$3" >"$3/out.txt" 2>&1 &
        echo $!
    fi
}

one() { # NAME EXE -> "start blank rest drag hwm"
    local name=$1 exe=$2 data pid a z start blank rest drag hwm line
    new_display
    data=$(mktemp -d "$work/data.XXXX"); prefs "$data"
    if [ "$exe" = aisleriot ]; then
        line=$(HOME=$data GSETTINGS_BACKEND=memory "$work/first-picture" -m 100 -- /usr/games/sol klondike 2>/dev/null || true)
    else
        line=$("$work/first-picture" -m 100 -- "$exe" --window 1920x1080 --scene MainGameScene --data-dir "$data" 2>/dev/null || true)
    fi
    start=$(echo "$line" | sed -n 's/.*first_painted=\([0-9.-]*\).*/\1/p')
    blank=$(echo "$line" | sed -n 's/.*blank_ms=\([0-9.-]*\).*/\1/p')
    rm -rf "$data"; data=$(mktemp -d "$work/data.XXXX"); prefs "$data"
    pid=$(launch "$name" "$exe" "$data")
    sleep 3
    if [ "$exe" = aisleriot ]; then
        xdotool search --sync --onlyvisible --name Klondike windowsize %@ 1920 1080 >/dev/null
    fi
    sleep 3
    a=$(cpu_ticks "$pid"); sleep 10; z=$(cpu_ticks "$pid")
    rest=$(awk -v a="$a" -v z="$z" -v t="$tick" 'BEGIN {printf "%.3f", (z - a) / t}')
    # The card to pick up: Aisleriot's first column, Quorvale's drawn card; circles over the table.
    if [ "$exe" = aisleriot ]; then xdotool mousemove 136 560 mousedown 1; cx=900; cy=620
    else xdotool mousemove 1730 520 mousedown 1; cx=1000; cy=560; fi
    circles "$cx" "$cy" 1
    a=$(cpu_ticks "$pid")
    circles "$cx" "$cy" 10
    z=$(cpu_ticks "$pid")
    xdotool mouseup 1
    drag=$(awk -v a="$a" -v z="$z" -v t="$tick" 'BEGIN {printf "%.4f", (z - a) / t / 10}')
    sleep 0.5
    hwm=$(awk -v k="$(hwm_kb "$pid")" 'BEGIN {printf "%.1f", k / 1024}')
    kill "$pid"; wait "$pid" 2>/dev/null || true
    rm -rf "$data"
    end_display
    echo "$start $blank $rest $drag $hwm"
}

player_one() { # EXE -> "p99 max"
    local exe=$1 data pid out
    new_display
    data=$(mktemp -d /var/tmp/qv-player.XXXX); prefs "$data"
    "$exe" --window 1920x1080 --scene MainGameScene --showcase rest --data-dir "$data" --frames 20000 >"$data/out.txt" 2>&1 &
    pid=$!
    sleep 6
    # One move to take back and make again: the drawn card onto the first column's top card.
    xdotool mousemove 1730 520 mousedown 1 sleep 0.06 mouseup 1 sleep 0.3 mousemove 90 110 mousedown 1 sleep 0.06 mouseup 1 sleep 1.5
    local args=() i
    for ((i = 0; i < 300; i++)); do args+=(key ctrl+z sleep 0.1 key ctrl+y sleep 0.1); done
    xdotool "${args[@]}"
    xdotool key ctrl+q
    wait "$pid" 2>/dev/null || true
    out=$(grep -h "^frames:" "$data/out.txt" | tail -1)
    # p99, p95 and max of the frame times ("-" where a build does not report one)
    local p99 p95 max
    p99=$(echo "$out" | sed -n 's/.*p99 \([0-9.]*\) ms.*/\1/p'); p95=$(echo "$out" | sed -n 's/.*p95 \([0-9.]*\) ms.*/\1/p')
    max=$(echo "$out" | sed -n 's/.*max \([0-9.]*\) ms.*/\1/p')
    rm -rf "$data"
    end_display
    echo "${p99:--} ${p95:--} ${max:--}"
}

names=() exes=()
for arg in "$@"; do
    if [ "$arg" = aisleriot ]; then names+=(aisleriot); exes+=(aisleriot)
    else names+=("${arg%%=*}"); exes+=("${arg#*=}"); fi
done

for ((r = 0; r < runs; r++)); do
    order=$(seq 0 $((${#names[@]} - 1)))
    ((r % 2)) && order=$(echo "$order" | tac)
    for i in $order; do
        v=$(one "${names[$i]}" "${exes[$i]}")
        echo "run $r ${names[$i]}: start ${v%% *} ms, then: blank rest drag hwm = $v   (load $(cut -d' ' -f1 /proc/loadavg))"
        echo "$v" >> "$work/$i.txt"
    done
done
if ((player)); then
    for ((r = 0; r < runs; r++)); do
        order=$(seq 0 $((${#names[@]} - 1)))
        ((r % 2)) && order=$(echo "$order" | tac)
        for i in $order; do
            [ "${exes[$i]}" = aisleriot ] && continue
            v=$(player_one "${exes[$i]}")
            echo "player run $r ${names[$i]}: frame p99 p95 max = $v ms   (load $(cut -d' ' -f1 /proc/loadavg))"
            echo "$v" >> "$work/p$i.txt"
        done
    done
fi
med() { sort -g | awk '{v[NR] = $1} END {if (NR == 0) {print "-"; exit} m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print m}'; }
echo "medians of $runs runs: start ms | blank ms | rest CPU s/10 s | drag CPU s/s | VmHWM MB | player p99 | p95 | max ms"
for i in "${!names[@]}"; do
    f=$work/$i.txt
    p=$work/p$i.txt
    printf '  %-12s %8s %8s %8s %8s %8s %8s %8s %8s\n' "${names[$i]}" \
        "$(cut -d' ' -f1 "$f" | med)" "$(cut -d' ' -f2 "$f" | med)" "$(cut -d' ' -f3 "$f" | med)" \
        "$(cut -d' ' -f4 "$f" | med)" "$(cut -d' ' -f5 "$f" | med)" \
        "$( [ -f "$p" ] && cut -d' ' -f1 "$p" | grep -v -- - | med || echo -)" "$( [ -f "$p" ] && cut -d' ' -f2 "$p" | med || echo -)" \
        "$( [ -f "$p" ] && cut -d' ' -f3 "$p" | med || echo -)"
done
