#!/usr/bin/env bash
# Builds the game, packs the bundled sample application into build/app, starts the sample's content server
# and game server on free loopback ports and runs the game in a desktop window. Both servers stop when the
# window closes (or the script is interrupted).
# Extra arguments go to the window host (for example: --platform android, --screenshot out.png --frames 60).
set -euo pipefail

usage() {
    cat <<'TEXT'
usage: ./run.sh [options] [window options]

Builds the game (only what changed), packs the sample application into build/app and its content server
folder into build/server, starts the sample's content server and game server on free ports of 127.0.0.1
and opens the game window. Closing the window (or Ctrl+C) stops both servers.

options:
  --resource-version N  pack the sample's content as release N into build/server (the application itself
                        stays at release 1, so the game downloads release N as an update at its start).
                        Without it, a release already in build/server is kept and served as it is
                        (first run: release 2, the sample's second release of sample/content-v2
                        over sample/content, so the first start downloads an update). Release 2 and
                        later are packed from sample/content with sample/content-v2 laid over it
  --fresh               start again: remove build/server and the data folder (downloaded updates, saved values)
  --data DIR            the game's writable data folder (default: build/data)
  --dev                 Lua developer mode: the game reads its Lua as plain files from sample/ (sample/lua/entry,
                        sample/content-v2/lua while release 2 or later is served, sample/content/lua) instead
                        of the bundles, and restarts its Lua side when a .lua file there changes
  -h, --help            this text

window options (passed to the window host):
  --platform desktop|android   emulate a desktop player (default) or Android (Escape is the back key)
  --scene NAME                 start with this scene (testcard, uicard: built-in display checks)
  --screenshot FILE --frames N write a PNG of frame N and exit
  --mute                       no sound
  --replay FILE [--checkpoints DIR]  play a recorded input script (taps, drags, pinches, checkpoint
                               screenshots with pixel probes) and exit at its end

On a machine without a display, run it under Xvfb: xvfb-run -s "-screen 0 1600x1000x24" ./run.sh
The brigade command (pack, serve, game-server, lua-stubs, crypt, keygen) is at build/bin/brigade after a run.
Releases are signed with the sample's key pair in build/keys (made on first use); the packed settings carry its
public key, so the game uses only releases signed with it.
TEXT
}

RELEASE=""
FRESH=0
DATA=""
DEV=0
WINDOW_ARGS=()
while [ $# -gt 0 ]; do
    case "$1" in
        -h|--help) usage; exit 0 ;;
        --fresh) FRESH=1 ;;
        --dev) DEV=1 ;;
        --resource-version)
            [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "error: --resource-version takes a whole number of at least 1" >&2; exit 2; }
            RELEASE="$2"; shift ;;
        --data)
            [ -n "${2:-}" ] || { echo "error: --data needs a folder" >&2; exit 2; }
            DATA="$2"; shift ;;
        *) WINDOW_ARGS+=("$1") ;;
    esac
    shift
done

source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"
DATA="${DATA:-$BUILD/data}"

# Without a display (and not only taking a screenshot) there is no window to open: say so before building.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " ${WINDOW_ARGS[*]:-} " != *" --screenshot "* ]] && [[ " ${WINDOW_ARGS[*]:-} " != *" --replay "* ]]; then
    die "no display to open the window on (DISPLAY is not set); on a machine without one, run under Xvfb: xvfb-run -s \"-screen 0 1600x1000x24\" ./run.sh"
fi

need dotnet "to build and run the game (install the .NET 10 SDK)"
apt_ensure "${WINDOW_PACKAGES[@]}" zip

