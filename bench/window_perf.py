#!/usr/bin/env python3
"""The window's figures against a bare MonoGame program, run by bench/window-perf.sh (which builds
first). Each run: the bare program, launch to first frame (cold and warm), a window autoplay of
the whole level list with --perf, the CPU the process takes while paused and while a story card
waits, and the headless speed of the whole list. Every figure is printed against its goal, a column a run,
with the bare program's own figure beside ours where it has one."""

import math
import os
import shutil
import subprocess
import sys
import time

SCREEN = '-screen 0 1920x1200x24'


def xvfb(args, stdout=subprocess.DEVNULL, wait=True):
    cmd = ['xvfb-run', '-a', '-s', SCREEN] + args
    if wait:
        return subprocess.run(cmd, stdout=stdout, stderr=subprocess.STDOUT, check=False)
    return subprocess.Popen(cmd, stdout=stdout, stderr=subprocess.STDOUT)


def load():
    with open('/proc/loadavg') as f:
        return f.read().split()[0]


def summary(path):
    """A --perf file: its frame lines (dicts by column) and its summary lines by kind."""
    s = {'frames': [], 'slow': [], 'late': [], 'sample': [], 'group': []}
    cols = None
    with open(path, encoding='utf-8') as f:
        for line in f:
            p = line.rstrip('\n').split('\t')
            if p[0] == 'frame':
                cols = p
            elif p[0] == 'summary':
                kind = p[1]
                if kind in ('slow', 'late', 'sample', 'group'):
                    s[kind].append(p[2:])
                else:
                    s[kind] = dict(zip(p[2::2], p[3::2]))
            elif cols:
                s['frames'].append(dict(zip(cols, p)))
    return s


def bare_figures(text):
    b = {}
    for line in text.splitlines():
        p = line.split('\t')
        if p and p[0] == 'bare':
            for k, v in zip(p[1::2], p[2::2]):
                b[k] = float(v)
    return b


def find_pid(marker, timeout=20):
    """The game's own process (not xvfb-run's shell), found by a unique part of its command line."""
    end = time.time() + timeout
    while time.time() < end:
        for pid in os.listdir('/proc'):
            if not pid.isdigit():
                continue
            try:
                with open(f'/proc/{pid}/cmdline', 'rb') as f:
                    cmd = f.read().split(b'\0')
            except OSError:
                continue
            if cmd and os.path.basename(cmd[0]) == b'dotnet' and marker.encode() in cmd:
                return int(pid)
        time.sleep(0.1)
    return None


