#!/usr/bin/env bash
# Runs the Quirk server as several processes behind nginx over one PostgreSQL database, on this
# machine (everything listens on 127.0.0.1), and stops them again.
#
#   deploy/quirk-cluster.sh start [-- EXTRA SERVER ARGUMENTS]
#   deploy/quirk-cluster.sh stop
#   deploy/quirk-cluster.sh status
#
# Settings (environment):
#   QUIRK_PROCESSES   server processes (3)
#   QUIRK_PORT        nginx's port, the address the game is given (8080)
#   QUIRK_RUN_DIR     pid files, logs, nginx's configuration and the servers' data folder (/tmp/quirk-cluster)
#   QUIRK_DATABASE    the PostgreSQL database, made when missing (quirk)
#   QUIRK_PG_HOST     the cluster's socket folder (/var/run/postgresql)
#   QUIRK_PG_PORT     the cluster's port (that of the first local cluster, else 5432)
#   QUIRK_RATE        requests a second per client address, at nginx (20; 0: no limit)
#   QUIRK_BURST       requests above the rate a client may send at once (60)
#   QUIRK_SERVER_DLL  the server to run (default: built here in Release)
#
# Needs nginx (Debian's package) and PostgreSQL (the cluster is started when it is down and
# stopped again by "stop" only when this script started it); run as root, it installs what is missing.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(dirname "$here")

processes=${QUIRK_PROCESSES:-3}
port=${QUIRK_PORT:-8080}
run=${QUIRK_RUN_DIR:-/tmp/quirk-cluster}
database=${QUIRK_DATABASE:-quirk}
pg_host=${QUIRK_PG_HOST:-/var/run/postgresql}
rate=${QUIRK_RATE:-20}
burst=${QUIRK_BURST:-60}
nginx=$(command -v nginx || echo /usr/sbin/nginx)

as_root() { if [[ $(id -u) -eq 0 ]]; then "$@"; else sudo "$@"; fi; }

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

wait_for() { # URL SECONDS
  local i
  for ((i = 0; i < $2 * 10; i++)); do
    curl -fs -o /dev/null "$1" && return 0
    sleep 0.1
  done
  return 1
}

alive() { [[ -f $1 ]] && kill -0 "$(cat "$1")" 2>/dev/null; }