# A warm start with nothing changed skips the builds: the stamp is newer than every source file.
STAMP="$BUILD/.run-built"
changed_since() { # changed_since STAMP PATH...
    [ -f "$1" ] || return 0
    local stamp="$1"; shift
    [ -n "$(find "$@" -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}
if changed_since "$STAMP" src native Directory.Build.props Brigade.sln \
    || [ ! -f "$BUILD/desktop/Brigade.Desktop.dll" ] || [ ! -f src/Tools/bin/Release/net10.0/brigade.dll ]; then
    build_native
    say "building the desktop host (ahead-of-time compiled, for a fast start) and the brigade tool"
    publish_desktop_host
    dotnet build src/Tools/Brigade.Tools.csproj -c Release -v quiet -nologo || die "build failed"
    mkdir -p "$BUILD"
    touch "$STAMP"
else
    say "nothing changed since the last build: starting at once"
    export BRIGADE_NATIVE_DIR="$BUILD/native"
fi
install_brigade_command
refresh_lua_stubs

if [ "$FRESH" = 1 ]; then
    say "starting afresh: removing build/server and the data folder"
    rm -rf "$BUILD/server" "$DATA"
fi

ensure_release_key

# Which release the content server offers: the one asked for, else the one already there (a newer release
# packed by hand is kept), else release 1.
SERVED="$(served_release "$BUILD/server")"
PACKED="$BUILD/.run-packed"
# The release run.sh packed on its own (not asked for with --resource-version): it follows the sample's content.
AUTO_RELEASE="$BUILD/.run-auto-release"
if [ -z "$RELEASE" ] && [ "$SERVED" -ge 1 ] && [ -f "$BUILD/app/settings.json" ] && ! changed_since "$PACKED" sample src/Tools \
    && [ "$PACKED" -nt "$STAMP" ]; then
    say "the sample is packed already (build/app, release $SERVED in build/server)"
elif [ -n "$RELEASE" ]; then
    pack_sample_app "$BUILD/app" "$RELEASE"
    rm -f "$AUTO_RELEASE"
elif [ "$SERVED" -gt 1 ] && [ "$(cat "$AUTO_RELEASE" 2>/dev/null)" = "$SERVED" ] && [ -f "$BUILD/server/entrance.json" ] \
    && [ -n "$(find sample/content sample/content-v2 -newer "$BUILD/server/entrance.json" -type f -print -quit 2>/dev/null)" ]; then
    # The release run.sh itself packed is behind the sample's content: publish the change as the next release
    # (a release packed by hand is never replaced; see below).
    say "sample/content changed since release $SERVED was packed: publishing it as release $((SERVED + 1))"
    pack_sample_app "$BUILD/app" "$((SERVED + 1))"
    echo "$((SERVED + 1))" >"$AUTO_RELEASE"
elif [ "$SERVED" -gt 1 ]; then
    say "keeping release $SERVED in build/server (--resource-version N packs another, --fresh starts again)"
    if [ -f "$BUILD/server/entrance.json" ] && [ -n "$(find sample/content -newer "$BUILD/server/entrance.json" -type f -print -quit)" ]; then
        say "note: sample/content changed since release $SERVED was packed; publish it with --resource-version $((SERVED + 1))"
    fi
    pack_sample_app "$BUILD/app" keep
else
    # A fresh start: the application carries release 1 and the content server offers the sample's second
    # release, so the first start downloads an update and the next one only verifies it.
    pack_sample_app "$BUILD/app" "$(first_served_release)"
    first_served_release >"$AUTO_RELEASE"
fi
touch "$PACKED"
say "the content server offers release $(served_release "$BUILD/server")"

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
if { [[ " ${WINDOW_ARGS[*]:-} " == *" --screenshot "* ]] || [[ " ${WINDOW_ARGS[*]:-} " == *" --replay "* ]]; } && [ -z "${DISPLAY:-}" ]; then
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
dotnet "$TOOL" game-server --port 0 --key-file "$GAME_SERVER_KEY" >"$LOGS/game-server.log" 2>&1 </dev/null &
SERVER_PIDS+=($!)
GAME_PORT="$(wait_for_port "${SERVER_PIDS[1]}" "$LOGS/game-server.log" "game server")"

# The packed application asks this content server; its gateway record names this game server.
set_json_string "$BUILD/app/settings.json" contentServerUrl "http://127.0.0.1:$CONTENT_PORT"
set_json_string "$BUILD/app/settings.json" releasePublicKey "$RELEASE_PUBLIC_KEY"
set_json_string "$BUILD/app/settings.json" gameServerPublicKey "$GAME_SERVER_PUBLIC_KEY"
set_json_string "$BUILD/app/settings.json" graphUrl "http://127.0.0.1:$CONTENT_PORT"
set_json_string "$BUILD/app/settings.json" collectorUrl "http://127.0.0.1:$CONTENT_PORT/collect"
set_json_string "$BUILD/server/entrance.json" gameServerAddress "127.0.0.1:$GAME_PORT"
say "content server http://127.0.0.1:$CONTENT_PORT, game server 127.0.0.1:$GAME_PORT (logs in ${LOGS#$ROOT/})"

if [ "$DEV" = 1 ]; then
    # Plain Lua from the sample's folders, searched in this order; what is not there comes from the bundles.
    DEV_LUA=(--dev-lua "$ROOT/sample/lua/entry")
    if [ "$(served_release "$BUILD/server")" -ge 2 ] && [ -d "$ROOT/sample/content-v2/lua" ]; then
        DEV_LUA+=(--dev-lua "$ROOT/sample/content-v2/lua")
    fi
    DEV_LUA+=(--dev-lua "$ROOT/sample/content/lua")
    WINDOW_ARGS=("${DEV_LUA[@]}" "${WINDOW_ARGS[@]}")
    say "Lua developer mode: edit sample/**/*.lua and the game restarts its Lua side"
fi

say "starting the game"
# The game's managed heap is small (about 20 MB live): a 4 MB first generation keeps about 10 MB of memory
# the runtime would otherwise hold for a larger one (its default follows the processor's cache size).
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}"
# Waited for in the background, so an interrupt or a SIGTERM reaches the traps at once, not after the window.
dotnet "$BUILD/desktop/Brigade.Desktop.dll" --app "$BUILD/app" --data "$DATA" --scene start "${WINDOW_ARGS[@]}" &
WINDOW_PID=$!
status=0
wait "$WINDOW_PID" || status=$?
WINDOW_PID=""
exit "$status"
