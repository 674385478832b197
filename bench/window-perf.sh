#!/usr/bin/env bash
# The game's own figures against a bare MonoGame program, on one virtual screen, each figure against
# its goal and a column a run: launch to first frame (cold and warm), the late frames (over 8 ms of
# work) and slow ones (over 25 ms) of a window autoplay of every level, with those of level creation,
# chapter openings and the victory screen, peak memory and where it is at its peak, the CPU taken
# while paused and while a story card waits, allocation per frame, and the headless speed of the
# whole list (bench/headless-speed.sh has the details). Needs Xvfb (xvfb-run) and python3. The
# figures and the files of each run are in --out DIR.
#
#   bench/window-perf.sh [--size 540x960] [--bare-seconds 20] [--runs 1] [--levels N] [--out DIR]
#
# --levels plays the first N levels of the list instead of all of them.
set -euo pipefail
cd "$(dirname "$0")/.."

size=540x960
bare_seconds=20
runs=1
levels=
out=$(mktemp -d)
while (($#)); do
  case $1 in
    --size) size=$2; shift 2 ;;
    --bare-seconds) bare_seconds=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --levels) levels=$2; shift 2 ;;
    --out) out=$2; mkdir -p "$out"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (Debian package xvfb)" >&2; exit 2; }
command -v python3 >/dev/null || { echo "python3 is missing" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release src/Quirk.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/BareMonoGame -v q -nologo >/dev/null
quirk=src/Quirk.Desktop/bin/Release/net10.0/Quirk.Desktop.dll
bare=bench/BareMonoGame/bin/Release/net10.0/BareMonoGame.dll
levels=${levels:-$(python3 bench/level_count.py content/ScriptableObject/LevelBases.yaml)}

echo "bench: $levels levels, window $size, $runs run(s), results in $out" >&2
exec python3 bench/window_perf.py "$out" "$quirk" "$bare" "$levels" "$size" "$bare_seconds" "$runs"
