#!/usr/bin/env bash
# The services server's load figures (not part of CI: the full runs take several minutes).
#
#   tools/load-runs.sh sqlite    one server on SQLite, 200 players for 60 s
#   tools/load-runs.sh postgres  two server processes on one PostgreSQL, 200 players for 60 s
#   tools/load-runs.sh million   1,000,000 scores stored (SQLite and PostgreSQL): top 100 and ranks
#   tools/load-runs.sh kill      SIGKILL the server during a load run, start it again, check every score
#   tools/load-runs.sh kill-postgres   the same with one of two servers on one PostgreSQL
#
# Environment: SECONDS_RUN (60), PLAYERS (200), RATE (requests/s for all players; 0 = unpaced),
# WARMUP (5). The load tool spreads the players over the servers' addresses itself (no balancer),
# each player from a loopback address of its own. PostgreSQL is a throwaway instance (initdb in a
# temporary folder, a free port, stopped at the end), run as the postgres user when this runs as root.
set -euo pipefail
cd "$(dirname "$0")/.."
what="${1:-sqlite}"
SECONDS_RUN="${SECONDS_RUN:-60}" PLAYERS="${PLAYERS:-200}" WARMUP="${WARMUP:-5}"

dotnet build -c Release src/Server >/dev/null
dotnet build -c Release tools/LoadTest >/dev/null
SERVER=src/Server/bin/Release/net10.0/FlipBox.Server.dll
LOAD=tools/LoadTest/bin/Release/net10.0/flipbox-load.dll

work="$(mktemp -d /tmp/flipbox-load-XXXXXX)"
pids=()
pgdata=""
pgbin=""
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  if [ -n "$pgdata" ]; then as_pg "$pgbin/pg_ctl" -D "$pgdata" -m fast -w stop >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
wait_ready() { for _ in $(seq 1 300); do curl -sf "$1/v1/time" >/dev/null 2>&1 && return 0; sleep 0.1; done; echo "server at $1 did not start" >&2; return 1; }
start_server() { # data-dir port [extra args...]
  local data="$1" port="$2"; shift 2
  dotnet "$SERVER" --data "$data" --urls "http://127.0.0.1:$port" "$@" >>"$work/server-$port.log" 2>&1 &
  pids+=($!)
  wait_ready "http://127.0.0.1:$port"
}
start_postgres() {
  pgbin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)"
  chmod 711 "$work"
  mkdir -p "$work/pg"
  [ "$(id -u)" = 0 ] && chown postgres:postgres "$work/pg"
  pgdata="$work/pg/data"
  pgport="$(free_port)"
  as_pg "$pgbin/initdb" -D "$pgdata" -A trust -U flipbox -E UTF8 >/dev/null
  as_pg "$pgbin/pg_ctl" -D "$pgdata" -l "$work/pg/log.txt" -w -o "-p $pgport -k $work/pg -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB" start >/dev/null
  PG="Host=127.0.0.1;Port=$pgport;Username=flipbox;Database=postgres;Maximum Pool Size=100"
}
load_avg() { echo "machine load (1/5/15 min): $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"; }

case "$what" in
  sqlite)
    p="$(free_port)"
    start_server "$work/data" "$p"
    load_avg
    dotnet "$LOAD" run --servers "http://127.0.0.1:$p" --players "$PLAYERS" --seconds "$SECONDS_RUN" --rate "${RATE:-2000}" --warmup "$WARMUP" --check-ranks
    load_avg
    ;;
  postgres)
    start_postgres
    key="$(head -c 32 /dev/urandom | base64)"
    a="$(free_port)"; b="$(free_port)"
    start_server "$work/a" "$a" --postgres "$PG" --FlipBox:TokenKey "$key"
    start_server "$work/b" "$b" --postgres "$PG" --FlipBox:TokenKey "$key"
    load_avg
    dotnet "$LOAD" run --servers "http://127.0.0.1:$a,http://127.0.0.1:$b" --players "$PLAYERS" --seconds "$SECONDS_RUN" --rate "${RATE:-5000}" --warmup "$WARMUP" --check-ranks
    load_avg
    ;;
  million)
    p="$(free_port)"
    dotnet "$LOAD" seed --sqlite "$work/data/flipbox.db" --count 1000000
    start_server "$work/data" "$p" --FlipBox:AddressRequestsPerSecond 100000 --FlipBox:AddressBurst 100000
    echo "SQLite, 1,000,000 scores:"; load_avg
    dotnet "$LOAD" bench --servers "http://127.0.0.1:$p" --count 1000000 --requests 20000 --concurrency 4
    echo "the same storage calls without HTTP, one at a time:"
    dotnet "$LOAD" bench --sqlite "$work/data/flipbox.db" --count 1000000 --requests 20000 --concurrency 1
    start_postgres
    dotnet "$LOAD" seed --postgres "$PG" --count 1000000
    q="$(free_port)"
    start_server "$work/pgserver" "$q" --postgres "$PG" --FlipBox:AddressRequestsPerSecond 100000 --FlipBox:AddressBurst 100000
    echo "PostgreSQL, 1,000,000 scores:"; load_avg
    dotnet "$LOAD" bench --servers "http://127.0.0.1:$q" --count 1000000 --requests 20000 --concurrency 4
    echo "the same storage calls without HTTP, one at a time:"
    dotnet "$LOAD" bench --postgres "$PG" --count 1000000 --requests 20000 --concurrency 1
    ;;
  kill)
    p="$(free_port)"
    start_server "$work/data" "$p"
    dotnet "$LOAD" run --servers "http://127.0.0.1:$p" --players "$PLAYERS" --seconds 30 --rate 1000 --allow-errors --check-ranks >"$work/load.txt" &
    loadpid=$!
    sleep 10
    victim="${pids[-1]}"
    kill -9 "$victim"; wait "$victim" 2>/dev/null || true
    echo "killed the server (pid $victim) with SIGKILL at 10 s"
    sleep 2
    start_server "$work/data" "$p"
    echo "started again on the same data; its log:"; cat "$work/server-$p.log"
    status=0; wait "$loadpid" || status=$?
    cat "$work/load.txt"
    exit "$status"
    ;;
  kill-postgres)
    start_postgres
    key="$(head -c 32 /dev/urandom | base64)"
    a="$(free_port)"; b="$(free_port)"
    start_server "$work/a" "$a" --postgres "$PG" --FlipBox:TokenKey "$key"
    start_server "$work/b" "$b" --postgres "$PG" --FlipBox:TokenKey "$key"
    dotnet "$LOAD" run --servers "http://127.0.0.1:$a,http://127.0.0.1:$b" --players "$PLAYERS" --seconds 30 --rate 2000 --allow-errors --check-ranks >"$work/load.txt" &
    loadpid=$!
    sleep 10
    victim="${pids[-2]}"
    kill -9 "$victim"; wait "$victim" 2>/dev/null || true
    echo "killed the first server (pid $victim) with SIGKILL at 10 s; the second kept serving"
    sleep 2
    start_server "$work/a" "$a" --postgres "$PG" --FlipBox:TokenKey "$key"
    echo "started again on the same database"
    status=0; wait "$loadpid" || status=$?
    cat "$work/load.txt"
    exit "$status"
    ;;
  *) echo "usage: $0 sqlite|postgres|million|kill|kill-postgres" >&2; exit 2 ;;
esac
