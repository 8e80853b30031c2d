#!/usr/bin/env bash
# Three game windows, each on a virtual screen of its own, play an online race on this computer:
# Ann creates a one-lap lobby, Bob and Cid find and join it, everyone gets ready, they race, Bob
# chats, the results show and Ann takes everyone back to the lobby. Each window saves pictures at
# the lobby, the countdown, mid-race, the results and back in the lobby; the script puts them side
# by side in one sheet per moment.
#
#   tools/three-windows.sh [OUT]     # pictures into OUT (default: a new folder under /tmp)
#
# LIMIT_S (default 420) bounds the whole run. Prints PASS or FAIL; exit 0 only on PASS.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SCRIPTS=$ROOT/tests/FlipHaul.EndToEnd/Scripts
LIMIT_S=${LIMIT_S:-420}
OUT=${1:-$(mktemp -d "${TMPDIR:-/tmp}/fliphaul-three.XXXXXX")}
NAMES=(host bob cid)
PIDS=()

say() { echo "three-windows: $*"; }
fail() { say "FAIL: $*"; exit 1; }

cleanup() {
    local pid
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
}
trap cleanup EXIT

command -v Xvfb >/dev/null || fail "Xvfb is missing (Debian package xvfb)"
mkdir -p "$OUT"
say "building"
dotnet build "$ROOT/src/FlipHaul" -v q -nologo >"$OUT/build.log" 2>&1 || { tail -20 "$OUT/build.log"; fail "the game does not build"; }
dotnet build "$ROOT/src/FlipHaul.Server" -v q -nologo >>"$OUT/build.log" 2>&1 || fail "the lobby server does not build"
GAME=$(ls "$ROOT"/src/FlipHaul/bin/Debug/net*/FlipHaul.dll | head -1)
SERVER=$(ls "$ROOT"/src/FlipHaul.Server/bin/Debug/net*/FlipHaul.Server.dll | head -1)

# The lobby server on a free port of this computer only.
dotnet "$SERVER" --bind 127.0.0.1 --port 0 --no-services >"$OUT/lobby.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 300); do grep -q "started on port" "$OUT/lobby.log" && break; sleep 0.1; done
PORT=$(grep -o "started on port [0-9]*" "$OUT/lobby.log" | grep -o "[0-9]*$") || fail "the lobby server did not start"
say "lobby server on port $PORT"
# Races announced on the network go to a port of this run's own, so other games on this computer stay out of its lists.
LAN_PORT=$((40000 + RANDOM % 20000))

# A virtual screen for one window: Xvfb picks a free display number and writes it to a file.
start_screen() { # NAME: sets DISPLAY_NUMBER
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$OUT/$1.display" >"$OUT/$1-xvfb.log" 2>&1 &
    PIDS+=($!)
    for _ in $(seq 300); do [[ -s $OUT/$1.display ]] && break; sleep 0.1; done
    DISPLAY_NUMBER=$(head -1 "$OUT/$1.display")
    [[ -n $DISPLAY_NUMBER ]] || fail "Xvfb did not start for $1"
}

declare -A GAME_PIDS=()
for name in "${NAMES[@]}"; do
    start_screen "$name"
    display=$DISPLAY_NUMBER
    mkdir -p "$OUT/$name"
    (cd "$OUT/$name" && DISPLAY=:$display FLIPHAUL_SERVICES=off exec dotnet "$GAME" --data-dir data \
        --lobby "127.0.0.1:$PORT" --lan-port "$LAN_PORT" --input-script "$SCRIPTS/$name.txt" >game.log 2>&1) &
    GAME_PIDS[$name]=$!
    PIDS+=($!)
    say "$name on display :$display"
done

deadline=$((SECONDS + LIMIT_S))
failed=""
for name in "${NAMES[@]}"; do
    while kill -0 "${GAME_PIDS[$name]}" 2>/dev/null && ((SECONDS < deadline)); do sleep 1; done
    if kill -0 "${GAME_PIDS[$name]}" 2>/dev/null; then
        failed+=" $name did not end within ${LIMIT_S} s;"
        continue
    fi
    code=0
    wait "${GAME_PIDS[$name]}" || code=$?
    ((code == 0)) || failed+=" $name ended with exit code $code: $(grep -m1 'ERROR' "$OUT/$name/game.log" || echo 'no error line');"
done

for moment in lobby countdown race results back; do
    pictures=()
    for name in "${NAMES[@]}"; do
        [[ -f $OUT/$name/shots/$name-$moment.png ]] && pictures+=("$OUT/$name/shots/$name-$moment.png")
    done
    if ((${#pictures[@]} > 0)) && command -v convert >/dev/null; then
        convert "${pictures[@]}" -resize 50% +append "$OUT/$moment.png"
    fi
done

results=$(for name in "${NAMES[@]}"; do grep -h "Results:" "$OUT/$name/game.log" | tail -1 | sed 's/^.*Results:/Results:/'; done | sort -u)
[[ $(echo "$results" | grep -c Results) == 1 ]] || failed+=" the results differ or are missing;"
[[ -n $failed ]] && fail "$failed (logs and pictures in $OUT)"
say "PASS: $results; pictures in $OUT (lobby.png, countdown.png, race.png, results.png, back.png: Ann, Bob, Cid from left to right)"
