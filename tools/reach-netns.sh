#!/usr/bin/env bash
# Races of the real game between homes behind NAT routers: a "public" network namespace where the
# lobby server (and its relay) runs, one router namespace per home with nftables doing the NAT and
# the home's firewall, and the players' machines in namespaces behind them. Each topology runs the
# three-game race of tests/FlipHaul.EndToEnd/Scripts (Ann hosts, Bob and Cid join) and reports, per
# joiner, the time from Join to the room, whether the connection is direct or relayed, the round
# trip the transport measured, and the bytes the relay passed on during the whole session; per
# topology, the time from a reset press (R) to the truck's jump on the presser's own screen and on
# the others' screens.
#
#   sudo tools/reach-netns.sh                      # every topology
#   sudo tools/reach-netns.sh punch relay          # some of them
#   sudo RTT_MS=100 tools/reach-netns.sh relay     # homes 100 ms apart
#
# Topologies (Ann in home 1, Bob in home 2, Cid in home 3 unless said otherwise):
#   punch     every router maps endpoint-independently (masquerade): punching opens direct paths
#   relay     every router maps address-and-port-dependently (masquerade fully-random): relayed
#   ipv6      as relay for IPv4, but homes 1 and 2 also have routed IPv6 without NAT: Bob direct
#             over IPv6, Cid (IPv4 only) relayed
#   samehome  Ann and Bob behind one router, Cid in a home of its own (endpoint-independent)
#   udpblock  endpoint-independent routers, but home 3 lets UDP out only to the lobby server
#
# Settings (environment): RTT_MS the round trip between two homes (default 0: plain veth cables;
# otherwise each router's cable to the public network is a pair of vde switches with a wirefilter
# delaying each frame a quarter of it each way, so a home is RTT_MS/2 from the lobby and RTT_MS from
# another home; the machines of one home stay undelayed), LIMIT_S how long one race may take
# (default 420), KEEP=1 keeps the work folder, NS_PREFIX the start of the namespaces' names
# (default fh31PID). Needs root; installs Debian's nftables (and vde2 for RTT_MS) when missing.
# Namespaces are named NS_PREFIX-*, on 10.31.0.0/16 and fd31::/16. Prints PASS or FAIL per
# topology; exit 0 only when every one passed.
set -euo pipefail

