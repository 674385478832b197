#!/usr/bin/env bash
# Load figures of Quirk.Server on loopback, with wrk.
#
#   bench/server-load.sh [SECONDS (30)] [CONNECTIONS (64)] [WRK THREADS (4)] [PLAYERS (200000)] [HTTP PLAYERS (20000)]
#
# 1. Over SQLite and then over PostgreSQL (a fresh database on the local cluster), one server:
#    a ranking of PLAYERS: PLAYERS - HTTP PLAYERS made at once through the store (add-players; the
#    one on line k of the list has the score k), then HTTP PLAYERS devices registered, logged in and
#    given their first score over HTTP (the register, login and first-upload figures); then the
#    server time, ranking reads by callers anywhere in the ranking, ranking reads by the 1,000
#    callers at its bottom (after a 10 s warm-up that is not counted), and rank uploads.
# 2. Through nginx (deploy/quirk-cluster.sh) over PostgreSQL, with 1 and then 3 server processes:
#    rank uploads (5,000 players), and the ratio of the two.
# 3. With 3 processes, uploads through nginx while one process is killed with SIGKILL: the failed
#    requests are counted, and no acknowledged upload may be missing from the database.
#
# Traffic goes to 127.0.0.1 only, and every run ends after its duration. The limits are off (one
# client sends everything). Needs wrk and curl (installed from Debian when run as root), nginx
# for parts 2 and 3, and a PostgreSQL cluster this user may create databases on (.ci/run sets one
# up); without one, parts 1b to 3 are skipped with a note.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-30}
connections=${2:-64}
threads=${3:-4}
players=${4:-200000}
http_players=${5:-20000}
((http_players <= players)) || http_players=$players
proxy_players=5000
game=1000000001

missing=()
for tool in wrk curl nginx; do command -v "$tool" >/dev/null 2>&1 || [[ -x /usr/sbin/$tool ]] || missing+=("$tool"); done
if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]]; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null >/dev/null
  else
    echo "missing: ${missing[*]} (sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
fi

