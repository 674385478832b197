#!/usr/bin/env bash
# Load figures of Quirk.Server on loopback, with wrk: server-time reads, ranking reads and rank
# uploads, over SQLite and over PostgreSQL; then two server processes over one PostgreSQL database
# must agree. Traffic goes to 127.0.0.1 only, and every run ends after its duration.
#
#   bench/server-load.sh [SECONDS (60)] [CONNECTIONS (64)] [WRK THREADS (4)] [PLAYERS (500)]
#
# Needs wrk and curl (installed from Debian's packages when run as root) and, for the PostgreSQL
# half, a running cluster this user may create databases on (.ci/run sets one up); without one that
# half is skipped with a note.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-60}
connections=${2:-64}
threads=${3:-4}
players=${4:-500}
game=1000000001

missing=()
for tool in wrk curl; do command -v "$tool" >/dev/null 2>&1 || missing+=("$tool"); done
if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]]; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null
  else
    echo "missing: ${missing[*]} (sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
fi

work=$(mktemp -d)
pids=()
databases=()
cleanup() {
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  for db in "${databases[@]}"; do psql -h /var/run/postgresql -d postgres -qc "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v quiet -nologo src/Quirk.Server >/dev/null
server=src/Quirk.Server/bin/Release/net10.0/Quirk.Server.dll

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo $((20000 + RANDOM % 20000)); }

# start_server NAME ARGS...: starts a server in the background and waits for its health check; its base address goes to $base.
start_server() {
  local name=$1 port
  shift
  port=$(free_port)
  # Request lines go to a file, as a server would log them; the rate limit is off (one client sends everything).
  dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/$name" --RateLimit:PermitsPerSecond 0 "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && { base="http://127.0.0.1:$port"; return; }
    sleep 0.1
  done
  echo "server $name did not start:" >&2
  cat "$work/$name.log" >&2
  exit 1
}

field() { sed -n "s/.*\"$1\":\"\([0-9a-f]*\)\".*/\1/p"; }

# seed BASE FILE: registers the players, logs them in, gives each a score; their account ids go to FILE.
seed() {
  local base=$1 file=$2
  seq 1 "$players" | xargs -P 16 -I{} sh -c '
    d=$(curl -fs -d "gameCode='$game'" '"$base"'/app/v1/mobile/register | sed -n "s/.*\"kelvoUdid\":\"\([0-9a-f]*\)\".*/\1/p")
    a=$(curl -fs -d "kelvoUdid=$d&platformType=guest&nikename=p{}&gameCode='$game'" '"$base"'/app/v1/member/register | sed -n "s/.*\"kelvoAccount\":\"\([0-9a-f]*\)\".*/\1/p")
    curl -fs -d "kelvoUdid=$a&userHead=1&userName=p{}&rankName=normal&userScore={}&gameCode='$game'" '"$base"'/app/v1/rank/upload >/dev/null
    echo "$a"' >"$file"
  [[ $(grep -c . "$file") -eq $players ]] || { echo "seeding failed" >&2; exit 1; }
}

printf '%-11s %-14s %10s %9s %9s %8s %8s\n' storage load 'req/s' median p99 non-2xx errors
# run STORAGE NAME BASE SCRIPT: one wrk run; prints a line of the table.
run() {
  local storage=$1 name=$2 base=$3 script=$4 out
  out=$(wrk -t "$threads" -c "$connections" -d "${seconds}s" --latency -s "bench/wrk/$script" "$base" -- "$work/accounts-$storage" 2>&1)
  echo "$out" >"$work/wrk-$storage-$name.txt"
  local rps p50 p99 non2xx errors
  rps=$(awk '/^Requests\/sec:/ {print $2}' <<<"$out")
  p50=$(awk '$1 == "50%" {print $2}' <<<"$out")
  p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
  non2xx=$(awk '/Non-2xx or 3xx responses:/ {print $NF}' <<<"$out")
  errors=$(awk '/^envelope errors:/ {print $3}' <<<"$out")
  local socket
  socket=$(grep -o 'Socket errors:.*' <<<"$out" || true)
  printf '%-11s %-14s %10s %9s %9s %8s %8s %s\n' "$storage" "$name" "$rps" "$p50" "$p99" "${non2xx:-0}" "${errors:-?}" "$socket"
}

bench_storage() {
  local storage=$1
  shift
  start_server "$storage" "$@"
  seed "$base" "$work/accounts-$storage"
  run "$storage" server-time "$base" time.lua
  run "$storage" ranking-reads "$base" rank-read.lua
  run "$storage" rank-uploads "$base" rank-upload.lua
}

bench_storage sqlite

pg="Host=/var/run/postgresql;Username=$(id -un);Database=postgres"
if psql -h /var/run/postgresql -d postgres -qtAc 'SELECT 1' >/dev/null 2>&1; then
  db="quirk_bench_$$"
  psql -h /var/run/postgresql -d postgres -qc "CREATE DATABASE $db" >/dev/null
  databases+=("$db")
  cs="Host=/var/run/postgresql;Username=$(id -un);Database=$db;Maximum Pool Size=200"
  bench_storage postgresql --postgres "$cs"

  # A second process over the same database: a device registered through one logs in through the other.
  first=$base
  start_server postgresql-2 --postgres "$cs"
  second=$base
  device=$(curl -fs -d "gameCode=$game" "$first/app/v1/mobile/register" | field kelvoUdid)
  account=$(curl -fs -d "kelvoUdid=$device&platformType=guest&gameCode=$game" "$second/app/v1/member/register" | field kelvoAccount)
  curl -fs -d "kelvoUdid=$account&userHead=1&userName=two&rankName=normal&userScore=2000000&gameCode=$game" "$second/app/v1/rank/upload" >/dev/null
  agree=yes
  for which in today total; do
    q="/app/v1/rank/$which?kelvoUdid=$account&rankName=normal&gameCode=$game"
    [[ $(curl -fs "$first$q") == "$(curl -fs "$second$q")" ]] || agree=no
  done
  [[ -n $account ]] || agree=no
  echo "two processes over one PostgreSQL database: registered on one, logged in on the other, rankings agree: $agree"
  [[ $agree == yes ]]
else
  echo "PostgreSQL half skipped: no cluster reachable at /var/run/postgresql for $(id -un) ($pg); .ci/run sets one up"
fi
echo "wrk's full output: $work (removed at exit; copy it while the script runs to keep it)"