LIMIT_S=${LIMIT_S:-420}
RTT_MS=${RTT_MS:-0}
[[ ${1:-} == -h || ${1:-} == --help ]] && { sed -n '2,31p' "$0"; exit 0; }
TOPOLOGIES=("$@")
((${#TOPOLOGIES[@]})) || TOPOLOGIES=(punch relay ipv6 samehome udpblock)

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SCRIPTS=${SCRIPTS:-$ROOT/tests/FlipHaul.EndToEnd/Scripts}
PREFIX=${NS_PREFIX:-fh31$$}
WORK=$(mktemp -d "${TMPDIR:-/tmp}/fliphaul-reach.XXXXXX")
LOBBY=10.31.0.1
LOBBY_PORT=27815
LAN_PORT=27816
PIDS=()
NAMESPACES=()
RESULTS=()

say() { echo "reach-netns: $*"; }
fail() { say "FAIL: $*"; exit 1; }

[[ $(id -u) -eq 0 ]] || fail "needs root (network namespaces, nftables)"

cleanup() {
    stop_processes
    for ns in "${NAMESPACES[@]}"; do ip netns del "$ns" 2>/dev/null || true; done
    if [[ ${KEEP:-0} == 1 ]]; then say "work folder kept: $WORK"; else rm -rf "$WORK"; fi
}
trap cleanup EXIT

stop_processes() {
    local pid left file
    # The vde switches and wirefilters run as daemons: their processes are in their pid files.
    for file in "$WORK"/*/*.pid; do
        [[ -f $file ]] && PIDS+=("$(cat "$file")") && rm -f "$file"
    done
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
    for _ in $(seq 50); do
        left=0
        for pid in "${PIDS[@]}"; do kill -0 "$pid" 2>/dev/null && left=1; done
        ((left)) || break
        sleep 0.1
    done
    for pid in "${PIDS[@]}"; do kill -9 "$pid" 2>/dev/null || true; done
    PIDS=()
}

ensure_tools() {
    local wanted=(nftables)
    ((RTT_MS > 0)) && ! command -v wirefilter >/dev/null && wanted+=(vde2)
    command -v nft >/dev/null && ((${#wanted[@]} == 1)) ||
        DEBIAN_FRONTEND=noninteractive apt-get install -y "${wanted[@]}" >/dev/null 2>&1 ||
        { apt-get update >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y "${wanted[@]}" >/dev/null; }
    command -v nft >/dev/null || fail "nftables is missing"
    ((RTT_MS == 0)) || command -v wirefilter >/dev/null || fail "vde2 (vde_switch, wirefilter) is missing"
    command -v Xvfb >/dev/null || fail "Xvfb is missing (Debian package xvfb)"
}

build() {
    say "building"
    dotnet build "$ROOT/src/FlipHaul" -v q -nologo >"$WORK/build.log" 2>&1 || { tail -20 "$WORK/build.log"; fail "the game does not build"; }
    dotnet build "$ROOT/src/FlipHaul.Server" -v q -nologo >>"$WORK/build.log" 2>&1 || fail "the lobby server does not build"
    GAME=$(ls "$ROOT"/src/FlipHaul/bin/Debug/net*/FlipHaul.dll | head -1)
    SERVER=$(ls "$ROOT"/src/FlipHaul.Server/bin/Debug/net*/FlipHaul.Server.dll | head -1)
}

ns() { echo "$PREFIX-$1"; }
in_ns() { local n; n=$(ns "$1"); shift; ip netns exec "$n" "$@"; }
# For a background start in a subshell: the subshell becomes the command, so $! is the command's
# own process and the clean-up stops it (a plain in_ns there leaves $! on the subshell, and killing
# that leaves the command running).
exec_in_ns() { local n; n=$(ns "$1"); shift; exec ip netns exec "$n" "$@"; }

new_ns() { # NAME
    local n; n=$(ns "$1")
    ip netns add "$n"
    NAMESPACES+=("$n")
    in_ns "$1" ip link set lo up
}

# A cable: a veth pair with one end in each namespace.
cable() { # NS_A DEV_A NS_B DEV_B
    local tmp="fh31t$RANDOM"
    ip link add name "$tmp" type veth peer name "${tmp}p"
    ip link set "$tmp" netns "$(ns "$1")"
    ip link set "${tmp}p" netns "$(ns "$3")"
    in_ns "$1" ip link set "$tmp" name "$2"
    in_ns "$3" ip link set "${tmp}p" name "$4"
    in_ns "$1" ip link set "$2" up
    in_ns "$3" ip link set "$4" up
}

# A cable that delays: a vde switch with a tap device in each namespace and a wirefilter between
# them holding every frame RTT_MS/4 in each direction. The daemons' pid files go in the topology's folder.
delayed_cable() { # NS_A DEV_A NS_B DEV_B
    local folder="$WORK/$TOPOLOGY" a="$WORK/$TOPOLOGY/vde-$1" b="$WORK/$TOPOLOGY/vde-$3-$4"
    mkdir -p "$folder"
    in_ns "$1" vde_switch --daemon --sock "$a" --pidfile "$a.pid" --tap "$2"
    in_ns "$3" vde_switch --daemon --sock "$b" --pidfile "$b.pid" --tap "$4"
    local n=0
    until [[ -e $a/ctl && -e $b/ctl ]]; do
        ((n++ < 100)) || fail "the switches of the cable $1-$3 did not start"
        sleep 0.1
    done
    wirefilter --daemon --pidfile "$a-$4-wire.pid" -v "$a:$b" -d "$((RTT_MS / 4))"
    in_ns "$1" ip link set "$2" up
    in_ns "$3" ip link set "$4" up
}

public_up() {
    new_ns pub
    in_ns pub ip link add name br0 type bridge
    in_ns pub ip link set br0 up
    in_ns pub ip addr add "$LOBBY/24" dev br0
    in_ns pub ip -6 addr add fd31::1/64 dev br0 nodad
    in_ns pub sysctl -qw net.ipv6.conf.all.forwarding=1
}

# A home: its router (WAN on the public bridge, LAN a bridge of its own) and its machines.
# NAT is "eim" (masquerade keeps a socket's port toward every peer) or "apdm" (fully-random: a new
# port for every peer); FIREWALL "udp-lobby-only" lets UDP out to the lobby server alone.
home_up() { # N NAT V6 FIREWALL MACHINES...
    local n=$1 nat=$2 v6=$3 firewall=$4
    shift 4
    local router="r$n"
    new_ns "$router"
    if ((RTT_MS > 0)); then delayed_cable "$router" wan pub "p$n"; else cable "$router" wan pub "p$n"; fi
    in_ns pub ip link set "p$n" master br0
    in_ns "$router" ip addr add "10.31.0.$((10 + n))/24" dev wan
    in_ns "$router" ip link add name lan type bridge
    in_ns "$router" ip link set lan up
    in_ns "$router" ip addr add "10.31.$n.1/24" dev lan
    in_ns "$router" sysctl -qw net.ipv4.ip_forward=1
    if [[ $v6 == v6 ]]; then
        in_ns "$router" sysctl -qw net.ipv6.conf.all.forwarding=1
        in_ns "$router" ip -6 addr add "fd31::$((10 + n))/64" dev wan nodad
        in_ns "$router" ip -6 addr add "fd31:$n::1/64" dev lan nodad
        in_ns "$router" ip -6 route add default via fd31::1
        in_ns pub ip -6 route add "fd31:$n::/64" via "fd31::$((10 + n))"
    fi
    local mapping="masquerade"
    [[ $nat == apdm ]] && mapping="masquerade fully-random"
    local block=""
    [[ $firewall == udp-lobby-only ]] && block="iifname \"lan\" meta l4proto udp ip daddr != $LOBBY counter drop"
    in_ns "$router" nft -f - <<NFT
table ip fh31_nat {
    chain post { type nat hook postrouting priority srcnat; policy accept; oifname "wan" $mapping; }
    # Like a home router: nothing unasked-for from outside reaches the router itself. (Left to the
    # router's own stack, a punch that arrives first would take the port its partner's mapping needs.)
    chain input {
        type filter hook input priority 0; policy accept;
        iifname "wan" ct state new drop
    }
    chain forward {
        type filter hook forward priority 0; policy drop;
        $block
        ct state established,related accept
        iifname "lan" accept
    }
}
NFT
    local i=2 machine
    for machine in "$@"; do
        new_ns "$machine"
        cable "$machine" eth0 "$router" "l$machine"
        in_ns "$router" ip link set "l$machine" master lan
        in_ns "$machine" ip addr add "10.31.$n.$i/24" dev eth0
        in_ns "$machine" ip route add default via "10.31.$n.1"
        if [[ $v6 == v6 ]]; then
            in_ns "$machine" ip -6 addr add "fd31:$n::$i/64" dev eth0 nodad
            in_ns "$machine" ip -6 route add default via "fd31:$n::1"
        fi
        i=$((i + 1))
    done
}

topology_up() { # NAME
    public_up
    case $1 in
        punch) home_up 1 eim v4 open ann; home_up 2 eim v4 open bob; home_up 3 eim v4 open cid ;;
        relay) home_up 1 apdm v4 open ann; home_up 2 apdm v4 open bob; home_up 3 apdm v4 open cid ;;
        ipv6) home_up 1 apdm v6 open ann; home_up 2 apdm v6 open bob; home_up 3 apdm v4 open cid ;;
        samehome) home_up 1 eim v4 open ann bob; home_up 3 eim v4 open cid ;;
        udpblock) home_up 1 eim v4 open ann; home_up 2 eim v4 open bob; home_up 3 eim v4 udp-lobby-only cid ;;
        *) fail "no topology '$1' (see --help)" ;;
    esac
}

