# Starts a throw-away PostgreSQL cluster on a loopback port for the back-end's tests and exports
# BRINDLE_TEST_POSTGRES. Sourced by .ci/run after PostgreSQL is installed; idempotent, quiet, and it fails
# soft: without a server the PostgreSQL tests skip.
brindle_pg_start() {
  local bindir base port run
  bindir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bindir" ] || [ ! -x "$bindir/initdb" ]; then
    echo "postgres.sh: no PostgreSQL server binaries found" >&2
    return 1
  fi
  base="${BRINDLE_PG_DIR:-${TMPDIR:-/tmp}/brindle-test-pg}"
  port="${BRINDLE_PG_PORT:-55432}"
  run=()
  mkdir -p "$base" || return 1
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || { echo "postgres.sh: no postgres user" >&2; return 1; }
    chown postgres "$base" || return 1
    run=(runuser -u postgres --)
  fi
  if ! "${run[@]}" "$bindir/pg_ctl" -D "$base/data" status >/dev/null 2>&1; then
    if [ ! -f "$base/data/PG_VERSION" ]; then
      "${run[@]}" "$bindir/initdb" -D "$base/data" -U brindle --auth=trust -E UTF8 >"$base/initdb.log" 2>&1 || return 1
    fi
    "${run[@]}" "$bindir/pg_ctl" -D "$base/data" -l "$base/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $base -c fsync=off -c synchronous_commit=off -c max_connections=300" \
      start >/dev/null 2>&1 || return 1
  fi
  if [ -z "$(trap -p EXIT)" ]; then
    # shellcheck disable=SC2064
    trap "${run[*]} '$bindir/pg_ctl' -D '$base/data' -m fast stop >/dev/null 2>&1 || true" EXIT
  fi
  export BRINDLE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=brindle;Database=postgres;Pooling=true;Maximum Pool Size=100"
}
brindle_pg_start || { echo "postgres.sh: PostgreSQL not started; its tests will skip" >&2; false; }
