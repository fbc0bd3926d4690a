#!/usr/bin/env bash
# The score server's container image, built by the .NET SDK itself (no Dockerfile, no engine
# needed to build). With a running docker or podman the image is loaded into it; otherwise, or
# with --archive, it is written as an archive to load elsewhere (docker load -i FILE).
#
#   bash server/deploy/build-container.sh [--archive FILE]
#
# The SDK fetches the base image (mcr.microsoft.com/dotnet/aspnet:10.0) from Microsoft's registry,
# so this needs that registry to be reachable: it is run by hand, not in CI.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/../.."
archive=""
if [ "${1:-}" = "--archive" ]; then
    archive="${2:?--archive needs a file name}"
elif [ $# -gt 0 ]; then
    echo "usage: $0 [--archive FILE]" >&2
    exit 2
fi
engine=""
if timeout 10 docker info >/dev/null 2>&1; then engine=Docker
elif timeout 10 podman info >/dev/null 2>&1; then engine=Podman
fi
if [ -z "$archive" ] && [ -z "$engine" ]; then
    archive="artifacts/container/quorvale-score-server.tar.gz"
fi

args=(server/Quorvale.ScoreServer -c Release -t:PublishContainer --nologo)
if [ -n "$archive" ]; then
    mkdir -p "$(dirname "$archive")"
    args+=("-p:ContainerArchiveOutputPath=$(realpath -m "$archive")")
else
    args+=("-p:LocalRegistry=$engine")
fi
dotnet publish "${args[@]}"
if [ -n "$archive" ]; then
    echo "container image written to $archive (load it with: docker load -i $archive)"
fi