topology_down() {
    stop_processes
    for ns in "${NAMESPACES[@]}"; do ip netns del "$ns" 2>/dev/null || true; done
    NAMESPACES=()
}

start_lobby() { # FOLDER
    (exec_in_ns pub dotnet "$SERVER" --bind "$LOBBY" --port "$LOBBY_PORT" --no-services) >"$1/lobby.log" 2>&1 &
    PIDS+=($!)
    local n=0
    until grep -q "lobby server started" "$1/lobby.log"; do
        ((n++ < 300)) || { cat "$1/lobby.log"; fail "the lobby server did not start"; }
        sleep 0.1
    done
}

# One game in its machine's namespace, under a virtual screen of its own, with its script.
start_game() { # FOLDER MACHINE SCRIPT
    local folder=$1 machine=$2 script="$SCRIPTS/$3.txt" display
    mkdir -p "$folder/$machine"
    (exec_in_ns "$machine" Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp) 3>"$folder/$machine.display" >"$folder/$machine-xvfb.log" 2>&1 &
    PIDS+=($!)
    for _ in $(seq 300); do [[ -s $folder/$machine.display ]] && break; sleep 0.1; done
    display=$(head -1 "$folder/$machine.display")
    [[ -n $display ]] || fail "the virtual screen of $machine did not start"
    (cd "$folder/$machine" && DISPLAY=:$display FLIPHAUL_SERVICES=off exec ip netns exec "$(ns "$machine")" dotnet "$GAME" --data-dir data \
        --lobby "$LOBBY:$LOBBY_PORT" --lan-port "$LAN_PORT" --input-script "$script" >"$folder/$machine.log" 2>&1) &
    GAME_PIDS[$machine]=$!
    PIDS+=($!)
}

