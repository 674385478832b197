#!/usr/bin/env bash
# Makes the release a player installs on 64-bit Linux: a self-contained build (the .NET runtime
# inside, no SDK needed) with the content, a launcher, a desktop entry and an icon, as a folder and
# a tarball:
#   release/out/quirk-VERSION-linux-x64/
#   release/out/quirk-VERSION-linux-x64.tar.gz
# VERSION is the first argument, else QUIRK_VERSION, else 1.0.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(dirname "$here")
version=${1:-${QUIRK_VERSION:-1.0}}
name=quirk-$version-linux-x64
out=$here/out
dir=$out/$name
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rm -rf "$dir" "$out/$name.tar.gz"
mkdir -p "$dir"

# The program with its runtime, compiled ahead of time (ready-to-run) as the build is; no symbols.
dotnet publish "$repo/src/Quirk.Desktop" -c Release -r linux-x64 --self-contained true \
  -p:DebugType=none -p:DebugSymbols=false -o "$dir/app" -v quiet -nologo

cp "$here/quirk" "$here/install.sh" "$here/quirk.desktop" "$dir/"
mkdir -p "$dir/icons"
cp "$here/quirk.png" "$here/quirk.svg" "$dir/icons/"
chmod +x "$dir/quirk" "$dir/install.sh" "$dir/app/Quirk.Desktop"

# Files in a fixed order, owned by nobody in particular, so the same tree gives the same tarball.
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)}" \
  -C "$out" -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1); unpacked $(du -sh "$dir" | cut -f1))"
