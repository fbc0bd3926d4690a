#!/usr/bin/env bash
# Installs the published linux-x64 build for the current user: the program under ~/.local/lib/quorvale,
# a link in ~/.local/bin, the icon and the desktop entry. Run from the repository after publishing:
#   dotnet publish src/Quorvale.Desktop -p:PublishProfile=linux-x64
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
PREFIX="${1:-$HOME/.local}"
BUILD=artifacts/publish/linux-x64
[ -x "$BUILD/quorvale" ] || { echo "no build in $BUILD: publish first" >&2; exit 1; }

ICONS="$(mktemp -d)"
trap 'rm -rf "$ICONS"' EXIT
dotnet run --project src/Quorvale.Tools -- icon --out "$ICONS" >/dev/null

install -Dm755 "$BUILD/quorvale" "$PREFIX/lib/quorvale/quorvale"
# The native libraries the game loads from beside itself (the window library, SQLite).
for library in "$BUILD"/*.so; do
    install -Dm644 "$library" "$PREFIX/lib/quorvale/$(basename "$library")"
done
mkdir -p "$PREFIX/bin"
ln -sf "$PREFIX/lib/quorvale/quorvale" "$PREFIX/bin/quorvale"
for size in 16 24 32 48 64 128 256; do
    install -Dm644 "$ICONS/quorvale-$size.png" "$PREFIX/share/icons/hicolor/${size}x${size}/apps/quorvale.png"
done
install -Dm644 packaging/linux/quorvale.desktop "$PREFIX/share/applications/quorvale.desktop"
echo "installed quorvale in $PREFIX (make sure $PREFIX/bin is on PATH)"