# Seconds between the first lines holding two texts in a log (its lines start with HH:MM:SS.mmm).
seconds_between() { # LOG FROM TO
    awk -v from="$2" -v to="$3" '
        function t(line) { split(substr(line, 1, 12), p, ":"); return p[1] * 3600 + p[2] * 60 + p[3] }
        index($0, from) && !a { a = t($0) }
        index($0, to) && a && !b { b = t($0) }
        END { if (a && b) printf "%.2f", b - a; else printf "?" }' "$1"
}

race() { # TOPOLOGY
    local topology=$1 folder="$WORK/$1" failed="" machine code
    mkdir -p "$folder"
    TOPOLOGY=$topology
    topology_up "$topology"
    measure_pings "$folder"
    start_lobby "$folder"
    declare -gA GAME_PIDS=()
    start_game "$folder" ann host
    start_game "$folder" bob bob
    start_game "$folder" cid cid
    local deadline=$((SECONDS + LIMIT_S))
    for machine in ann bob cid; do
        while kill -0 "${GAME_PIDS[$machine]}" 2>/dev/null && ((SECONDS < deadline)); do sleep 1; done
        if kill -0 "${GAME_PIDS[$machine]}" 2>/dev/null; then failed+=" $machine did not end within ${LIMIT_S} s;"; continue; fi
        code=0
        wait "${GAME_PIDS[$machine]}" || code=$?
        ((code == 0)) || failed+=" $machine ended with exit code $code ($(grep -m1 -E 'ERROR' "$folder/$machine.log" || echo 'no error line'));"
        grep -q "Results:" "$folder/$machine.log" || failed+=" $machine never logged 'Results:';"
    done
    sleep 2 # the lobby closes the session's relay pairs once the host has gone
    check_paths "$topology" "$folder" failed
    report "$topology" "$folder" "$failed"
    topology_down
}

