#!/usr/bin/env bash
# Memory over a long window run: the built-in player plays the whole level list several times over
# in one window (the catalogue starts over after the last level), and the peak resident size of each
# round is printed against the first round's (goal: the last within 5 %), with where the memory is
# at each round's peak. Needs Xvfb (xvfb-run) and python3.
#
#   bench/window-soak.sh [--rounds 3] [--size 540x960] [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=3
size=540x960
out=$(mktemp -d)
while (($#)); do
  case $1 in
    --rounds) rounds=$2; shift 2 ;;
    --size) size=$2; shift 2 ;;
    --out) out=$2; mkdir -p "$out"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (Debian package xvfb)" >&2; exit 2; }
command -v python3 >/dev/null || { echo "python3 is missing" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release src/Quirk.Desktop -v q -nologo >/dev/null
quirk=src/Quirk.Desktop/bin/Release/net10.0/Quirk.Desktop.dll
levels=$(python3 bench/level_count.py content/ScriptableObject/LevelBases.yaml)

echo "soak: $rounds rounds of $levels levels, window $size, results in $out; load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
rm -rf "$out/data"
xvfb-run -a -s "-screen 0 1920x1200x24" dotnet "$quirk" --window-size "$size" --data-dir "$out/data" --autoplay \
  --levels $((rounds * levels)) --perf "$out/soak.tsv" --log-time > "$out/soak.log"
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
exec python3 - "$out/soak.tsv" "$levels" "$rounds" <<'PY'
import sys
sys.path.insert(0, 'bench')
from window_perf import summary

path, levels, rounds = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
s = summary(path)
# A round starts at the frame that makes its first level.
made = [int(f['frame']) for f in s['frames'] if 'level created' in f['marks']]
starts = [made[i] for i in range(0, len(made), levels)][:rounds] + [10**12]
peaks = []
for r in range(rounds):
    samples = [x for x in s['sample'] if starts[r] <= int(x[0]) < starts[r + 1]]
    if not samples:
        break
    top = max(samples, key=lambda x: float(x[1]))
    peaks.append(float(top[1]))
    print(f'round {r + 1}: peak {float(top[1]):.0f} MB (code {float(top[2]):.0f} / managed {float(top[3]):.0f} / GPU {float(top[4]):.0f} / native {float(top[5]):.0f})'
          + ('' if r == 0 else f', {100 * (peaks[-1] / peaks[0] - 1):+.1f} % against the first'))
print(f"peak resident over the run: {float(s['memory']['peak_working_set_mb']):.0f} MB")
ok = len(peaks) == rounds and peaks[-1] <= 1.05 * peaks[0]
print(f'last round within 5 % of the first: {"yes" if ok else "MISSED"}')
sys.exit(0 if ok else 1)
PY
