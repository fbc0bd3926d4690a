#!/usr/bin/env bash
# The Windows release checked on Linux: publishes win-x64, starts it under Wine in a virtual X
# display and saves a frame of it, so a Windows-only break (a missing native library, a path, a
# font) shows without a Windows machine. Needs Debian's wine (apt-get install wine wine64) and xvfb.
#
#   bash packaging/windows/wine-check.sh [OUT.png] [SCENE]     # default /tmp/quorvale-wine.png, MenuScene
#
# With LINUX_BUILD=path/to/quorvale it also takes the same frame from that Linux build and counts
# the pixels that differ (both at 1600x900 on a 1920x1080 screen, the same fresh data folder).
# SHOWCASE=NAME (table, gameover, ...) plays that scripted moment instead of opening SCENE.
#
# Wine 8 lacks the placeholder memory call (VirtualAlloc2 with MEM_RESERVE_PLACEHOLDER) that .NET's
# single-file loader maps the bundle with; DOTNET_PELoader_DisableMapping=1 makes it read the
# images instead. Windows 10 1803 and later have the call, so the release itself needs nothing.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/../.."
out="$(realpath -m "${1:-/tmp/quorvale-wine.png}")"
scene="${2:-MenuScene}"
what=(--scene "$scene")
if [ -n "${SHOWCASE:-}" ]; then what=(--showcase "$SHOWCASE"); fi
work="$(mktemp -d "${TMPDIR:-/tmp}/quorvale-wine.XXXXXX")"
trap 'rm -rf "$work"' EXIT

command -v wine >/dev/null || { echo "wine-check: wine is not installed (apt-get install wine wine64)" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "wine-check: xvfb-run is not installed (apt-get install xvfb xauth)" >&2; exit 1; }

echo "wine-check: publishing win-x64" >&2
dotnet publish src/Quorvale.Desktop -p:PublishProfile=win-x64 -p:PublishDir="$work/publish/" --nologo -v quiet

export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" DOTNET_PELoader_DisableMapping=1
mkdir -p "$work/data"
# A fresh prefix's fonts folder holds none of Segoe UI, Arial or Tahoma (Wine keeps its own Tahoma
# elsewhere), where the game would fall back to raylib's pixel font. DejaVu Sans is installed into
# it as a player would install a font on Windows: the Linux build draws with the same face, so the
# two frames can be compared. FONTS=none leaves the folder empty to see the fallback.
# The prefix is made inside the virtual display: a Wine session started without one leaves the
# game's window helper without a display.
xvfb-run -a wineboot -i >/dev/null 2>&1 || true
wineserver -w || true
fonts="$WINEPREFIX/drive_c/windows/Fonts"
mkdir -p "$fonts"
if [ "${FONTS:-dejavu}" != none ]; then
    for face in DejaVuSans DejaVuSans-Bold; do
        cp "$(fc-match -f '%{file}' "$([ $face = DejaVuSans ] && echo 'DejaVu Sans' || echo 'DejaVu Sans:bold')")" "$fonts/$face.ttf"
    done
fi
# Wine sees the Linux root as drive Z:.
windows_path() { echo "Z:$(echo "$1" | tr / '\\')"; }

echo "wine-check: running it under $(wine --version)" >&2
rc=0
timeout 600 xvfb-run -a -s "-screen 0 1920x1080x24" \
    wine "$work/publish/quorvale.exe" --window 1600x900 "${what[@]}" --frames 90 \
        --screenshot "$(windows_path "$out")" --data-dir "$(windows_path "$work/data")" || rc=$?
wineserver -w || true
if [ -f "$work/data/quorvale.log" ]; then
    grep -h "desktop:\|font" "$work/data/quorvale.log" | head -n 8 >&2 || true
fi
[ "$rc" -eq 0 ] || { echo "wine-check: the Windows build exited $rc" >&2; exit 1; }
[ -s "$out" ] || { echo "wine-check: no frame was saved" >&2; exit 1; }
if [ "${FONTS:-dejavu}" != none ] && grep -q "font: regular built-in" "$work/data/quorvale.log"; then
    echo "wine-check: the Windows build found no font in its fonts folder and fell back to the pixel font" >&2
    exit 1
fi
echo "wine-check: frame saved to $out" >&2

if [ -n "${LINUX_BUILD:-}" ]; then
    mkdir -p "$work/linux-data"
    linux_out="${out%.png}-linux.png"
    xvfb-run -a -s "-screen 0 1920x1080x24" "$LINUX_BUILD" --window 1600x900 "${what[@]}" --frames 90 \
        --screenshot "$linux_out" --data-dir "$work/linux-data" >/dev/null
    python3 - "$out" "$linux_out" <<'PY'
import sys, zlib, struct
def pixels(path):
    data = open(path, "rb").read(); pos = 8; idat = []; w = h = 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8]); body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR": w, h, depth, colour = struct.unpack(">IIBB", body[:10])
        if kind == b"IDAT": idat.append(body)
        pos += 12 + n
    ch = {2: 3, 6: 4}[colour]; raw = zlib.decompress(b"".join(idat)); stride = w * ch; prev = bytearray(stride); rows = []
    for y in range(h):
        f = raw[y * (stride + 1)]; row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = row[i - ch] if i >= ch else 0; b = prev[i]; c = prev[i - ch] if i >= ch else 0
            if f == 1: row[i] = (row[i] + a) & 255
            elif f == 2: row[i] = (row[i] + b) & 255
            elif f == 3: row[i] = (row[i] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([bytes(row[x * ch:x * ch + 3]) for x in range(w)]); prev = row
    return w, h, rows
wa, ha, a = pixels(sys.argv[1]); wb, hb, b = pixels(sys.argv[2])
if (wa, ha) != (wb, hb): sys.exit(f"wine-check: sizes differ: Windows {wa}x{ha}, Linux {wb}x{hb}")
diff = sum(1 for y in range(ha) for x in range(wa) if a[y][x] != b[y][x])
print(f"wine-check: {diff} of {wa * ha} pixels differ between the Windows and the Linux frame")
PY
fi