# What each topology must show: the path each joiner took.
check_paths() { # TOPOLOGY FOLDER FAILED_VAR
    local -n out=$3
    local want_bob want_cid
    case $1 in
        punch|samehome) want_bob=direct; want_cid=direct ;;
        relay) want_bob=relay; want_cid=relay ;;
        ipv6|udpblock) want_bob=direct; want_cid=relay ;;
    esac
    path_is "$2/bob.log" "$want_bob" || out+=" bob's connection is not $want_bob;"
    path_is "$2/cid.log" "$want_cid" || out+=" cid's connection is not $want_cid;"
    # What the race HUD says on each machine.
    local relayed=0 want machine
    for want in "$want_bob" "$want_cid"; do [[ $want == relay ]] && relayed=$((relayed + 1)); done
    for machine in bob cid; do
        want=$want_bob
        [[ $machine == cid ]] && want=$want_cid
        [[ $want == relay ]] && want="Relayed" || want="Direct"
        grep -qE "Race connection: $want\$" "$2/$machine.log" || out+=" $machine's race HUD does not say $want;"
    done
    want="Hosting, all direct"
    ((relayed > 0)) && want="Hosting, $relayed relayed"
    grep -q "Race connection: $want" "$2/ann.log" || out+=" ann's race HUD does not say '$want';"
    [[ $1 == ipv6 ]] && ! grep -q "Reaching the host directly at \[fd31:" "$2/bob.log" && out+=" bob did not reach the host over IPv6;"
    [[ $1 == samehome ]] && ! grep -q "Reaching the host directly at 10.31.1." "$2/bob.log" && out+=" bob did not use the host's local address;"
    return 0
}

path_is() { # LOG direct|relay
    if [[ $2 == relay ]]; then grep -q "Joined session .*(through the relay)" "$1"; else grep -q "Joined session .*(direct connection)" "$1"; fi
}

# The network's own round trip from each machine to the lobby server (ICMP, through its router).
measure_pings() { # FOLDER
    local machine rtt
    PINGS=""
    for machine in ann bob cid; do
        rtt=$( (in_ns "$machine" ping -c 5 -i 0.2 -W 2 "$LOBBY" || true) | awk -F/ '/^rtt/ {print $5}')
        PINGS+=" $machine ${rtt:-?} ms"
    done
    say "ping to the lobby:$PINGS"
}

