#!/usr/bin/env bash
# Runs the whole hosted set on this machine: PostgreSQL, two back-ends on it, the proxy in front of them, and two
# room servers that report to the region directory through the proxy.
#
#   deploy/hosted.sh up [--state DIR] [--base-port N] [--no-build]   start everything; Ctrl+C or SIGTERM stops it all
#   deploy/hosted.sh stop [--state DIR]                              stop a set started elsewhere with the same state
#
# Ports (N = --base-port, 28080 by default): proxy N (the back-ends' public address and the dashboard), back-ends
# N+1 and N+2, room servers UDP N+10 and N+11 with metrics at N+20 and N+21, PostgreSQL N+30 (loopback only).
# State (database, keys, logs, pid files) lives in --state, ./hosted-state by default. The admin key and the room
# servers' key are made once, kept in DIR/keys (readable by this user only), and handed to the programs through
# their environment or a file, never on a command line.
set -euo pipefail

cmd="${1:-}"
shift || true
state="$PWD/hosted-state"
base=28080
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --state) state="$(realpath -m "$2")"; shift 2 ;;
    --base-port) base="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done
repo="$(cd "$(dirname "$0")/.." && pwd)"
bin="${BRINDLE_BIN:-}"
run="$state/run"
logs="$state/logs"

say() { printf '[hosted] %s\n' "$*"; }

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }

as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

