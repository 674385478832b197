#!/usr/bin/env bash
# The game's own figures against a bare MonoGame program, in one run on one virtual screen:
# launch to first frame (cold and warm), frame times in window autoplay of every level, the slow
# frames of level creation, chapter changes and the victory screen, peak memory, allocation per
# frame, and the headless speed of the whole list (bench/headless-speed.sh has the details).
# Needs Xvfb (xvfb-run) and python3.
#
#   bench/window-perf.sh [--size 540x960] [--bare-seconds 20] [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

size=540x960
bare_seconds=20
out=$(mktemp -d)
while (($#)); do
  case $1 in
    --size) size=$2; shift 2 ;;
    --bare-seconds) bare_seconds=$2; shift 2 ;;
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
levels=$(python3 -c "import re,sys; t=open('content/ScriptableObject/LevelBases.yaml').read(); m=re.search(r'levelBases:\s*\[([^\]]*)\]', t); print(len([x for x in m.group(1).split(',') if x.strip()]) if m else len(re.findall(r'^\s*-\s*Levels/', t, re.M)))")
w=${size%x*}; h=${size#*x}
screen="-screen 0 1920x1200x24"
data="$out/data"
rm -rf "$data"

echo "bench: $levels levels, window $size, results in $out" >&2
xvfb-run -a -s "$screen" dotnet "$bare" "$bare_seconds" "$w" "$h" > "$out/bare.txt"
# Cold: a fresh data folder (no pictures cached); warm: the same folder again.
xvfb-run -a -s "$screen" dotnet "$quirk" --window-size "$size" --data-dir "$data" --frames 3 --perf "$out/launch-cold.tsv" > /dev/null
xvfb-run -a -s "$screen" dotnet "$quirk" --window-size "$size" --data-dir "$data" --frames 3 --perf "$out/launch-warm.tsv" > /dev/null
rm -rf "$data"
xvfb-run -a -s "$screen" dotnet "$quirk" --window-size "$size" --data-dir "$data" --autoplay --levels "$levels" --perf "$out/autoplay.tsv" --log-time > "$out/autoplay.log"
rm -rf "$data"
start=$(date +%s.%N)
dotnet "$quirk" --headless --data-dir "$data" --autoplay --levels "$levels" --perf "$out/headless.tsv" > "$out/headless.log"
end=$(date +%s.%N)

python3 - "$out" "$start" "$end" "$levels" <<'PY'
import sys, os
out, start, end, levels = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), sys.argv[4]

def summary(path):
    s = {'groups': [], 'slow': []}
    frames = []
    cols = None
    for line in open(path, encoding='utf-8'):
        f = line.rstrip('\n').split('\t')
        if f[0] == 'frame':
            cols = f
        elif f[0] == 'summary':
            kind = f[1]
            if kind == 'group': s['groups'].append(f[2:])
            elif kind == 'slow': s['slow'].append(f[2:])
            else: s[kind] = dict(zip(f[2::2], f[3::2]))
        else:
            frames.append(dict(zip(cols, f)))
    s['frames'] = frames
    return s

bare = {}
for line in open(os.path.join(out, 'bare.txt')):
    f = line.split()
    if f and f[0] == 'bare':
        for k, v in zip(f[1::2], f[2::2]): bare[k] = float(v)

cold = summary(os.path.join(out, 'launch-cold.tsv'))
warm = summary(os.path.join(out, 'launch-warm.tsv'))
auto = summary(os.path.join(out, 'autoplay.tsv'))
head = summary(os.path.join(out, 'headless.tsv'))

def pct(values, p):
    v = sorted(values)
    if not v: return 0.0
    import math
    return v[max(0, min(len(v) - 1, math.ceil(p * len(v)) - 1))]

play = [f for f in auto['frames'] if f['scene'] == 'Game']
busy = [float(f['busy_ms']) for f in auto['frames'][1:]]
interval = [float(f['interval_ms']) for f in auto['frames'][1:]]
alloc_play = [int(f['alloc_bytes']) for f in play if 'level created' not in f['marks'] and 'loaded ' not in f['marks']]
def worst(mark):
    hit = [i for i, f in enumerate(auto['frames']) if mark in f['marks']]
    # A hitch can spill into the next frame (the first draw of what the frame made).
    vals = [float(auto['frames'][j]['busy_ms']) for i in hit for j in (i, i + 1) if j < len(auto['frames'])]
    return (max(vals) if vals else float('nan')), len(hit)

rows = []
def row(name, value, goal, ok):
    rows.append((name, value, goal, 'ok' if ok else 'MISSED'))

bf = bare.get('first_frame_ms', float('nan'))
cf = float(cold['startup'].get('first_frame', 'nan')); wf = float(warm['startup'].get('first_frame', 'nan'))
row('launch to first frame, cold', f'{cf:.0f} ms ({cf / bf:.2f} x bare {bf:.0f} ms)', '<= 1.5 x bare', cf <= 1.5 * bf)
row('launch to first frame, warm', f'{wf:.0f} ms ({wf / bf:.2f} x bare)', '<= 1.5 x bare', wf <= 1.5 * bf)
p99b = pct(busy, 0.99); wb = max(busy) if busy else 0
row('frame work in autoplay, p99', f'{p99b:.1f} ms (median {pct(busy, 0.5):.1f}, worst {wb:.1f})', '< 16.7 ms', p99b < 16.7)
p99i = pct(interval, 0.99); wi = max(interval) if interval else 0
row('frame interval in autoplay, p99', f'{p99i:.2f} ms (median {pct(interval, 0.5):.2f}; bare p99 {bare.get("interval_p99_ms", 0):.2f})', '~16.7 ms, none over 33 ms', wi <= 33.4)
row('worst frame interval in autoplay', f'{wi:.1f} ms (bare {bare.get("interval_worst_ms", 0):.1f})', '<= 33 ms', wi <= 33.4)
for label, mark in (('a level created', 'level created'), ('a chapter opened', 'chapter '), ('the victory screen', 'screen VictoryGame')):
    v, n = worst(mark)
    row(f'worst frame: {label} ({n} seen)', f'{v:.1f} ms', '< 16.7 ms', v < 16.7)
peak = float(auto['memory']['peak_working_set_mb'])
row(f'peak memory, autoplay of all levels', f'{peak:.0f} MB (bare {bare.get("peak_working_set_mb", 0):.0f} MB)', '< 300 MB', peak < 300)
am = sum(alloc_play) / max(1, len(alloc_play)); amed = pct(alloc_play, 0.5)
row('allocation per frame in play', f'mean {am / 1024:.2f} KB, median {amed / 1024:.2f} KB (bare {bare.get("alloc_mean_bytes", 0) / 1024:.2f} KB)', '< 1 KB', am < 1024)
game = float(head['run']['game_seconds']); wall = end - start
row(f'headless --levels {levels}, game time / wall time', f'{game / wall:.1f} x ({game:.0f} s in {wall:.2f} s, start-up included)', '>= 500 x', game / wall >= 500)

width = max(len(r[0]) for r in rows)
vw = max(len(r[1]) for r in rows)
for r in rows:
    print(f'{r[0]:<{width}}  {r[1]:<{vw}}  goal {r[2]:<26} {r[3]}')
slow = auto['slow']
if slow:
    print(f'slow frames in autoplay (over 25 ms): {len(slow)}')
    for s in slow[:15]: print('  frame', s[0], s[1], 'ms', '/'.join(s[3:6]), s[6] if len(s) > 6 else '')
PY
