#!/usr/bin/env bash
# A race of the real game between three machines on a lossy, slow network: three network
# namespaces on one virtual switch (the "bridge"), each linked to it through its own switch and a
# wirefilter that delays every frame, and nftables in each namespace dropping a share of the UDP
# datagrams it receives. The lobby server and the host's game run in the host's namespace, one
# client in each of the others, each game under its own virtual screen with an input script.
#
#   sudo tools/race-netns.sh            # the full race: join, ready, track, laps, results, lobby
#   sudo tools/race-netns.sh --probe    # only the network: NetProbe hosts and joins across it
#
# Settings (environment): RTT_MS round trip between two machines (default 60; each of the three
# links adds a quarter of it each way), LOSS_PCT datagrams dropped on receipt (default 5),
# LIMIT_S how long the race may take (default 420), KEEP=1 keeps the work folder.
# Needs root (namespaces, tap devices, nftables); installs Debian's vde2 and nftables if missing.
# Prints PASS or FAIL with the reason; exit 0 only on PASS.
set -euo pipefail

RTT_MS=${RTT_MS:-60}
LOSS_PCT=${LOSS_PCT:-5}
LIMIT_S=${LIMIT_S:-420}
MODE=race
[[ ${1:-} == --probe ]] && MODE=probe
[[ ${1:-} == -h || ${1:-} == --help ]] && { sed -n '2,16p' "$0"; exit 0; }

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SCRIPTS=${SCRIPTS:-$ROOT/tests/FlipHaul.EndToEnd/Scripts}
NAMES=(host bob cid)
SUBNET=10.77.0
LOBBY_PORT=27815
PREFIX="fh$$"
WORK=$(mktemp -d "${TMPDIR:-/tmp}/fliphaul-netns.XXXXXX")
PIDS=()

say() { echo "race-netns: $*"; }
fail() { say "FAIL: $*"; exit 1; }

[[ $(id -u) -eq 0 ]] || fail "needs root (network namespaces, tap devices, nftables)"

ensure_tools() {
    if ! command -v vde_switch >/dev/null || ! command -v wirefilter >/dev/null || ! command -v nft >/dev/null || ! command -v ping >/dev/null; then
        say "installing vde2, nftables and ping"
        DEBIAN_FRONTEND=noninteractive apt-get install -y vde2 nftables iputils-ping >/dev/null 2>&1 ||
            { apt-get update >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y vde2 nftables iputils-ping >/dev/null; }
    fi
    command -v Xvfb >/dev/null || fail "Xvfb is missing (Debian package xvfb)"
}

cleanup() {
    local pid file left
    for file in "$WORK"/*.pid; do
        [[ -f $file ]] && PIDS+=("$(cat "$file")")
    done
    for pid in "${PIDS[@]}"; do
        kill "$pid" 2>/dev/null || true
    done
    for _ in $(seq 50); do
        left=0
        for pid in "${PIDS[@]}"; do kill -0 "$pid" 2>/dev/null && left=1; done
        ((left)) || break
        sleep 0.1
    done
    for pid in "${PIDS[@]}"; do
        kill -9 "$pid" 2>/dev/null || true
    done
    for name in "${NAMES[@]}"; do
        ip netns del "$PREFIX-$name" 2>/dev/null || true
    done
    if [[ ${KEEP:-0} == 1 ]]; then
        say "work folder kept: $WORK"
    else
        rm -rf "$WORK"
    fi
}
trap cleanup EXIT

# The bridge: one switch; each namespace gets a switch of its own with a tap device inside the
# namespace, and a wirefilter cable from it to the bridge with the delay (both directions).
network_up() {
    local half_link=$((RTT_MS / 4)) i=1
    vde_switch --daemon --sock "$WORK/bridge" --pidfile "$WORK/bridge.pid" --mgmt "$WORK/bridge.mgmt"
    for name in "${NAMES[@]}"; do
        local ns="$PREFIX-$name"
        ip netns add "$ns"
        ip netns exec "$ns" ip link set lo up
        ip netns exec "$ns" vde_switch --daemon --sock "$WORK/$name" --pidfile "$WORK/$name-switch.pid" --tap fh0
        wait_for "$WORK/$name/ctl" 10 || fail "the switch of $name did not start"
        wirefilter --daemon --pidfile "$WORK/$name-cable.pid" -v "$WORK/$name:$WORK/bridge" -d "$half_link"
        ip netns exec "$ns" ip addr add "$SUBNET.$i/24" dev fh0
        ip netns exec "$ns" ip link set fh0 up
        ip netns exec "$ns" nft -f - <<NFT
table inet fliphaul_loss {
    chain input {
        type filter hook input priority 0; policy accept;
        iifname "fh0" meta l4proto udp numgen random mod 100 < $LOSS_PCT drop
    }
}
NFT
        i=$((i + 1))
    done
    local rtt
    rtt=$(ip netns exec "$PREFIX-bob" ping -c 5 -i 0.2 "$SUBNET.1" | awk -F/ '/^rtt/ {print $5}') ||
        fail "bob cannot reach the host's namespace"
    say "network up: ${#NAMES[@]} namespaces on one bridge, round trip bob to host ${rtt} ms (asked ${RTT_MS}), ${LOSS_PCT} % of UDP dropped on receipt"
}

wait_for() { # PATH SECONDS: waits until the path exists
    local n=0
    while [[ ! -e $1 ]] && ((n < $2 * 10)); do sleep 0.1; n=$((n + 1)); done
    [[ -e $1 ]]
}

in_ns() { # NAME COMMAND...: runs a command in a namespace
    local ns="$PREFIX-$1"
    shift
    ip netns exec "$ns" "$@"
}

in_ns_bg() { # NAME OUTPUT COMMAND...: starts a command in a namespace in the background, its process kept for the clean-up
    local ns="$PREFIX-$1" out=$2
    shift 2
    ip netns exec "$ns" "$@" >"$out" 2>&1 &
    LAST_PID=$!
    PIDS+=("$LAST_PID")
}

build() {
    say "building"
    dotnet build "$ROOT/src/FlipHaul" -v q -nologo >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log"; fail "the game does not build"; }
    dotnet build "$ROOT/src/FlipHaul.Server" -v q -nologo >>"$WORK/build.log" 2>&1 || fail "the lobby server does not build"
    [[ $MODE == probe ]] && { dotnet build "$ROOT/tools/NetProbe" -v q -nologo >>"$WORK/build.log" 2>&1 || fail "NetProbe does not build"; }
    GAME=$(ls "$ROOT"/src/FlipHaul/bin/Debug/net*/FlipHaul.dll | head -1)
    SERVER=$(ls "$ROOT"/src/FlipHaul.Server/bin/Debug/net*/FlipHaul.Server.dll | head -1)
}

