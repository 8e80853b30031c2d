#!/usr/bin/env bash
# Starts a local PostgreSQL cluster for the storage tests and prints the connection string.
#
#   eval "$(tools/start-postgres.sh)"      # sets FLIPHAUL_TEST_POSTGRES in this shell
#
# Safe to run again: it installs Debian's postgresql only when missing, reuses the cluster
# "fliphaul-test" (creating it on a free local port the first time), starts it when stopped,
# and creates the test role and database once. The role's password is made at random on first
# use and kept beside the cluster, readable by root only. Progress goes to standard error; the
# only line on standard output is the export.
set -euo pipefail

CLUSTER=fliphaul-test
ROLE=fliphaul_test
DATABASE=fliphaul_test
STATE_DIR=/var/lib/postgresql
PASSWORD_FILE="$STATE_DIR/$CLUSTER.password"

say() { echo "start-postgres: $*" >&2; }

as_postgres() { runuser -u postgres -- "$@"; }

if [ "$(id -u)" -ne 0 ]; then
    say "run this as root (it installs packages and starts a cluster)"
    exit 1
fi

if ! command -v pg_createcluster >/dev/null 2>&1 || [ -z "$(ls /usr/lib/postgresql 2>/dev/null)" ]; then
    say "installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update >&2
    apt-get install -y postgresql >&2
fi

VERSION="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"

port_in_use() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

cluster_port() { pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { print $3 }'; }

if [ -z "$(cluster_port)" ]; then
    port=54329
    while port_in_use "$port"; do
        port=$((port + 1))
    done
    say "creating cluster $VERSION/$CLUSTER on port $port"
    pg_createcluster "$VERSION" "$CLUSTER" --port "$port" -- --auth-local=peer --auth-host=scram-sha-256 >&2
fi

PORT="$(cluster_port)"
if ! pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { print $4 }' | grep -q online; then
    say "starting cluster $VERSION/$CLUSTER"
    pg_ctlcluster "$VERSION" "$CLUSTER" start >&2
fi

for _ in $(seq 1 50); do
    if as_postgres pg_isready -q -h 127.0.0.1 -p "$PORT"; then
        break
    fi
    sleep 0.2
done

if [ ! -s "$PASSWORD_FILE" ]; then
    (umask 077 && head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$PASSWORD_FILE")
fi
PASSWORD="$(cat "$PASSWORD_FILE")"

psql_admin() { as_postgres psql -p "$PORT" -v ON_ERROR_STOP=1 -qtA "$@"; }

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$ROLE'")" != 1 ]; then
    say "creating role $ROLE"
    psql_admin -c "CREATE ROLE $ROLE LOGIN"
fi
# The password goes in on standard input, so it never shows in a process list.
psql_admin -v pw="$PASSWORD" >/dev/null <<'SQL'
ALTER ROLE fliphaul_test PASSWORD :'pw';
SQL

if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$DATABASE'")" != 1 ]; then
    say "creating database $DATABASE"
    psql_admin -c "CREATE DATABASE $DATABASE OWNER $ROLE"
fi

say "PostgreSQL $VERSION ready on 127.0.0.1:$PORT, database $DATABASE"
echo "export FLIPHAUL_TEST_POSTGRES='Host=127.0.0.1;Port=$PORT;Database=$DATABASE;Username=$ROLE;Password=$PASSWORD'"
