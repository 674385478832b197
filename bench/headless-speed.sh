#!/usr/bin/env bash
# Headless speed of the whole level list: the built-in player wins every level from a fresh data
# folder, and the run's game time is set against its wall time from outside, start-up included.
# The timed run records nothing (--perf reads clocks and writes a line every frame, a fifth of a
# headless run); a second run of the same seed with --perf gives the rest. Wall time on a shared
# machine is noisy, so each run also prints the processor time of the process and of its main
# thread (the thread that steps the world), the collector's pauses and the JIT's time, beside the
# load average. The game lines of the seeded runs must be the same in every
# run (the service layer's lines are timed by the clock and left out).
#
#   bench/headless-speed.sh [--runs 3] [--seed 42] [--out DIR] [-- more options for the game]
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
seed=42
out=$(mktemp -d)
extra=()
while (($#)); do
  case $1 in
    --runs) runs=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --out) out=$2; mkdir -p "$out"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
command -v python3 >/dev/null || { echo "python3 is missing" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release src/Quirk.Desktop -v q -nologo >/dev/null
quirk=src/Quirk.Desktop/bin/Release/net10.0/Quirk.Desktop.dll
levels=$(python3 bench/level_count.py content/ScriptableObject/LevelBases.yaml)
echo "bench: headless --autoplay --levels $levels --seed $seed, $runs runs, $(nproc) cores, results in $out" >&2

for i in $(seq "$runs"); do
  data="$out/data$i"
  rm -rf "$data"
  load=$(cut -d' ' -f1 /proc/loadavg)
  start=$(date +%s.%N)
  dotnet "$quirk" --headless --autoplay --levels "$levels" --seed "$seed" --data-dir "$data" "${extra[@]}" > "$out/run$i.log"
  end=$(date +%s.%N)
  rm -rf "$data"
  pstart=$(date +%s.%N)
  dotnet "$quirk" --headless --autoplay --levels "$levels" --seed "$seed" --data-dir "$data" --perf "$out/run$i.tsv" "${extra[@]}" > "$out/run$i.perf.log"
  pend=$(date +%s.%N)
  echo "$i $start $end $load $pstart $pend" >> "$out/times"
done

python3 - "$out" "$levels" <<'PY'
import os, re, sys, statistics
out, levels = sys.argv[1], int(sys.argv[2])
# Lines of the service layer come when the network answers, not when the game is at a point.
service = re.compile(r'Kelvosdk|发送请求信息|网络异常|=>|<=')
def summary(path):
    s = {}
    for line in open(path, encoding='utf-8'):
        f = line.rstrip('\n').split('\t')
        if f[0] == 'summary' and f[1] in ('run', 'cpu', 'startup', 'memory'):
            s[f[1]] = dict(zip(f[2::2], f[3::2]))
    return s
rows, stories, speeds = [], [], []
for line in open(os.path.join(out, 'times')):
    i, start, end, load, pstart, pend = line.split()
    s = summary(os.path.join(out, f'run{i}.tsv'))
    log = open(os.path.join(out, f'run{i}.log'), encoding='utf-8').read().splitlines()
    wins = sum(1 for l in log if re.match(r'\[plain\] autoplay: victory \d+$', l))
    stories.append([l for l in log if not service.search(l)])
    perf_log = open(os.path.join(out, f'run{i}.perf.log'), encoding='utf-8').read().splitlines()
    stories.append([l for l in perf_log if not service.search(l)])
    game, wall = float(s['run']['game_seconds']), float(end) - float(start)
    speeds.append(game / wall)
    cpu = s.get('cpu', {})
    rows.append(f"run {i}: {game / wall:6.1f} x  ({game:.1f} s of game in {wall:.3f} s)  first frame {float(s['startup'].get('first_frame', 'nan')):.0f} ms  "
                f"cpu {float(cpu.get('process_seconds', 'nan')):.2f} s, main thread {float(cpu.get('main_thread_seconds', 'nan')):.2f} s  "
                f"gc pauses {float(cpu.get('gc_pause_ms', 'nan')):.0f} ms  jit {float(cpu.get('jit_ms', 'nan')):.0f} ms ({cpu.get('jit_methods', '?')} methods)  "
                f"peak {float(s['memory']['peak_working_set_mb']):.0f} MB  victories {wins}/{levels}  load {load}  (with --perf: {game / (float(pend) - float(pstart)):.1f} x)")
for r in rows: print(r)
same = all(st == stories[0] for st in stories)
ok = min(speeds) >= 500 and same
print(f"headless --levels {levels}, game time / wall time, start-up included: median {statistics.median(speeds):.1f} x, best {max(speeds):.1f} x, worst {min(speeds):.1f} x"
      f"   goal >= 500 x   {'ok' if ok else 'MISSED'}; game lines the same in every run: {'yes' if same else 'NO'}")
PY
