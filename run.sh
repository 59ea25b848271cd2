#!/usr/bin/env bash
# Builds the game, packs the bundled sample application into build/app, starts the sample's content server
# and game server on free loopback ports and runs the game in a desktop window. Both servers stop when the
# window closes (or the script is interrupted).
# Extra arguments go to the window host (for example: --platform android, --screenshot out.png --frames 60).
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

need dotnet "to build and run the game (install the .NET 10 SDK)"
apt_ensure "${WINDOW_PACKAGES[@]}" zip
build_native

say "building the desktop host and the brigade tool"
dotnet build src/Desktop/Brigade.Desktop.csproj -c Release -v quiet -nologo || die "build failed"
dotnet build src/Tools/Brigade.Tools.csproj -c Release -v quiet -nologo || die "build failed"

pack_sample_app "$BUILD/app"

TOOL="$ROOT/src/Tools/bin/Release/net10.0/brigade.dll"
LOGS="$BUILD/logs"
mkdir -p "$LOGS"
SERVER_PIDS=()
WINDOW_PID=""

# On exit, interrupt or termination: the window (if it still runs), then both servers.
stop_all() {
    local pid
    if [ -n "$WINDOW_PID" ]; then kill "$WINDOW_PID" 2>/dev/null || true; wait "$WINDOW_PID" 2>/dev/null || true; fi
    for pid in "${SERVER_PIDS[@]}"; do
        kill "$pid" 2>/dev/null || continue
        # They stop cleanly on SIGTERM; one that hangs is killed after five seconds.
        for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        kill -9 "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
    done
    SERVER_PIDS=()
    if [ -n "${XVFB_PID:-}" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi
}

# Waits until a server has written the line with its address, then prints the port from it.
wait_for_port() { # wait_for_port PID LOG WHAT
    local pid="$1" log="$2" what="$3" port
    for _ in $(seq 1 300); do
        port="$(sed -n 's|.*127\.0\.0\.1:\([0-9][0-9]*\).*|\1|p' "$log" | head -n 1)"
        if [ -n "$port" ]; then echo "$port"; return 0; fi
        kill -0 "$pid" 2>/dev/null || { cat "$log" >&2; die "the $what did not start (log: ${log#$ROOT/})"; }
        sleep 0.1
    done
    die "the $what did not report its address within 30 s (log: ${log#$ROOT/})"
}

# Sets one string value of a JSON file whose key is on a line of its own (as in the packed files).
set_json_string() { # set_json_string FILE KEY VALUE
    local file="$1" key="$2" value="$3"
    grep -q "\"$key\": *\"" "$file" || die "${file#$ROOT/} has no \"$key\" to set"
    sed -i "s|\"$key\": *\"[^\"]*\"|\"$key\": \"$value\"|" "$file"
}

# Screenshots on a machine without a display need a virtual one.
if [[ " $* " == *" --screenshot "* ]] && [ -z "${DISPLAY:-}" ]; then
    apt_ensure "${XVFB_PACKAGES[@]}"
    ensure_display || die "no display and no Xvfb for the screenshot"
fi
trap stop_all EXIT
trap 'exit 130' INT TERM

say "starting the content server and the game server on 127.0.0.1"
# Port 0: each server takes a free port and says which; nothing is left to chance with busy ports.
# It also answers as the Graph API of the simulated social login and collects the analytics events.
dotnet "$TOOL" serve "$BUILD/server" --port 0 --graph --collect "$LOGS/analytics-events.jsonl" >"$LOGS/content-server.log" 2>&1 </dev/null &
SERVER_PIDS+=($!)
CONTENT_PORT="$(wait_for_port "${SERVER_PIDS[0]}" "$LOGS/content-server.log" "content server")"
dotnet "$TOOL" game-server --port 0 >"$LOGS/game-server.log" 2>&1 </dev/null &
SERVER_PIDS+=($!)
GAME_PORT="$(wait_for_port "${SERVER_PIDS[1]}" "$LOGS/game-server.log" "game server")"

# The packed application asks this content server; its gateway record names this game server.
set_json_string "$BUILD/app/settings.json" contentServerUrl "http://127.0.0.1:$CONTENT_PORT"
set_json_string "$BUILD/app/settings.json" graphUrl "http://127.0.0.1:$CONTENT_PORT"
set_json_string "$BUILD/app/settings.json" collectorUrl "http://127.0.0.1:$CONTENT_PORT/collect"
set_json_string "$BUILD/server/entrance.json" gameServerAddress "127.0.0.1:$GAME_PORT"
say "content server http://127.0.0.1:$CONTENT_PORT, game server 127.0.0.1:$GAME_PORT (logs in ${LOGS#$ROOT/})"

say "starting the game"
# Waited for in the background, so an interrupt or a SIGTERM reaches the traps at once, not after the window.
dotnet "src/Desktop/bin/Release/net10.0/Brigade.Desktop.dll" --app "$BUILD/app" --data "$BUILD/data" --scene start "$@" &
WINDOW_PID=$!
status=0
wait "$WINDOW_PID" || status=$?
WINDOW_PID=""
exit "$status"
