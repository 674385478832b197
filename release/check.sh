#!/usr/bin/env bash
# Checks a release tarball as a player's machine would run it: unpacked into a fresh folder, with
# no .NET on the PATH (only the few tools the launcher uses), the program plays the first two
# levels headless from a fresh data folder and ends cleanly.
#   release/check.sh release/out/quirk-1.0-linux-x64.tar.gz
set -euo pipefail

tarball=$(readlink -f "$1")
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/unpacked" "$tmp/bin" "$tmp/home"
tar -xzf "$tarball" -C "$tmp/unpacked"
dir=$(find "$tmp/unpacked" -mindepth 1 -maxdepth 1 -type d -name 'quirk-*-linux-x64')
for f in quirk install.sh quirk.desktop icons/quirk.png icons/quirk.svg app/Quirk.Desktop app/appsettings.json app/content/ScriptableObject/LevelBases.yaml; do
  [[ -e $dir/$f ]] || { echo "release: $f is missing from $(basename "$tarball")" >&2; exit 1; }
done

# The shell and what the launcher calls, and nothing else.
for tool in sh readlink; do ln -s "$(command -v "$tool")" "$tmp/bin/$tool"; done
run() { env -i HOME="$tmp/home" PATH="$tmp/bin" LANG=C.UTF-8 DOTNET_CLI_TELEMETRY_OPTOUT=1 "$@"; }
if run sh -c 'command -v dotnet' >/dev/null; then echo "release: dotnet is still on the PATH" >&2; exit 1; fi

started=$(date +%s%N)
status=0
run "$dir/quirk" --headless --offline --autoplay --levels 2 --seed 7 --data-dir "$tmp/data" --log-file "$tmp/run.log" >/dev/null 2>"$tmp/stderr" || status=$?
ended=$(date +%s%N)
if ((status != 0)) || ! grep -qx '\[plain\] autoplay: 2 victories, the run ends' "$tmp/run.log" || grep -q '^\[error\]' "$tmp/run.log"; then
  echo "release: the unpacked program did not play two levels (exit $status)" >&2
  tail -n 20 "$tmp/run.log" "$tmp/stderr" >&2 || true
  exit 1
fi
[[ -f $tmp/data/Level1.0#1.json ]] || { echo "release: no level catalogue was saved" >&2; exit 1; }
echo "release: $(basename "$tarball") plays two levels unpacked, without .NET on the PATH ($(( (ended - started) / 1000000 )) ms)"
