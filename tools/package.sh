#!/usr/bin/env bash
# Makes a build a player downloads, unpacks and runs: the game published self-contained for one
# platform (linux-x64, win-x64, osx-x64 or osx-arm64) with its icon, and packed as an archive.
#   tools/package.sh [RID] [OUT]     (default: linux-x64 into artifacts/)
# The archive is OUT/FlipHaul-VERSION-RID.tar.gz (.zip for Windows); the unpacked folder is kept beside it.
set -euo pipefail

cd "$(dirname "$0")/.."
rid="${1:-linux-x64}"
out="$(mkdir -p "${2:-artifacts}" && cd "${2:-artifacts}" && pwd)"
case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "Unknown platform '$rid': use linux-x64, win-x64, osx-x64 or osx-arm64." >&2; exit 2 ;;
esac

version="$(dotnet msbuild src/FlipHaul/FlipHaul.csproj -getProperty:Version -nologo)"
name="FlipHaul-$version-$rid"
folder="$out/$name"
icons="$out/icons"

echo "== Icons"
dotnet run --project tools/IconMaker -c Release -v quiet -- "$icons"

echo "== Publishing $name"
rm -rf "$folder"
# ReadyToRun (the project's default for publishing) starts faster; PACKAGE_READY_TO_RUN=false skips it.
dotnet publish src/FlipHaul/FlipHaul.csproj -c Release -r "$rid" --self-contained true -nologo -v quiet \
    -p:PublishReadyToRun="${PACKAGE_READY_TO_RUN:-true}" -p:GameIcon="$icons/fliphaul.ico" -o "$folder"
cp "$icons/fliphaul.png" tools/package/README.txt "$folder/"
# Debugging symbols are of no use to a player.
find "$folder" -name '*.pdb' -delete

case "$rid" in
    linux-*)
        cp tools/package/fliphaul.desktop tools/package/install-desktop-entry.sh "$folder/"
        chmod +x "$folder/FlipHaul" "$folder/install-desktop-entry.sh"
        archive="$out/$name.tar.gz"
        tar -C "$out" -czf "$archive" "$name"
        ;;
    osx-*)
        chmod +x "$folder/FlipHaul"
        archive="$out/$name.tar.gz"
        tar -C "$out" -czf "$archive" "$name"
        ;;
    win-*)
        archive="$out/$name.zip"
        rm -f "$archive"
        (cd "$out" && zip -qr "$archive" "$name")
        ;;
esac

echo "== $archive ($(du -h "$archive" | cut -f1))"
