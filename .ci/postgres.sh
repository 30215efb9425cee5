#!/usr/bin/env bash
# Starts a throw-away PostgreSQL server for the storage tests, listening on 127.0.0.1 only.
#
#   bash .ci/postgres.sh          start (or reuse) it; prints an export line and writes it to
#                                 $KEEPSAKE_PG_ENV_FILE (default /tmp/keepsake-postgres.env) to source
#   bash .ci/postgres.sh stop     stop it and remove its data
#
# When PostgreSQL cannot be had it says why, writes no export and exits 1; test.sh then fails the run
# under CI (KEEPSAKE_CI=1, set by .ci/run) and lets the PostgreSQL tests report themselves skipped elsewhere.
#
# The port is taken below Linux's ephemeral range (ip_local_port_range, 32768-60999 by default), where
# the outgoing connections of a busy machine never take it first.
#   KEEPSAKE_PG_FSYNC=on makes the server flush its commits (the server bench's durable figures); the
#   tests keep the default, fsync=off.
set -u

STATE_DIR="${KEEPSAKE_PG_DIR:-/tmp/keepsake-pg}"
ENV_FILE="${KEEPSAKE_PG_ENV_FILE:-/tmp/keepsake-postgres.env}"
DB_NAME=keepsake_test
DB_USER=keepsake

say() { echo "postgres.sh: $*" >&2; }

# KEEPSAKE_PG_BIN names the folder of PostgreSQL's programs; by default Debian's newest.
find_bin() {
  if [ -n "${KEEPSAKE_PG_BIN:-}" ]; then
    echo "$KEEPSAKE_PG_BIN"
    return
  fi
  ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1
}

# Runs a command as the owner of the cluster: postgres when we are root (initdb refuses root).
as_owner() {
  if [ "$(id -u)" = 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

stop_cluster() {
  local bin; bin="$(find_bin)"
  if [ -n "$bin" ] && [ -f "$STATE_DIR/data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" -D "$STATE_DIR/data" -m fast -w -t 20 stop >/dev/null 2>&1 || true
  fi
  rm -rf "$STATE_DIR"
  rm -f "$ENV_FILE"
}

if [ "${1:-start}" = stop ]; then
  stop_cluster
  say "stopped"
  exit 0
fi

BIN="$(find_bin)"
if [ -z "$BIN" ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    say "installing Debian's postgresql"
    export DEBIAN_FRONTEND=noninteractive
    timeout 45 apt-get update -qq >/dev/null 2>&1 || say "apt-get update failed; trying the install anyway"
    timeout 70 apt-get install -y -qq --no-install-recommends postgresql >/dev/null 2>&1 || say "installing postgresql failed"
    BIN="$(find_bin)"
  fi
fi
if [ -z "$BIN" ]; then
  say "PostgreSQL is not available"
  exit 1
fi

# Reuse a server this script started earlier if it still answers.
if [ -f "$ENV_FILE" ] && [ -f "$STATE_DIR/port" ] \
   && "$BIN/pg_isready" -q -h 127.0.0.1 -p "$(cat "$STATE_DIR/port")" -t 2; then
  say "reusing the running server"
  cat "$ENV_FILE"
  exit 0
fi
stop_cluster

# Ports from FIRST_PORT on, skipping SKIP of them (a port another run just failed on).
FIRST_PORT=15432
LAST_PORT=15531

ephemeral_low() {
  local low
  low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null) || low=32768
  echo "${low:-32768}"
}

free_port() {
  local port skip="${1:-0}" low
  low="$(ephemeral_low)"
  for port in $(seq $((FIRST_PORT + skip)) "$LAST_PORT"); do
    [ "$port" -ge "$low" ] && break
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return 0
    fi
  done
  return 1
}

start_cluster() {
  local port password skip="${1:-0}"
  port="$(free_port "$skip")" || { say "no free port in $FIRST_PORT-$LAST_PORT below the ephemeral range"; return 1; }
  password="$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"
  mkdir -p "$STATE_DIR/data" "$STATE_DIR/socket" || return 1
  echo "$port" > "$STATE_DIR/port"
  [ "$(id -u)" = 0 ] && chown -R postgres: "$STATE_DIR"
  chmod 700 "$STATE_DIR/data"

  as_owner "$BIN/initdb" -D "$STATE_DIR/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
    -E UTF8 --locale=C.UTF-8 >"$STATE_DIR/initdb.log" 2>&1 \
    || as_owner "$BIN/initdb" -D "$STATE_DIR/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
       -E UTF8 >"$STATE_DIR/initdb.log" 2>&1 \
    || { say "initdb failed: $(tail -n 3 "$STATE_DIR/initdb.log")"; return 1; }

  as_owner "$BIN/pg_ctl" -D "$STATE_DIR/data" -l "$STATE_DIR/server.log" -w -t 30 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $STATE_DIR/socket -c fsync=${KEEPSAKE_PG_FSYNC:-off}" start >/dev/null 2>&1 \
    || { say "the server did not start: $(tail -n 3 "$STATE_DIR/server.log" 2>/dev/null)"; return 1; }

  local psql=("$BIN/psql" -q -v ON_ERROR_STOP=1 -h "$STATE_DIR/socket" -p "$port" -U postgres -d postgres)
  as_owner "${psql[@]}" -c "CREATE ROLE $DB_USER LOGIN PASSWORD '$password'" >/dev/null \
    && as_owner "${psql[@]}" -c "CREATE DATABASE $DB_NAME OWNER $DB_USER" >/dev/null \
    || { say "creating the test database failed"; return 1; }

  local line="export KEEPSAKE_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=$DB_USER;Password=$password;Database=$DB_NAME'"
  echo "$line" > "$ENV_FILE"
  chmod 600 "$ENV_FILE"
  echo "$line"
  say "PostgreSQL $("$BIN/postgres" --version | awk '{print $3}') on 127.0.0.1:$port; source $ENV_FILE"
}

# A port free a moment ago can be taken before the server binds it: a few tries, each on a later port.
for attempt in 0 1 2 3 4; do
  if start_cluster $((attempt * 7)); then
    exit 0
  fi
  stop_cluster
done
say "PostgreSQL could not be started"
exit 1
