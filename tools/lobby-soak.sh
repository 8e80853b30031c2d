#!/usr/bin/env bash
# Soaks the lobby server and its game services on loopback: starts the server, runs LobbySoak
# against it (50 well-behaved clients of both, 30 s alone as the yardstick, then SECONDS under a
# mixed hostile load, all bounded in count and time), then checks the server's log.
# Usage: tools/lobby-soak.sh [SECONDS] [extra LobbySoak options...]   (default 600 s)
set -euo pipefail

cd "$(dirname "$0")/.."
seconds="${1:-600}"
shift || true
work="$(mktemp -d)"
server_pid=""
cleanup() {
    if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
        kill "$server_pid"
        wait "$server_pid" || true
    fi
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/FlipHaul.Server -c Release -v quiet -nologo
dotnet build tools/LobbySoak -c Release -v quiet -nologo

port="$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
services_port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
dotnet src/FlipHaul.Server/bin/Release/net10.0/FlipHaul.Server.dll --bind 127.0.0.1 --port "$port" \
    --services-bind 127.0.0.1 --services-port "$services_port" --services-db "$work/services.db" > "$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 300); do
    grep -q 'lobby server started' "$work/server.log" && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log"; exit 1; }
    sleep 0.1
done

quiet=30
soak=(dotnet tools/LobbySoak/bin/Release/net10.0/LobbySoak.dll --server "127.0.0.1:$port" --services "127.0.0.1:$services_port" --services-ca "$work/fliphaul-services-cert.pem" --server-pid "$server_pid")
status=0
# The lobby's and the services' attackers in processes of their own, so the thousands of services
# connections never hold up the pumping of the hostile lobby peers (which then time out together).
(sleep "$quiet" && exec "${soak[@]}" --role hostile --probes lobby --seconds "$seconds" "$@") > "$work/hostile-lobby.log" 2>&1 &
hostile_lobby=$!
(sleep "$quiet" && exec "${soak[@]}" --role hostile --probes services --seconds "$seconds" "$@") > "$work/hostile-services.log" 2>&1 &
hostile_services=$!
"${soak[@]}" --role good --seconds "$((seconds + quiet))" --quiet "$quiet" "$@" || status=$?
wait "$hostile_lobby" || status=$?
wait "$hostile_services" || status=$?
cat "$work/hostile-lobby.log" "$work/hostile-services.log"

lines="$(wc -l < "$work/server.log")"
bytes="$(wc -c < "$work/server.log")"
traces="$(grep -c -E 'Exception|   at ' "$work/server.log" || true)"
echo "lobby-soak: server log ${lines} lines, ${bytes} bytes over $((seconds + quiet)) s ($((bytes * 60 / (seconds + quiet))) bytes a minute), ${traces} exception lines"
grep -E 'more dropped messages|did not join|too many connections|Network library|Game services' "$work/server.log" | head -8 || true
if [[ -n "${SOAK_SERVER_LOG:-}" ]]; then
    cp "$work/server.log" "$SOAK_SERVER_LOG"
fi
if [[ "$traces" != "0" ]]; then
    grep -E 'Exception' "$work/server.log" | head -5
    status=1
fi
exit "$status"
