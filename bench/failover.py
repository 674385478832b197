#!/usr/bin/env python3
"""Uploads through the proxy while one server is killed with SIGKILL, then checks that no
acknowledged upload was lost.

    bench/failover.py BASE ACCOUNTS_FILE PID_TO_KILL DATABASE_DSN [SECONDS] [WORKERS]

Each worker owns its accounts and uploads rising scores for them (one request at a time on a
kept-alive connection), so the best score the database keeps for an account must be at least the
highest one the server acknowledged. Halfway through, PID_TO_KILL gets SIGKILL. Prints the counts:
uploads sent, acknowledged, failed (by HTTP status or connection error) and lost."""
import collections, http.client, os, signal, subprocess, sys, threading, time, urllib.parse

base, accounts_file, victim, dsn = sys.argv[1:5]
seconds = float(sys.argv[5]) if len(sys.argv) > 5 else 20
workers = int(sys.argv[6]) if len(sys.argv) > 6 else 32
host, port = urllib.parse.urlsplit(base).hostname, urllib.parse.urlsplit(base).port
accounts = [a.strip() for a in open(accounts_file) if a.strip()]
acknowledged = {}
failures = collections.Counter()
sent = [0]
lock = threading.Lock()
stop_at = time.monotonic() + seconds


def worker(mine):
    conn = http.client.HTTPConnection(host, port, timeout=30)
    score = 1_000_000
    best = {}
    local_sent, local_fail = 0, collections.Counter()
    while time.monotonic() < stop_at:
        for account in mine:
            score += 1
            body = f"kelvoUdid={account}&userHead=1&userName=f&rankName=failover&userScore={score}&gameCode=1000000001"
            local_sent += 1
            try:
                conn.request("POST", "/app/v1/rank/upload", body, {"Content-Type": "application/x-www-form-urlencoded"})
                r = conn.getresponse()
                text = r.read()
                if r.status == 200 and b'"code":0,' in text:
                    best[account] = score
                else:
                    local_fail[f"HTTP {r.status}"] += 1
            except (OSError, http.client.HTTPException) as e:
                local_fail[type(e).__name__] += 1
                conn.close()
                conn = http.client.HTTPConnection(host, port, timeout=30)
            if time.monotonic() >= stop_at:
                break
    with lock:
        sent[0] += local_sent
        failures.update(local_fail)
        acknowledged.update(best)


slices = [accounts[i::workers] for i in range(workers)]
threads = [threading.Thread(target=worker, args=(s,)) for s in slices if s]
for t in threads:
    t.start()
time.sleep(seconds / 2)
os.kill(int(victim), signal.SIGKILL)
killed_at = seconds / 2
for t in threads:
    t.join()

# What the database kept, read directly.
rows = subprocess.run(["psql", dsn, "-qtAF,", "-c", "SELECT account_id, score FROM rank_total WHERE rank_name = 'failover'"],
                      check=True, capture_output=True, text=True).stdout.split()
stored = {a: float(s) for a, s in (r.split(",") for r in rows)}
lost = [a for a, s in acknowledged.items() if stored.get(a, -1) < s]
acks = sent[0] - sum(failures.values())
print(f"failover: {sent[0]} uploads sent in {seconds:.0f} s, one server of three killed at {killed_at:.0f} s; "
      f"{acks} acknowledged, {sum(failures.values())} failed ({', '.join(f'{k}: {v}' for k, v in failures.items()) or 'none'}); "
      f"acknowledged uploads lost: {len(lost)}")
sys.exit(1 if lost else 0)