install_missing() {
  local missing=()
  [[ -x $nginx ]] || missing+=(nginx)
  command -v pg_ctlcluster >/dev/null 2>&1 || missing+=(postgresql)
  command -v curl >/dev/null 2>&1 || missing+=(curl)
  ((${#missing[@]})) || return 0
  if [[ $(id -u) -ne 0 ]]; then
    echo "missing: ${missing[*]} (sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null >/dev/null
  nginx=$(command -v nginx)
}

start_postgres() {
  [[ -n $(pg_lsclusters -h) ]] || as_root pg_createcluster "$(ls /usr/lib/postgresql | sort -V | tail -1)" main >/dev/null
  local version cluster cport status
  read -r version cluster cport status _ < <(pg_lsclusters -h | head -1)
  pg_port=${QUIRK_PG_PORT:-$cport}
  if [[ $status != online ]]; then
    as_root pg_ctlcluster "$version" "$cluster" start
    echo "$version $cluster" >"$run/postgres-started"
  fi
  local me
  me=$(id -un)
  as_root runuser -u postgres -- psql -p "$pg_port" -qtAc "SELECT 1 FROM pg_roles WHERE rolname = '$me'" | grep -q 1 \
    || as_root runuser -u postgres -- createuser -p "$pg_port" --createdb "$me"
  psql -h "$pg_host" -p "$pg_port" -d postgres -qtAc "SELECT 1 FROM pg_database WHERE datname = '$database'" | grep -q 1 \
    || psql -h "$pg_host" -p "$pg_port" -d postgres -qc "CREATE DATABASE \"$database\"" >/dev/null
  connection="Host=$pg_host;Port=$pg_port;Username=$me;Database=$database"
}

start() {
  if alive "$run/nginx.pid"; then
    echo "already running (nginx pid $(cat "$run/nginx.pid")); stop it first" >&2
    exit 1
  fi
  install_missing
  mkdir -p "$run/data" "$run/nginx-temp"
  start_postgres

  local dll=${QUIRK_SERVER_DLL:-}
  if [[ -z $dll ]]; then
    dotnet build -c Release -v quiet -nologo "$repo/src/Quirk.Server" >/dev/null
    dll=$repo/src/Quirk.Server/bin/Release/net10.0/Quirk.Server.dll
  fi

  # The servers: each on a port of its own, trusting nginx's forwarded address, logging JSON lines,
  # sharing the data folder (pictures) and the database, with a pool of its share of the database's connections.
  local servers="" i p
  for ((i = 1; i <= processes; i++)); do
    p=$(free_port)
    setsid dotnet "$dll" --urls "http://127.0.0.1:$p" --data-dir "$run/data" --postgres "$connection" \
      --Postgres:Processes "$processes" --Proxy:Trusted 127.0.0.1 --RateLimit:PermitsPerSecond 0 --LogFormat json "$@" \
      >"$run/server-$i.log" 2>&1 </dev/null &
    echo $! >"$run/server-$i.pid"
    echo "$p" >"$run/server-$i.port"
    servers+="        server 127.0.0.1:$p max_fails=1 fail_timeout=5s;"$'\n'
  done
  for ((i = 1; i <= processes; i++)); do
    if ! wait_for "http://127.0.0.1:$(cat "$run/server-$i.port")/health" 60; then
      echo "server $i did not start:" >&2
      tail -20 "$run/server-$i.log" >&2
      stop
      exit 1
    fi
  done

  local user="" zone="" limit=""
  if [[ $(id -u) -eq 0 ]]; then
    user="user nobody nogroup;"
    chmod 755 "$run"
    chown nobody:nogroup "$run/nginx-temp"
  fi
  if [[ $rate != 0 ]]; then
    zone="limit_req_zone \$binary_remote_addr zone=quirk_clients:10m rate=${rate}r/s;"
    limit="limit_req zone=quirk_clients burst=$burst nodelay;"
  fi
  SERVERS=$servers USER_LINE=$user ZONE=$zone LIMIT=$limit RUN=$run PORT=$port python3 - "$here/nginx.conf.template" "$run/nginx.conf" <<'PY'
import os, sys
text = open(sys.argv[1]).read()
for key, env in (("@SERVERS@", "SERVERS"), ("@USER@", "USER_LINE"), ("@ZONE@", "ZONE"), ("@LIMIT@", "LIMIT"), ("@RUN@", "RUN"), ("@PORT@", "PORT")):
    text = text.replace(key, os.environ[env].rstrip("\n"))
open(sys.argv[2], "w").write(text)
PY
  "$nginx" -p "$run" -e "$run/nginx-error.log" -c "$run/nginx.conf"
  if ! wait_for "http://127.0.0.1:$port/health" 10; then
    echo "nginx did not start:" >&2
    cat "$run/nginx-error.log" >&2 || true
    stop
    exit 1
  fi
  echo "Quirk at http://127.0.0.1:$port ($processes servers over PostgreSQL database $database; logs in $run)"
}

stop() {
  if alive "$run/nginx.pid"; then
    local pid
    pid=$(cat "$run/nginx.pid")
    # Graceful first (the requests in hand are answered), then at once.
    kill -QUIT "$pid"
    for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && kill -TERM "$pid"
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  fi
  local f
  for f in "$run"/server-*.pid; do
    [[ -f $f ]] || continue
    # SIGTERM: each server finishes the requests it has and stops.
    alive "$f" && kill -TERM "$(cat "$f")"
  done
  for f in "$run"/server-*.pid; do
    [[ -f $f ]] || continue
    for _ in $(seq 1 150); do alive "$f" || break; sleep 0.1; done
    alive "$f" && kill -KILL "$(cat "$f")"
    rm -f "$f"
  done
  if [[ -f $run/postgres-started ]]; then
    as_root pg_ctlcluster $(cat "$run/postgres-started") stop
    rm -f "$run/postgres-started"
  fi
  echo "stopped"
}

status() {
  local i=0 f
  alive "$run/nginx.pid" && echo "nginx: pid $(cat "$run/nginx.pid"), http://127.0.0.1:$port" || echo "nginx: not running"
  for f in "$run"/server-*.pid; do
    [[ -f $f ]] || continue
    i=$((i + 1))
    alive "$f" && echo "server $i: pid $(cat "$f"), port $(cat "${f%.pid}.port")" || echo "server $i: not running"
  done
}

command=${1:-}
shift || true
[[ ${1:-} == -- ]] && shift
case $command in
  start) start "$@" ;;
  stop) stop ;;
  status) status ;;
  *) sed -n '2,8p' "$0" >&2; exit 2 ;;
esac
