#!/usr/bin/env bash
# Publishes the native Linux x64 build and packs it as flipside-linux-x64.tar.gz:
#   flipside/ flipside (the program), libraylib.so, assets/fonts/, content/, flipside.png,
#             flipside.desktop, install.sh
# Usage: packaging/make-tarball.sh [OUTDIR]   (needs clang or gcc and zlib's headers for the native build)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-dist}
stage=$(mktemp -d)
dotnet publish src/Flipside.Desktop -c Release -r linux-x64 -o "$stage/flipside" -v q -nologo
mkdir -p "$out"
tar -C "$stage" -czf "$out/flipside-linux-x64.tar.gz" flipside
rm -rf "$stage"
echo "$out/flipside-linux-x64.tar.gz"
