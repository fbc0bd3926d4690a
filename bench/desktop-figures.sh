#!/bin/bash
# Resident memory and process CPU of desktop builds on the table, under Xvfb at 1920x1080
# (software GL), several builds interleaved, medians at the end.
#
#   bench/desktop-figures.sh [-n RUNS] [-w SECONDS] [-k rss|rest|dragging] NAME=EXECUTABLE...
#
#   rss       VmRSS after SECONDS (default 10) of `--showcase rest` on the table
#   rest      CPU seconds per second from 5 s to 15 s of `--showcase rest`
#   dragging  CPU ms per frame from 5 s to 15 s of `--showcase dragging` (CPU per second over the
#             frame rate the build reports at its end)
#
# EXECUTABLE is a built `quorvale` (bin/Release/net10.0/quorvale, or the Native AOT one in
# artifacts/publish/linux-x64/). CPU is utime+stime of the process from /proc, not wall time, so
# a busy machine changes it little. Extra environment for one build: NAME=EXECUTABLE:VAR=V,VAR=V.
# Builds that report garbage collections in their end-of-run summary have it echoed on stderr.
set -euo pipefail

runs=5 wait_s=10 kind=rss
while getopts "n:w:k:" opt; do
    case $opt in
        n) runs=$OPTARG ;;
        w) wait_s=$OPTARG ;;
        k) kind=$OPTARG ;;
        *) sed -n '2,15p' "$0"; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
[ $# -ge 1 ] || { sed -n '2,15p' "$0"; exit 2; }

tick=$(getconf CLK_TCK)
work=$(mktemp -d /tmp/qv-figures.XXXXXX)
display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss_kb() { awk '/^VmRSS:/ {print $2}' "/proc/$1/status"; }

# one NAME EXECUTABLE ENV: runs the build once, prints its figure.
one() {
    local name=$1 exe=$2 extra=$3 data showcase frames pid a z rss out
    data=$(mktemp -d "$work/data.XXXX")
    echo '{"Ints":{"DailyPuzzleMode":1},"Strings":{}}' > "$data/preferences.json"
    case $kind in
        dragging) showcase=dragging frames=1000 ;;
        rest) showcase=rest frames=960 ;;
        *) showcase=rest frames=100000 ;;
    esac
    out=$data/out.txt
    # shellcheck disable=SC2086
    env DISPLAY="$display" ${extra//,/ } "$exe" --window 1920x1080 --scene MainGameScene --showcase "$showcase" \
        --frames "$frames" --data-dir "$data" >"$out" 2>&1 &
    pid=$!
    case $kind in
        rss)
            sleep "$wait_s"; rss=$(rss_kb $pid); kill $pid; wait $pid 2>/dev/null || true
            awk -v k="$rss" 'BEGIN {printf "%.1f\n", k / 1024}' ;;
        rest)
            sleep 5; a=$(cpu_ticks $pid); sleep 5; rss=$(rss_kb $pid); sleep 5; z=$(cpu_ticks $pid)
            wait $pid || true
            awk -v a="$a" -v z="$z" -v t="$tick" 'BEGIN {printf "%.4f\n", (z - a) / t / 10}' ;;
        dragging)
            sleep 5; a=$(cpu_ticks $pid); sleep 10; z=$(cpu_ticks $pid)
            wait $pid || true
            local fps
            fps=$(grep -o '[0-9.]* fps' "$out" | tail -1 | cut -d' ' -f1)
            awk -v a="$a" -v z="$z" -v t="$tick" -v f="$fps" 'BEGIN {printf "%.2f\n", (z - a) / t / 10 / f * 1000}' ;;
    esac
    grep -h "GCs" "$out" | sed "s/^/  $name: /" >&2 || true
    rm -rf "$data"
}

names=() exes=() envs=()
for arg in "$@"; do
    names+=("${arg%%=*}")
    rest=${arg#*=}
    exes+=("${rest%%:*}")
    if [[ $rest == *:* ]]; then envs+=("${rest#*:}"); else envs+=(""); fi
done

unit=$([ $kind = rss ] && echo MB || { [ $kind = rest ] && echo "s CPU/s" || echo "ms CPU/frame"; })
for ((r = 0; r < runs; r++)); do
    order=$(seq 0 $((${#names[@]} - 1)))
    ((r % 2)) && order=$(echo "$order" | tac)
    for i in $order; do
        v=$(one "${names[$i]}" "${exes[$i]}" "${envs[$i]}")
        echo "run $r ${names[$i]}: $v $unit"
        echo "$v" >> "$work/${i}.txt"
    done
done
echo "medians ($kind, $runs runs):"
for i in "${!names[@]}"; do
    sort -g "$work/${i}.txt" | awk -v n="${names[$i]}" -v u="$unit" \
        '{v[NR] = $1} END {m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "  %-12s %10.4f %s\n", n, m, u}'
done
