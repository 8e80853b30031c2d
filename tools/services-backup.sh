#!/usr/bin/env bash
# Backs up and restores the game services' store, SQLite or PostgreSQL.
#
#   tools/services-backup.sh backup  sqlite   DATABASE.db BACKUP.db
#   tools/services-backup.sh restore sqlite   BACKUP.db   DATABASE.db     (stop the server first)
#   tools/services-backup.sh backup  postgres BACKUP.dump                 (connection string in $FLIPHAUL_SERVICES_POSTGRES)
#   tools/services-backup.sh restore postgres BACKUP.dump                 (stop every server on the database first)
#
# SQLite: an online backup (sqlite3's .backup, safe while the server writes), checked with
# PRAGMA integrity_check before it is kept; a restore checks the backup the same way, then
# replaces the database in one rename and removes the old write-ahead log beside it.
# PostgreSQL: pg_dump's custom format of the connection's database (its "Search Path" schema
# alone when the connection names one); a restore drops and recreates what the dump holds. The
# connection string is the server's own (Npgsql's "Host=...;Password=..." form); the password goes
# to the tools through PGPASSWORD, never on a command line.
set -euo pipefail

say() { echo "services-backup: $*" >&2; }
fail() { say "$*"; exit 1; }
usage() { sed -n '4,7s/^# //p' "$0" >&2; exit 2; }

[ $# -ge 3 ] || usage
action=$1
engine=$2
shift 2

sqlite_check() {
    local result
    result="$(sqlite3 -readonly "$1" 'PRAGMA integrity_check;' 2>&1)" || fail "'$1' is not a readable SQLite database: $result"
    [ "$result" = ok ] || fail "'$1' failed its integrity check: $result"
    sqlite3 -readonly "$1" 'SELECT MAX(version) FROM schema_migrations;' >/dev/null 2>&1 || fail "'$1' holds no game-services schema"
}

postgres_environment() {
    [ -n "${FLIPHAUL_SERVICES_POSTGRES:-}" ] || fail "FLIPHAUL_SERVICES_POSTGRES is not set"
    schema=""
    local part key value
    IFS=';' read -ra parts <<<"$FLIPHAUL_SERVICES_POSTGRES"
    for part in "${parts[@]}"; do
        [ -n "$part" ] || continue
        key="$(echo "${part%%=*}" | tr -d ' ' | tr '[:upper:]' '[:lower:]')"
        value="${part#*=}"
        case "$key" in
            host|server) export PGHOST="$value" ;;
            port) export PGPORT="$value" ;;
            database|db) export PGDATABASE="$value" ;;
            username|user|userid|userid) export PGUSER="$value" ;;
            password|pwd) export PGPASSWORD="$value" ;;
            searchpath) schema="$value" ;;
        esac
    done
    [ -n "${PGDATABASE:-}" ] || fail "the connection string names no Database"
}

case "$engine:$action" in
    sqlite:backup)
        [ $# -eq 2 ] || usage
        [ -f "$1" ] || fail "no database '$1'"
        temporary="$2.partial.$$"
        trap 'rm -f "$temporary"' EXIT
        sqlite3 "$1" ".timeout 10000" ".backup '$temporary'"
        sqlite_check "$temporary"
        mv -f "$temporary" "$2"
        say "backed up '$1' to '$2'"
        ;;
    sqlite:restore)
        [ $# -eq 2 ] || usage
        [ -f "$1" ] || fail "no backup '$1'"
        sqlite_check "$1"
        temporary="$2.restoring.$$"
        trap 'rm -f "$temporary"' EXIT
        cp "$1" "$temporary"
        rm -f "$2-wal" "$2-shm"
        mv -f "$temporary" "$2"
        say "restored '$2' from '$1'"
        ;;
    postgres:backup)
        [ $# -eq 1 ] || usage
        postgres_environment
        temporary="$1.partial.$$"
        trap 'rm -f "$temporary"' EXIT
        pg_dump --format=custom --no-owner ${schema:+--schema="$schema"} --file="$temporary"
        pg_restore --list "$temporary" >/dev/null || fail "the dump '$temporary' cannot be read back"
        mv -f "$temporary" "$1"
        say "backed up database '$PGDATABASE'${schema:+ schema '$schema'} to '$1'"
        ;;
    postgres:restore)
        [ $# -eq 1 ] || usage
        [ -f "$1" ] || fail "no backup '$1'"
        postgres_environment
        pg_restore --list "$1" >/dev/null || fail "'$1' is not a pg_dump archive"
        pg_restore --clean --if-exists --no-owner --single-transaction --exit-on-error --dbname="$PGDATABASE" "$1"
        say "restored database '$PGDATABASE'${schema:+ schema '$schema'} from '$1'"
        ;;
    *)
        usage
        ;;
esac