start_lobby() {
    in_ns_bg host "$WORK/lobby.log" dotnet "$SERVER" --bind "$SUBNET.1" --port "$LOBBY_PORT" --no-services
    local n=0
    until grep -q "lobby server started" "$WORK/lobby.log"; do
        ((n++ < 300)) || { cat "$WORK/lobby.log"; fail "the lobby server did not start"; }
        sleep 0.1
    done
    say "lobby server at $SUBNET.1:$LOBBY_PORT"
}

probe() {
    local lobby="$SUBNET.1:$LOBBY_PORT" probe
    probe=$(ls "$ROOT"/tools/NetProbe/bin/Debug/net*/NetProbe.dll | head -1)
    in_ns_bg host "$WORK/probe-host.log" dotnet "$probe" --host Netns --lobby "$lobby" --timeout 60
    local host=$LAST_PID
    sleep 2
    in_ns bob dotnet "$probe" --join Netns --lobby "$lobby" --timeout 60 >"$WORK/probe-bob.log" 2>&1 || true
    wait "$host" || true
    if grep -q "NetProbe: OK" "$WORK/probe-host.log" && grep -q "NetProbe: OK" "$WORK/probe-bob.log"; then
        say "PASS: NetProbe hosted in one namespace and joined from another; $(grep -h 'NetProbe: OK' "$WORK/probe-bob.log")"
        return 0
    fi
    tail -5 "$WORK"/probe-*.log
    fail "NetProbe did not get through"
}

# One game: its own data folder, its own virtual screen (Xvfb in its namespace, on a display
# number it picks and writes to a file), its input script, the lobby's address. Pictures the
# script takes land in $WORK/NAME/shots.
start_game() { # NAME
    local name=$1 display
    local script="$SCRIPTS/$name.txt"
    [[ -f $script ]] || fail "no input script $script"
    mkdir -p "$WORK/$name"
    ip netns exec "$PREFIX-$name" Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$WORK/$name.display" >"$WORK/$name-xvfb.log" 2>&1 &
    PIDS+=($!)
    for _ in $(seq 300); do [[ -s $WORK/$name.display ]] && break; sleep 0.1; done
    display=$(head -1 "$WORK/$name.display")
    [[ -n $display ]] || fail "the virtual screen of $name did not start"
    (cd "$WORK/$name" && DISPLAY=:$display FLIPHAUL_SERVICES=off exec ip netns exec "$PREFIX-$name" dotnet "$GAME" --data-dir data \
        --lobby "$SUBNET.1:$LOBBY_PORT" --input-script "$script" >"$WORK/$name.log" 2>&1) &
    GAME_PIDS[$name]=$!
    PIDS+=($!)
}

race() {
    declare -gA GAME_PIDS=()
    start_game host
    start_game bob
    start_game cid
    local deadline=$((SECONDS + LIMIT_S)) name code failed=""
    for name in "${NAMES[@]}"; do
        while kill -0 "${GAME_PIDS[$name]}" 2>/dev/null && ((SECONDS < deadline)); do sleep 1; done
        if kill -0 "${GAME_PIDS[$name]}" 2>/dev/null; then
            failed+=" $name did not end within ${LIMIT_S} s;"
            continue
        fi
        code=0
        wait "${GAME_PIDS[$name]}" || code=$?
        ((code == 0)) || failed+=" $name ended with exit code $code ($(grep -m1 -E 'ERROR' "$WORK/$name.log" || echo 'no error line'));"
    done
    check_logs "$failed"
}

# The race counts when every game quit normally, each saw the start and every car's finish, the
# results agree everywhere and everyone came back to the lobby.
check_logs() {
    local failed=$1 name
    for name in "${NAMES[@]}"; do
        grep -q "Race started" "$WORK/$name.log" || failed+=" $name never logged 'Race started';"
        grep -q "Results:" "$WORK/$name.log" || failed+=" $name never logged 'Results:';"
    done
    local results
    results=$(for name in "${NAMES[@]}"; do grep -h "Results:" "$WORK/$name.log" | tail -1 | sed 's/^.*Results:/Results:/'; done | sort -u | wc -l)
    ((results <= 1)) || failed+=" the results differ between the machines;"
    if [[ -n $failed ]]; then
        for name in "${NAMES[@]}"; do
            say "--- last lines of $name:"
            tail -8 "$WORK/$name.log" | sed 's/^/    /'
        done
        fail "$failed"
    fi
    say "PASS: three machines raced over ${RTT_MS} ms and ${LOSS_PCT} % loss; $(grep -h "Results:" "$WORK/host.log" | tail -1 | sed 's/^.*Results:/Results:/')"
}

ensure_tools
build
network_up
start_lobby
if [[ $MODE == probe ]]; then
    probe
else
    race
fi
