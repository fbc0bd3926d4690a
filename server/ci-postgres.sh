#!/usr/bin/env bash
# A throwaway PostgreSQL cluster on 127.0.0.1 for the score server's tests.
#
#   eval "$(server/ci-postgres.sh start)"   # prints: export QUORVALE_TEST_POSTGRES='Host=...'
#   dotnet test tests/Quorvale.ScoreServer.Tests
#   server/ci-postgres.sh stop               # stops the cluster and deletes it
#
# Every start of a new cluster generates a random password (scram-sha-256 over TCP); the socket
# lives in the cluster's own 0700 folder, so only its owner reaches it. Nothing is fixed in code.
# Settings: QUORVALE_PG_DIR (default /tmp/quorvale-ci-postgres), QUORVALE_PG_PORT (default 55432).
# Only the export line goes to standard output; progress goes to standard error.
set -euo pipefail

STATE_DIR="${QUORVALE_PG_DIR:-/tmp/quorvale-ci-postgres}"
PORT="${QUORVALE_PG_PORT:-55432}"
DB_USER=quorvale
DB_NAME=quorvale_test
DATA="$STATE_DIR/data"
SOCKET_DIR="$STATE_DIR/socket"
PASSWORD_FILE="$STATE_DIR/password"
LOG="$STATE_DIR/postgres.log"

say() { echo "ci-postgres: $*" >&2; }

pg_bin() {
    local dir
    dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [[ -z "$dir" ]]; then
        [[ $(id -u) -eq 0 ]] || { say "PostgreSQL is not installed and installing it needs root"; exit 1; }
        say "installing PostgreSQL"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >&2
        apt-get install -y -qq postgresql >&2
        dir=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
    fi
    echo "$dir"
}

# PostgreSQL refuses to run as root: as root, the cluster belongs to the postgres account.
as_owner() {
    if [[ $(id -u) -eq 0 ]]; then
        runuser -u postgres -- "$@"
    else
        "$@"
    fi
}

connection_string() {
    echo "Host=127.0.0.1;Port=$PORT;Username=$DB_USER;Password=$(cat "$PASSWORD_FILE");Database=$DB_NAME"
}

start() {
    local bin
    bin=$(pg_bin)
    if [[ -f "$DATA/PG_VERSION" ]] && as_owner "$bin/pg_ctl" -D "$DATA" status >/dev/null 2>&1; then
        say "already running on 127.0.0.1:$PORT"
        echo "export QUORVALE_TEST_POSTGRES='$(connection_string)'"
        return
    fi
    if [[ ! -f "$DATA/PG_VERSION" ]]; then
        rm -rf "$STATE_DIR"
        mkdir -p "$DATA" "$SOCKET_DIR"
        (umask 077; od -An -N24 -tx1 /dev/urandom | tr -d ' \n' > "$PASSWORD_FILE")
        chmod 700 "$STATE_DIR" "$DATA" "$SOCKET_DIR"
        if [[ $(id -u) -eq 0 ]]; then
            chown -R postgres: "$STATE_DIR"
        fi
        say "creating a cluster in $DATA"
        as_owner "$bin/initdb" -D "$DATA" -U "$DB_USER" --pwfile="$PASSWORD_FILE" \
            --auth-host=scram-sha-256 --auth-local=scram-sha-256 -E UTF8 --locale=C.UTF-8 >&2
    fi
    say "starting on 127.0.0.1:$PORT"
    as_owner "$bin/pg_ctl" -D "$DATA" -l "$LOG" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $PORT -c unix_socket_directories=$SOCKET_DIR" start >&2
    if ! PGPASSWORD=$(cat "$PASSWORD_FILE") "$bin/psql" -h 127.0.0.1 -p "$PORT" -U "$DB_USER" -d postgres -tAq \
            -c "SELECT 1 FROM pg_database WHERE datname = '$DB_NAME'" | grep -q 1; then
        PGPASSWORD=$(cat "$PASSWORD_FILE") "$bin/createdb" -h 127.0.0.1 -p "$PORT" -U "$DB_USER" "$DB_NAME"
    fi
    echo "export QUORVALE_TEST_POSTGRES='$(connection_string)'"
}

stop() {
    if [[ -f "$DATA/PG_VERSION" ]]; then
        local bin
        bin=$(pg_bin)
        if as_owner "$bin/pg_ctl" -D "$DATA" status >/dev/null 2>&1; then
            say "stopping"
            as_owner "$bin/pg_ctl" -D "$DATA" -m fast -w stop >&2
        fi
    fi
    rm -rf "$STATE_DIR"
    say "removed $STATE_DIR"
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    env) [[ -f "$PASSWORD_FILE" ]] || { say "not started"; exit 1; }; echo "export QUORVALE_TEST_POSTGRES='$(connection_string)'" ;;
    *) echo "usage: $0 start|stop|env" >&2; exit 2 ;;
esac