work=$(mktemp -d)
pids=()
databases=()
clusters=()
cleanup() {
  for run in "${clusters[@]}"; do QUIRK_RUN_DIR=$run deploy/quirk-cluster.sh stop >/dev/null 2>&1 || true; done
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  for db in "${databases[@]}"; do psql -h /var/run/postgresql -d postgres -qc "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v quiet -nologo src/Quirk.Server >/dev/null
server=$PWD/src/Quirk.Server/bin/Release/net10.0/Quirk.Server.dll
# No limits: all the load comes from one address.
unlimited=(--RateLimit:PermitsPerSecond 0 --Registration:PerAddress 0)

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

# start_server NAME ARGS...: starts a server in the background and waits for its health check; its base address goes to $base.
start_server() {
  local name=$1 port
  shift
  port=$(free_port)
  dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/$name" "${unlimited[@]}" "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && { base="http://127.0.0.1:$port"; return; }
    sleep 0.1
  done
  echo "server $name did not start:" >&2
  cat "$work/$name.log" >&2
  exit 1
}

printf '%-22s %-26s %10s %9s %9s %8s %8s\n' storage load 'req/s' median p99 non-2xx errors
# report STORAGE NAME WRK-OUTPUT: one line of the table.
report() {
  local out=$3 rps p50 p99 non2xx errors socket
  rps=$(awk '/^Requests\/sec:/ {print $2}' <<<"$out")
  p50=$(awk '$1 == "50%" {print $2}' <<<"$out")
  p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
  non2xx=$(awk '/Non-2xx or 3xx responses:/ {print $NF}' <<<"$out")
  errors=$(awk '/^envelope errors:/ {print $3}' <<<"$out")
  socket=$(grep -o 'Socket errors:.*' <<<"$out" || true)
  printf '%-22s %-26s %10s %9s %9s %8s %8s %s\n' "$1" "$2" "$rps" "$p50" "$p99" "${non2xx:-0}" "${errors:--}" "$socket"
}

# run STORAGE NAME BASE SCRIPT ARGS...: a timed wrk run.
run() {
  local storage=$1 name=$2 base=$3 script=$4 out
  shift 4
  out=$(wrk -t "$threads" -c "$connections" -d "${seconds}s" --latency -s "bench/wrk/$script" "$base" -- "$@" 2>&1)
  echo "$out" >"$work/wrk-$storage-$name.txt"
  report "$storage" "$name" "$out"
}

# until_done DONE SCRIPT BASE ARGS...: a wrk run that ends when every thread has written DONE.N
# (wrk reports on SIGINT); prints wrk's output.
until_done() {
  local done=$1 script=$2 base=$3 pid
  shift 3
  rm -f "$done".*
  wrk -t "$threads" -c "$connections" -d 3600s --latency -s "bench/wrk/$script" "$base" -- "$@" "$done" >"$done.out" 2>&1 &
  pid=$!
  while (($(ls "$done".[0-9]* 2>/dev/null | wc -l) < threads)) && kill -0 "$pid" 2>/dev/null; do sleep 0.2; done
  kill -INT "$pid" 2>/dev/null || true
  wait "$pid" || true
  cat "$done.out"
}

# seed STORAGE BASE COUNT: registers COUNT devices, logs them in, gives each its score; the account ids go to $work/accounts-STORAGE
# (after those of $work/bulk-STORAGE, when add-players made it).
seed() {
  local storage=$1 base=$2 count=$3 share out
  share=$(((count + threads - 1) / threads))
  out=$(until_done "$work/done-$storage" register.lua "$base" "$work/devices-$storage" "$share")
  report "$storage" "register ($count)" "$out"
  out=$(until_done "$work/done-$storage" login.lua "$base" "$work/devices-$storage" "$work/logins-$storage")
  report "$storage" "login ($count)" "$out"
  cat "$work"/logins-"$storage".* | sort -u | head -n "$count" >"$work/http-$storage"
  out=$(until_done "$work/done-$storage" seed-upload.lua "$base" "$work/http-$storage" "$threads")
  report "$storage" "first uploads ($count)" "$out"
  local made
  made=$(wc -l <"$work/http-$storage")
  [[ $made -eq $count ]] || echo "seeding $storage: $made accounts of $count (see the errors above)"
  { [[ ! -f $work/bulk-$storage ]] || cat "$work/bulk-$storage"; cat "$work/http-$storage"; } >"$work/accounts-$storage"
}

load() { awk '{print $1}' /proc/loadavg; }

bench_storage() {
  local storage=$1 bulk=$((players - http_players)) started
  shift
  if ((bulk > 0)); then
    started=$(date +%s.%N)
    dotnet "$server" add-players "$bulk" "$work/bulk-$storage" --data-dir "$work/$storage" "$@" >"$work/add-$storage.log" 2>&1 \
      || { cat "$work/add-$storage.log" >&2; exit 1; }
    printf '%-22s %-26s %10s   (%.1f s through the store)\n' "$storage" "players added ($bulk)" \
      "$(python3 -c "print(round($bulk / ($(date +%s.%N) - $started)))")" "$(python3 -c "print($(date +%s.%N) - $started)")"
  fi
  start_server "$storage" "$@"
  echo "$storage: load average $(load) at the start"
  seed "$storage" "$base" "$http_players"
  run "$storage" server-time "$base" time.lua
  # Warm-up (the rankings loaded, the code compiled), not counted.
  wrk -t "$threads" -c "$connections" -d 10s -s bench/wrk/rank-read.lua "$base" -- "$work/accounts-$storage" >/dev/null 2>&1
  run "$storage" "ranking reads, anyone" "$base" rank-read.lua "$work/accounts-$storage"
  run "$storage" "ranking reads, bottom" "$base" rank-read.lua "$work/accounts-$storage" 1000
  run "$storage" rank-uploads "$base" rank-upload.lua "$work/accounts-$storage"
  echo "$storage: load average $(load) at the end; answers 5xx in the server's log: $(grep -Ec ' 5[0-9]{2} [0-9.]+ ms' "$work/$storage.log" || true)"
  grep -E '^[0-9TZ:.-]+ (warn|fail|crit):' -A1 "$work/$storage.log" | head -6 || true
  # Stopped now, so that its pool of connections is not held while the next part runs.
  kill -TERM "${pids[-1]}" 2>/dev/null || true
  wait "${pids[-1]}" 2>/dev/null || true
}

bench_storage sqlite

if ! psql -h /var/run/postgresql -d postgres -qtAc 'SELECT 1' >/dev/null 2>&1; then
  echo "PostgreSQL skipped: no cluster reachable at /var/run/postgresql for $(id -un); .ci/run sets one up"
  exit 0
fi
db="quirk_bench_$$"
psql -h /var/run/postgresql -d postgres -qc "CREATE DATABASE $db" >/dev/null
databases+=("$db")
bench_storage postgresql --postgres "Host=/var/run/postgresql;Username=$(id -un);Database=$db"

# Through nginx, 1 and 3 processes, each run over a fresh database.
cluster() { # N NAME: starts the cluster, seeds it; its address goes to $base
  local n=$1 name=$2
  export QUIRK_RUN_DIR=$work/cluster-$name QUIRK_PROCESSES=$n QUIRK_PORT=$(free_port) QUIRK_DATABASE=quirk_bench_${name}_$$ QUIRK_RATE=0 QUIRK_SERVER_DLL=$server
  clusters+=("$QUIRK_RUN_DIR")
  databases+=("$QUIRK_DATABASE")
  deploy/quirk-cluster.sh start -- --Registration:PerAddress 0 >/dev/null
  base="http://127.0.0.1:$QUIRK_PORT"
  seed "$name" "$base" "$proxy_players" >/dev/null
  echo "nginx, $n processes: load average $(load)"
}
declare -A uploads
for n in 1 3; do
  cluster "$n" "proxy$n"
  out=$(wrk -t "$threads" -c "$connections" -d "${seconds}s" --latency -s bench/wrk/rank-upload.lua "$base" -- "$work/accounts-proxy$n" 2>&1)
  report "nginx, $n process$([[ $n -gt 1 ]] && echo es)" rank-uploads "$out"
  echo "answers 5xx in the servers' logs (seeding included): $(cat "$QUIRK_RUN_DIR"/server-*.log | grep -Ec '"Status":5[0-9]{2}' || true)"
  # What the servers said about them (their warnings and errors), if anything.
  cat "$QUIRK_RUN_DIR"/server-*.log | grep -E '"LogLevel":"(Warning|Error)"' | grep -o '"Message":"[^"]*"' | sort | uniq -c | head -5 || true
  uploads[$n]=$(awk '/^Requests\/sec:/ {print $2}' <<<"$out")
  if [[ $n -eq 3 ]]; then
    python3 -c "print(f'uploads through nginx, 3 processes against 1: {${uploads[3]} / ${uploads[1]}:.2f} times')"
    # The fail-over: uploads while server 2 is killed.
    python3 bench/failover.py "$base" "$work/accounts-proxy3" "$(cat "$QUIRK_RUN_DIR/server-2.pid")" \
      "host=/var/run/postgresql dbname=$QUIRK_DATABASE" "$seconds" "$connections"
  fi
  deploy/quirk-cluster.sh stop >/dev/null
done
echo "wrk's full output: $work (removed at exit; copy it while the script runs to keep it)"