def cpu_seconds(pid):
    with open(f'/proc/{pid}/stat') as f:
        fields = f.read().rsplit(')', 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf('SC_CLK_TCK')


def cpu_over(args, marker, start, span):
    """Starts the game, waits `start` seconds, and returns the cores its process used over the next `span` seconds."""
    game = xvfb(args, wait=False)
    try:
        pid = find_pid(marker)
        if pid is None:
            return float('nan')
        t0 = time.time()
        time.sleep(max(0, start - (time.time() - t0)))
        c0, w0 = cpu_seconds(pid), time.time()
        time.sleep(span)
        c1, w1 = cpu_seconds(pid), time.time()
        return (c1 - c0) / (w1 - w0)
    finally:
        game.wait()


def pct(values, p):
    v = sorted(values)
    if not v:
        return 0.0
    return v[max(0, min(len(v) - 1, math.ceil(p * len(v)) - 1))]


def one_run(quirk, bare, out, levels, w, h, bare_seconds):
    os.makedirs(out, exist_ok=True)
    data = os.path.join(out, 'data')
    size = f'{w}x{h}'
    r = {'load_before': load(), 'levels': levels}

    b = subprocess.run(['xvfb-run', '-a', '-s', SCREEN, 'dotnet', bare, str(bare_seconds), str(w), str(h)],
                       capture_output=True, text=True, check=False).stdout
    with open(os.path.join(out, 'bare.txt'), 'w') as f:
        f.write(b)
    r['bare'] = bare_figures(b)

    # Cold: a fresh data folder (no pictures cached); warm: the same folder again.
    shutil.rmtree(data, ignore_errors=True)
    for kind in ('cold', 'warm'):
        tsv = os.path.join(out, f'launch-{kind}.tsv')
        xvfb(['dotnet', quirk, '--window-size', size, '--data-dir', data, '--frames', '3', '--perf', tsv])
        r[kind] = summary(tsv)

    shutil.rmtree(data, ignore_errors=True)
    tsv = os.path.join(out, 'autoplay.tsv')
    with open(os.path.join(out, 'autoplay.log'), 'w') as log:
        xvfb(['dotnet', quirk, '--window-size', size, '--data-dir', data, '--autoplay', '--levels', str(levels),
              '--perf', tsv, '--log-time'], stdout=log)
    r['auto'] = summary(tsv)

    # Paused: Escape on the first card; game time stands still, so the run is limited by frames.
    script = os.path.join(out, 'pause.input')
    with open(script, 'w') as f:
        f.write('4.0 key Escape\n')
    for kind, extra, start in (('paused', ['--input', script], 7.0), ('card', [], 6.0)):
        d = os.path.join(out, 'data-' + kind)
        shutil.rmtree(d, ignore_errors=True)
        r[kind] = cpu_over(['dotnet', quirk, '--window-size', size, '--data-dir', d, '--frames', '1300',
                            '--mute'] + extra, d, start, 10.0)

    # Timed without --perf (its clocks and a line a frame are a fifth of a headless run); the same
    # run again with --perf gives its game time.
    headless = ['dotnet', quirk, '--headless', '--data-dir', data, '--autoplay', '--levels', str(levels), '--seed', '42']
    shutil.rmtree(data, ignore_errors=True)
    start = time.time()
    with open(os.path.join(out, 'headless.log'), 'w') as log:
        subprocess.run(headless, stdout=log, stderr=subprocess.STDOUT, check=False)
    r['headless_wall'] = time.time() - start
    shutil.rmtree(data, ignore_errors=True)
    with open(os.path.join(out, 'headless.perf.log'), 'w') as log:
        subprocess.run(headless + ['--perf', os.path.join(out, 'headless.tsv')], stdout=log, stderr=subprocess.STDOUT, check=False)
    r['head'] = summary(os.path.join(out, 'headless.tsv'))
    r['load_after'] = load()
    return r


def rows_of(r):
    """(name, value text, goal text, ok) for every figure of one run."""
    rows = []
    bare, auto = r['bare'], r['auto']
    frames = auto['frames']

    def row(name, value, goal, ok):
        rows.append((name, value, goal, ok))

    bf = bare.get('first_frame_ms', float('nan'))
    for kind in ('cold', 'warm'):
        ff = float(r[kind]['startup'].get('first_frame', 'nan'))
        row(f'launch to first frame, {kind}', f'{ff:.0f} ms = {ff / bf:.2f} x bare {bf:.0f}', '<= 1.2 x bare', ff <= 1.2 * bf)

    work = [float(f['busy_ms']) for f in frames]
    cpu = [float(f['cpu_ms']) for f in frames if f.get('cpu_ms', 'NaN') != 'NaN']
    slow = [x for x in work if x > 25]
    row('frames over 25 ms, whole list, start included', f'{len(slow)} of {len(work)}', '0', not slow)
    late = [x for x in work if x > 8]
    bare_late = f"bare {bare.get('late_frames', 0):.0f} of {bare.get('steady_frames', 0):.0f}"
    row('frames over 8 ms of work (wall)', f'{len(late)} ({bare_late})', '0', not late)
    late_cpu = [x for x in cpu if x > 8]
    row('frames over 8 ms of main-thread CPU', f"{len(late_cpu)} (bare {bare.get('cpu_late_frames', 0):.0f})", '0', not late_cpu)
    row('frame work, p99 / worst', f'{pct(work, 0.99):.1f} / {max(work, default=0):.1f} ms (cpu {pct(cpu, 0.99):.1f} / {max(cpu, default=0):.1f}; bare p99 {bare.get("busy_p99_ms", 0):.1f})', '< 8 ms', max(work, default=0) <= 8)

    def worst(mark):
        hit = [i for i, f in enumerate(frames) if mark in f['marks']]
        # A hitch can spill into the next frame (the first draw of what the frame made).
        idx = [j for i in hit for j in (i, i + 1) if j < len(frames)]
        wall = max((float(frames[j]['busy_ms']) for j in idx), default=float('nan'))
        c = max((float(frames[j]['cpu_ms']) for j in idx), default=float('nan'))
        return wall, c, len(hit)
    for label, mark in (('a level made', 'level created'), ('a chapter opened', 'chapter '), ('the victory shown', 'screen VictoryGame')):
        wall, c, n = worst(mark)
        row(f'worst frame: {label} ({n} seen)', f'{wall:.1f} ms (cpu {c:.1f})', '<= 8 ms of work', wall <= 8)

    interval = [float(f['interval_ms']) for f in frames[1:]]
    row('frame interval, p99 / worst', f'{pct(interval, 0.99):.1f} / {max(interval, default=0):.1f} ms (bare {bare.get("interval_p99_ms", 0):.1f} / {bare.get("interval_worst_ms", 0):.1f})', '~16.7 ms', pct(interval, 0.99) <= 18.5)

    peak = float(auto['memory']['peak_working_set_mb'])
    bp = bare.get('peak_working_set_mb', float('nan'))
    row('peak memory, whole list', f'{peak:.0f} MB = {peak / bp:.2f} x bare {bp:.0f}', '<= 1.5 x bare', peak <= 1.5 * bp)
    m = auto.get('memory_at_peak', {})
    row('  at its peak: code / managed / GPU / native', f"{float(m.get('code_mb', 0)):.0f} / {float(m.get('managed_mb', 0)):.0f} / {float(m.get('gpu_mb', 0)):.0f} / {float(m.get('native_mb', 0)):.0f} MB "
        f"(bare {bare.get('code_mb', 0):.0f} / {bare.get('managed_mb', 0):.0f} / - / {bare.get('native_mb', 0):.0f})", '', True)

    bare_cpu = bare.get('cpu_seconds', 0) / max(1e-9, bare.get('wall_seconds', 0))
    row('CPU while paused (Escape), 10 s', f"{r['paused']:.3f} core (bare, drawing: {bare_cpu:.2f})", '<= 0.05 core', r['paused'] <= 0.05)
    row('CPU while a story card waits, 10 s', f"{r['card']:.3f} core", '<= 0.25 core', r['card'] <= 0.25)

    play = [f for f in frames if f['scene'] == 'Game' and 'level created' not in f['marks'] and 'loaded ' not in f['marks']]
    alloc = [int(f['alloc_bytes']) for f in play]
    am = sum(alloc) / max(1, len(alloc))
    row('allocation per frame in play', f'mean {am / 1024:.2f} KB (bare {bare.get("alloc_mean_bytes", 0) / 1024:.2f} KB)', '< 1 KB', am < 1024)

    game = float(r['head']['run']['game_seconds'])
    wall = r['headless_wall']
    row(f"headless --levels {r['levels']}, game time / wall time", f'{game / wall:.1f} x ({game:.0f} s in {wall:.2f} s, start-up included)', '>= 500 x', game / wall >= 500)
    return rows


def main():
    out, quirk, bare, levels, size, bare_seconds, runs = sys.argv[1:8]
    w, h = (int(x) for x in size.split('x'))
    results = []
    for i in range(int(runs)):
        print(f'run {i + 1} of {runs}: load {load()}', file=sys.stderr)
        results.append(one_run(quirk, bare, os.path.join(out, f'run{i + 1}'), int(levels), w, h, int(bare_seconds)))
    table = [rows_of(r) for r in results]
    print(f'{levels} levels, window {size}; load average before / after each run: ' +
          ', '.join(f"{r['load_before']} / {r['load_after']}" for r in results))
    failed = False
    for k, (name, _, goal, _) in enumerate(table[0]):
        cells = []
        for t in table:
            _, value, _, ok = t[k]
            cells.append(value + ('' if ok else '  MISSED'))
            failed |= not ok
        print(f'{name}  [goal {goal}]' if goal else name)
        for n, c in enumerate(cells):
            print(f'    run {n + 1}: {c}')
    for n, r in enumerate(results):
        late = r['auto']['late']
        if late:
            print(f'run {n + 1}: frames over 8 ms (frame, work, cpu, step, render list, drawing, presenting, where, what happened), first 20 of {len(late)}:')
            for s in late[:20]:
                print('  ' + '  '.join(s))
    sys.exit(1 if failed else 0)


if __name__ == '__main__':
    main()