# Reset to jump: each "Reset pressed by NAME" (the tick whose input first carried R, on the
# presser's machine), the host's first "Reset applied: NAME" within 1.5 s after it and the host's
# jump of that truck there ("Truck jumped: NAME (D units)"), then on each machine the first jump of
# that truck after the press by about the same distance (within 5 units: a lap wrap is not it).
# A press the host did not apply, or that moved the truck too little to count as a jump, gives no
# sample. The logs share one clock (one kernel). Prints n, median and max in ms for the own truck on
# a joiner's screen, the host's own truck, the host's truck on a joiner's screen (one way), a
# joiner's truck on the host's (one way) and on the other joiner's (through the host).
reset_to_jump() { # FOLDER
    local folder=$1
    awk '
        function t(line,   p) { split(substr(line, 1, 12), p, ":"); return p[1] * 3600 + p[2] * 60 + p[3] }
        function machine(file,   parts, k) { k = split(file, parts, "/"); sub(/\.log$/, "", parts[k]); return parts[k] }
        function after(line, text,   rest) { rest = substr(line, index(line, text) + length(text)); return rest }
        /Reset pressed by / { presses++; pt[presses] = t($0); pm[presses] = machine(FILENAME); pn[presses] = after($0, "Reset pressed by ") }
        /Reset applied: / { name = after($0, "Reset applied: "); applied[name]++; at[name, applied[name]] = t($0) }
        /Truck jumped: / {
            rest = after($0, "Truck jumped: "); name = rest; sub(/ \(.*/, "", name)
            d = rest; sub(/.*\(/, "", d); sub(/ units.*/, "", d)
            key = machine(FILENAME) SUBSEP name; jumps[key]++; jt[key, jumps[key]] = t($0); jd[key, jumps[key]] = d + 0
        }
        function add(kind, ms) { count[kind]++; v[kind, count[kind]] = ms }
        function summary(kind,   i, j, x, n) {
            n = count[kind]
            if (!n) return "none"
            for (i = 2; i <= n; i++) { x = v[kind, i]; for (j = i - 1; j >= 1 && v[kind, j] > x; j--) v[kind, j + 1] = v[kind, j]; v[kind, j + 1] = x }
            return sprintf("n %d, median %d, max %d ms", n, v[kind, int((n + 1) / 2)], v[kind, n])
        }
        # The first event of a list (times in tl[key, i], i = 1..count) at or after from and no later than to; 0 if none.
        function first_in(count, key, from, to, tl,   i) {
            for (i = 1; i <= count; i++) if (tl[key, i] >= from && tl[key, i] <= to) return i
            return 0
        }
        END {
            split("ann bob cid", machines, " ")
            for (i = 1; i <= presses; i++) {
                name = pn[i]
                a = first_in(applied[name], name, pt[i], pt[i] + 1.5, at)
                if (!a) { unapplied++; continue }
                hk = "ann" SUBSEP name
                h = first_in(jumps[hk], hk, at[name, a], at[name, a] + 0.1, jt)
                if (!h) { unseen++; continue }
                for (m = 1; m <= 3; m++) {
                    key = machines[m] SUBSEP name
                    for (j = 1; j <= jumps[key]; j++) {
                        d = jt[key, j] - pt[i]
                        gap = jd[key, j] - jd[hk, h]
                        if (d >= 0 && d <= 3 && gap < 5 && gap > -5) {
                            kind = machines[m] == pm[i] ? (pm[i] == "ann" ? "host" : "own") : pm[i] == "ann" ? "hostseen" : machines[m] == "ann" ? "onhost" : "joiners"
                            add(kind, int(d * 1000 + 0.5))
                            break
                        }
                    }
                }
            }
            printf "own truck on a joiner %s; the host'"'"'s own %s; the host'"'"'s truck on a joiner %s; a joiner'"'"'s on the host %s; a joiner'"'"'s on the other joiner %s (%d presses, %d not applied, %d moved too little)\n", summary("own"), summary("host"), summary("hostseen"), summary("onhost"), summary("joiners"), presses, unapplied, unseen
        }' "$folder/ann.log" "$folder/bob.log" "$folder/cid.log"
}

report() { # TOPOLOGY FOLDER FAILED
    local topology=$1 folder=$2 failed=$3 machine line
    for machine in bob cid; do
        local join path rtt
        join=$(seconds_between "$folder/$machine.log" "Joining lobby:" "Lobby room ready")
        path=$( (grep -o -m1 "Joined session .*" "$folder/$machine.log" || true) | sed 's/.*(\(.*\))/\1/')
        rtt=$(grep -o -m1 "Round trip to the host: median [0-9]* ms, max [0-9]* ms" "$folder/$machine.log" | sed 's/Round trip to the host: //' || true)
        line="$topology $machine: Join to room ${join} s, ${path:-?}, round trip ${rtt:-?}"
        say "$line"
        RESULTS+=("$line")
    done
    local relayed
    relayed=$( (grep -o "[0-9]* bytes relayed in [0-9]* s" "$folder/lobby.log" || true) | awk '{b += $1; s = ($5 > s ? $5 : s)} END {printf "%d bytes in %d pairs, longest %d s", b, NR, s}')
    RESULTS+=("$topology relay: $relayed")
    say "$topology relay: $relayed"
    local jumps
    jumps=$(reset_to_jump "$folder")
    RESULTS+=("$topology reset to jump: $jumps" "$topology ping to the lobby:$PINGS")
    say "$topology reset to jump: $jumps"
    if [[ -n $failed ]]; then
        for machine in ann bob cid; do
            say "--- last lines of $machine:"
            tail -6 "$folder/$machine.log" | sed 's/^/    /'
        done
        say "FAIL $topology:$failed"
        FAILED+=("$topology")
    else
        say "PASS $topology: $(grep -h "Results:" "$folder/ann.log" | tail -1 | sed 's/^.*Results:/Results:/')"
    fi
}

FAILED=()
ensure_tools
build
for topology in "${TOPOLOGIES[@]}"; do
    say "== $topology"
    race "$topology"
done
say "== summary (RTT_MS $RTT_MS; load average $(cut -d' ' -f1-3 /proc/loadavg))"
printf '    %s\n' "${RESULTS[@]}"
((${#FAILED[@]} == 0)) || fail "topologies that failed: ${FAILED[*]}"
say "PASS: ${TOPOLOGIES[*]}"
