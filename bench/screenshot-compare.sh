#!/bin/bash
# Screenshots of showcases from two desktop builds at 1920x1080 under Xvfb, and how far apart they
# are: pixels that differ at all, by more than 1% and by more than 10% of full scale, and the PSNR.
#
#   bench/screenshot-compare.sh [-f FRAMES] [-o DIR] A_EXECUTABLE B_EXECUTABLE [SHOWCASE...]
#
# Defaults: 240 frames, the pictures in a temporary folder that is printed, and the showcases
# rest table selected sortdialog. A showcase still moving when the picture is taken (dragging,
# gameover before its end) depends on frame timing and differs even between two runs of one
# build; give gameover 900 frames to compare its settled screen.
set -euo pipefail

frames=240 out=""
while getopts "f:o:" opt; do
    case $opt in
        f) frames=$OPTARG ;;
        o) out=$OPTARG ;;
        *) sed -n '2,11p' "$0"; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
[ $# -ge 2 ] || { sed -n '2,11p' "$0"; exit 2; }
a=$1 b=$2
shift 2
showcases=("$@")
[ ${#showcases[@]} -gt 0 ] || showcases=(rest table selected sortdialog)
out=${out:-$(mktemp -d /tmp/qv-shots.XXXXXX)}
mkdir -p "$out"

display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
sleep 1

shoot() { # EXE SHOWCASE FILE
    local data
    data=$(mktemp -d /tmp/qv-shot-data.XXXXXX)
    echo '{"Ints":{"DailyPuzzleMode":1},"Strings":{}}' > "$data/preferences.json"
    DISPLAY=$display "$1" --window 1920x1080 --scene MainGameScene --showcase "$2" --frames "$frames" \
        --screenshot "$3" --data-dir "$data" >/dev/null 2>&1 || echo "$2: $1 failed" >&2
    rm -rf "$data"
}

echo "pictures in $out"
for sc in "${showcases[@]}"; do
    shoot "$a" "$sc" "$out/$sc-a.png"
    shoot "$b" "$sc" "$out/$sc-b.png"
    all=$(compare -metric AE "$out/$sc-a.png" "$out/$sc-b.png" "$out/$sc-diff.png" 2>&1 || true)
    one=$(compare -metric AE -fuzz 1% "$out/$sc-a.png" "$out/$sc-b.png" null: 2>&1 || true)
    ten=$(compare -metric AE -fuzz 10% "$out/$sc-a.png" "$out/$sc-b.png" null: 2>&1 || true)
    psnr=$(compare -metric PSNR "$out/$sc-a.png" "$out/$sc-b.png" null: 2>&1 || true)
    printf '%-12s %8s differ, %6s by >1%%, %6s by >10%%, PSNR %s dB\n' "$sc" "$all" "$one" "$ten" "$psnr"
done