stop_all() {
  local pids=() f pid
  for f in "$run"/*.pid; do
    [ -e "$f" ] || continue
    pid="$(cat "$f")"
    if kill -0 "$pid" 2>/dev/null; then kill -TERM "$pid" 2>/dev/null || true; pids+=("$pid"); fi
  done
  for pid in "${pids[@]}"; do
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && { say "process $pid did not stop in 5 s; killing it"; kill -KILL "$pid" 2>/dev/null || true; }
  done
  rm -f "$run"/*.pid
  local pg
  pg="$(pg_bin)"
  if [ -n "$pg" ] && [ -f "$state/pg/PG_VERSION" ]; then
    as_pg "$pg/pg_ctl" -D "$state/pg" -m fast stop >/dev/null 2>&1 || true
  fi
  say "stopped"
}

case "$cmd" in
  stop) stop_all; exit 0 ;;
  up) ;;
  *) sed -n '2,14p' "$0"; exit 2 ;;
esac

mkdir -p "$run" "$logs" "$state/keys"
if [ -n "$(ls "$run"/*.pid 2>/dev/null)" ]; then
  echo "a hosted set seems to run with the state in $state (stop it with: $0 stop --state $state)" >&2
  exit 1
fi

# PostgreSQL from Debian, installed when missing and allowed.
if [ -z "$(pg_bin)" ]; then
  if [ "$(id -u)" = 0 ]; then
    say "installing PostgreSQL"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
  else
    echo "PostgreSQL is not installed (apt-get install postgresql)" >&2
    exit 1
  fi
fi
pg="$(pg_bin)"
pgport=$((base + 30))
if [ "$(id -u)" = 0 ]; then
  mkdir -p "$state/pg"
  chown postgres "$state/pg"
  runuser -u postgres -- test -x "$state/pg" || { echo "the postgres user cannot reach $state/pg: choose a --state it can" >&2; exit 1; }
  touch "$logs/postgres.log"
  chown postgres "$logs/postgres.log"
fi
if [ ! -f "$state/pg/PG_VERSION" ]; then
  say "creating the database cluster in $state/pg"
  as_pg "$pg/initdb" -D "$state/pg" -U brindle --auth=trust -E UTF8 >"$logs/initdb.log"
fi
as_pg "$pg/pg_ctl" -D "$state/pg" -l "$logs/postgres.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $pgport -k $state/pg -c max_connections=300" start >/dev/null
trap 'exit 0' INT TERM
trap 'stop_all' EXIT
"$pg/psql" -h 127.0.0.1 -p "$pgport" -U brindle -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'brindle'" | grep -q 1 \
  || "$pg/psql" -h 127.0.0.1 -p "$pgport" -U brindle -d postgres -qc "CREATE DATABASE brindle"
postgres="Host=127.0.0.1;Port=$pgport;Username=brindle;Database=brindle;Maximum Pool Size=60"

umask 077
[ -s "$state/keys/admin.key" ] || head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$state/keys/admin.key"
[ -s "$state/keys/room-server.key" ] || head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$state/keys/room-server.key"
umask 022

if [ -z "$bin" ]; then
  if [ "$build" = 1 ]; then
    say "building"
    for p in Brindle.Backend Brindle.Realtime.Server Brindle.Proxy; do
      dotnet build "$repo/src/$p" -c Release -v quiet -nologo >"$logs/build-$p.log"
    done
  fi
fi
dll() { if [ -n "$bin" ]; then echo "$bin/$1.dll"; else echo "$repo/src/$1/bin/Release/net10.0/$1.dll"; fi; }

start() { # name, then the command
  local name="$1"
  shift
  setsid "$@" </dev/null >"$logs/$name.log" 2>&1 &
  echo $! >"$run/$name.pid"
}

wait_for() { # name, text
  for _ in $(seq 1 600); do
    grep -q "$2" "$logs/$1.log" 2>/dev/null && return 0
    kill -0 "$(cat "$run/$1.pid")" 2>/dev/null || { echo "$1 ended: see $logs/$1.log" >&2; tail -n 20 "$logs/$1.log" >&2; return 1; }
    sleep 0.1
  done
  echo "$1 did not start: see $logs/$1.log" >&2
  return 1
}

for i in 1 2; do
  Backend__AdminKey="$(cat "$state/keys/admin.key")" Backend__RoomServerKey="$(cat "$state/keys/room-server.key")" \
    Backend__PostgresConnectionString="$postgres" Backend__InstanceName="backend-$i" \
    start "backend-$i" dotnet "$(dll Brindle.Backend)" --urls "http://127.0.0.1:$((base + i))"
done
for i in 1 2; do wait_for "backend-$i" "Now listening on"; done
start proxy dotnet "$(dll Brindle.Proxy)" --urls "http://127.0.0.1:$base" \
  --backend "http://127.0.0.1:$((base + 1))/" --backend "http://127.0.0.1:$((base + 2))/"
wait_for proxy "Brindle proxy listening"
for i in 1 2; do
  start "room-$i" dotnet "$(dll Brindle.Realtime.Server)" --port $((base + 9 + i)) --bind 127.0.0.1 --http "127.0.0.1:$((base + 19 + i))" \
    --directory "http://127.0.0.1:$base/" --directory-key-file "$state/keys/room-server.key" --server-id "room-$i" --public-address 127.0.0.1
done
for i in 1 2; do wait_for "room-$i" "metrics and health at"; done

say "hosted set is up"
say "  dashboard:     http://127.0.0.1:$base/dashboard (admin key in $state/keys/admin.key)"
say "  back-end:      http://127.0.0.1:$base/ (games: --backend http://127.0.0.1:$base/)"
say "  room servers:  127.0.0.1:$((base + 10)) and 127.0.0.1:$((base + 11)) (games: --server 127.0.0.1:$((base + 10)))"
say "  metrics:       http://127.0.0.1:$((base + 1))/metrics, :$((base + 2))/metrics, :$((base + 20))/metrics, :$((base + 21))/metrics"
say "  logs:          $logs"
say "Ctrl+C stops everything"
declare -A told=()
while true; do
  for f in "$run"/*.pid; do
    name="$(basename "$f" .pid)"
    if [ -z "${told[$name]:-}" ] && ! kill -0 "$(cat "$f")" 2>/dev/null; then
      say "$name has ended; see $logs/$name.log"
      told[$name]=1
    fi
  done
  sleep 5 &
  wait $! || true
done
