#!/usr/bin/env bash
# Resident memory of the sample running in the window host against bench/MinimalWindow --scene, a minimal
# Raylib-cs program loading and drawing what the sample's running screen draws (the sample's images at their
# sizes, its font with text, a comparable number of sprites). Both run alternately RUNS times; each is sampled
# SETTLE seconds after it is up (the host: after the game server login line, "Game: Logged in as player"; the
# anchor: after its first frame) from /proc/PID/smaps. Prints the medians, their ratio and where the memory
# goes (smaps categories) as Markdown tables.
#   bench/memory.sh [RUNS] [SETTLE]   (defaults 5 and 5; needs a display: run under xvfb-run or with DISPLAY set)
# The host runs as ./run.sh runs it: the published build (self-contained, the framework trimmed, compiled ahead of
# time; scripts/common.sh publish_desktop_host), the runtime settings it ships with, the
# sample packed with its second release on a local content server (downloaded once before the measured runs)
# and a local game server.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
RUNS="${1:-5}"
SETTLE="${2:-5}"
[ -n "${DISPLAY:-}" ] || ensure_display || die "no display for the window"
# MEMORY_NO_BUILD=1 measures what is built already (trying settings one after another).
if [ -z "${MEMORY_NO_BUILD:-}" ]; then
    build_bench_programs
fi
work="$(mktemp -d)"
PIDS=()
cleanup() {
    local pid
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
    rm -rf "$work"
    if [ -n "${XVFB_PID:-}" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi
}
trap cleanup EXIT
ensure_release_key
pack_sample_app "$work/app" "$(first_served_release)" >/dev/null
minimal="bench/MinimalWindow/bin/Release/net10.0/MinimalWindow.dll"
host="${MEMORY_HOST_DIR:-$BUILD/desktop}/Brigade.Desktop.dll"
tool="src/Tools/bin/Release/net10.0/brigade.dll"

port_of() { # port_of PID LOG
    local port
    for _ in $(seq 1 300); do
        port="$(sed -n 's|.*127\.0\.0\.1:\([0-9][0-9]*\).*|\1|p' "$2" | head -n 1)"
        if [ -n "$port" ]; then echo "$port"; return 0; fi
        kill -0 "$1" 2>/dev/null || break
        sleep 0.1
    done
    cat "$2" >&2
    die "a server did not start"
}
dotnet "$tool" serve "$work/server" --port 0 --graph >"$work/content.log" 2>&1 </dev/null &
PIDS+=($!)
content_port="$(port_of "${PIDS[0]}" "$work/content.log")"
dotnet "$tool" game-server --port 0 --key-file "$GAME_SERVER_KEY" >"$work/game.log" 2>&1 </dev/null &
PIDS+=($!)
game_port="$(port_of "${PIDS[1]}" "$work/game.log")"
set_json() { sed -i "s|\"$2\": *\"[^\"]*\"|\"$2\": \"$3\"|" "$1"; }
set_json "$work/app/settings.json" contentServerUrl "http://127.0.0.1:$content_port"
set_json "$work/app/settings.json" releasePublicKey "$RELEASE_PUBLIC_KEY"
set_json "$work/app/settings.json" gameServerPublicKey "$GAME_SERVER_PUBLIC_KEY"
set_json "$work/app/settings.json" graphUrl "http://127.0.0.1:$content_port"
set_json "$work/app/settings.json" collectorUrl "http://127.0.0.1:$content_port/collect"
set_json "$work/server/entrance.json" gameServerAddress "127.0.0.1:$game_port"

# measure NAME LINE COMMAND...: starts the command, waits for LINE in its output (60 s at most), waits SETTLE
# seconds, keeps a copy of its smaps as $work/NAME.N.smaps and stops it.
measure() {
    local name="$1" line="$2"; shift 2
    local log="$work/$name.log" pid n
    n=$(( $(find "$work" -maxdepth 1 -name "$name.*.smaps" | wc -l) + 1 ))
    "$@" >"$log" 2>&1 </dev/null &
    pid=$!
    for _ in $(seq 1 600); do
        grep -q -- "$line" "$log" && break
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    if ! grep -q -- "$line" "$log"; then
        kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
        tail -20 "$log" >&2
        die "$name: no \"$line\" within 60 s"
    fi
    sleep "$SETTLE"
    cp "/proc/$pid/smaps" "$work/$name.$n.smaps"
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
}

# run.sh's runtime environment for the game (its DOTNET_ lines), nothing else; MEMORY_HOST_ENV="NAME=VALUE ..."
# adds settings to try.
# shellcheck disable=SC2206
host_run=(env DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}" ${MEMORY_HOST_ENV:-} dotnet "$host" --app "$work/app" --data "$work/data" --scene start --mute)
# MEMORY_COMPARE_DIR=DIR: a second published host (an earlier build, say; without MEMORY_HOST_ENV) measured in the
# same rounds, for a before/after.
compare_run=()
if [ -n "${MEMORY_COMPARE_DIR:-}" ]; then
    compare_run=(env DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}" dotnet "$MEMORY_COMPARE_DIR/Brigade.Desktop.dll" --app "$work/app" --data "$work/data" --scene start --mute)
fi
say "first start of the sample: downloading its second release (not measured)"
measure warmup "Game: Logged in as player" "${host_run[@]}"
rm -f "$work"/warmup.*
say "measuring: $RUNS alternating runs, each sampled $SETTLE s after it is up"
for _ in $(seq 1 "$RUNS"); do
    measure minimal "drawing the scene" dotnet "$minimal" --scene "$ROOT/sample" --seconds 600
    measure sample "Game: Logged in as player" "${host_run[@]}"
    if [ ${#compare_run[@]} -gt 0 ]; then measure compare "Game: Logged in as player" "${compare_run[@]}"; fi
done

# The categories of a process's memory, from the mapping each resident page belongs to (kB):
#   heaps             anonymous memory: the managed heap, the C heap (Lua, the GL driver's textures and compiled
#                     shaders, raylib's buffers), thread stacks (smaps cannot tell the managed heap from the rest
#                     reliably: the GC's committed regions and the C heap's arenas are both plain anonymous memory)
#   JIT code, stubs   the runtime's double-mapped executable memory (memfd:doublemapper)
#   GL driver         Mesa's libraries (libLLVM, libgallium, the DRI driver, libGLX_mesa, libglapi)
#   runtime           the .NET runtime's own libraries (libcoreclr, libclrjit, libSystem.*.so, host)
#   framework dlls    the framework's assemblies (the shared framework's, or those a self-contained host carries)
#   app dlls          the program's own and its packages' assemblies (and their ahead-of-time code)
#   app native libs   raylib, Lua, the connection library
#   other             every other library and file (libc, X11, fonts, ...)
categories() { # categories SMAPS
    awk '
        function kind(path) {
            if (path == "" || path == "[heap]" || path ~ /^\[(anon|stack)/) return "heaps"
            if (path ~ /doublemapper/) return "JIT code, stubs"
            if (path ~ /libLLVM|libgallium|_dri\.so|dri_gbm|libGLX_mesa|libglapi|libEGL_mesa|libdrm/) return "GL driver"
            if (path ~ /libcoreclr|libclrjit|libclrgc|libSystem\.|libhostfxr|libhostpolicy|libmscordaccore|\/dotnet$/) return "runtime"
            # The shared framework, or the framework a self-contained host carries in its own folder.
            if (path ~ /\/shared\/Microsoft\.NETCore\.App\// || path ~ /\/(System\.[^\/]*|Microsoft\.[^\/]*|netstandard|mscorlib|WindowsBase)\.dll$/) return "framework dlls"
            if (path ~ /\.dll$/) return "app dlls"
            if (path ~ /libraylib|liblua|libnetworkdll|lua54/) return "app native libs"
            return "other"
        }
        /^[0-9a-f]+-[0-9a-f]+ / {
            n++
            path = (NF >= 6) ? $6 : ""
            for (i = 7; i <= NF; i++) path = path " " $i
            k[n] = kind(path); next
        }
        /^Rss:/ { rss[n] = $2 }
        END {
            for (i = 1; i <= n; i++) { kb[k[i]] += rss[i]; total += rss[i] }
            for (c in kb) printf "%s\t%d\n", c, kb[c]; printf "total\t%d\n", total
        }
    ' "$1"
}
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print 0; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for f in "$work"/*.smaps; do categories "$f" >"${f%.smaps}.cat"; done
value() { # value NAME CATEGORY: the median over runs, MB
    local f
    for f in "$work/$1".*.cat; do awk -F'\t' -v c="$2" '$1 == c { v = $2 } END { print v + 0 }' "$f"; done | median \
        | awk '{ printf "%.1f", $1 / 1024 }'
}
m=$(value minimal total); s=$(value sample total)
echo "| resident memory (median of $RUNS alternating runs, $SETTLE s after start-up) | MB | ratio to the minimal program |"
echo "|---|---|---|"
echo "| minimal Raylib-cs program drawing the sample's scene (MinimalWindow --scene) | $m | 1.00 |"
echo "| window host, the sample running ($SETTLE s after the game server login) | $s | $(awk "BEGIN { printf \"%.2f\", $s / $m }") |"
range() { for f in "$work/$1".*.cat; do awk -F'\t' '$1 == "total" { printf "%.1f\n", $2 / 1024 }' "$f"; done | sort -n | sed -n '1p;$p' | paste -sd'-'; }
if [ ${#compare_run[@]} -gt 0 ]; then
    o=$(value compare total)
    echo "| window host from $MEMORY_COMPARE_DIR, the same | $o | $(awk "BEGIN { printf \"%.2f\", $o / $m }") |"
fi
echo "(min–max: minimal $(range minimal), sample $(range sample)$([ ${#compare_run[@]} -eq 0 ] || echo ", compared host $(range compare)") MB; $(nproc) cores, load $(cut -d' ' -f1 /proc/loadavg))"
echo
if [ ${#compare_run[@]} -gt 0 ]; then
    echo "| where it goes (median MB) | minimal | sample | difference | compared host |"
    echo "|---|---|---|---|---|"
else
    echo "| where it goes (median MB) | minimal | sample | difference |"
    echo "|---|---|---|---|"
fi
for c in "heaps" "JIT code, stubs" "GL driver" "runtime" "framework dlls" "app dlls" "app native libs" "other"; do
    a=$(value minimal "$c"); b=$(value sample "$c")
    if [ ${#compare_run[@]} -gt 0 ]; then
        echo "| $c | $a | $b | $(awk "BEGIN { printf \"%+.1f\", $b - $a }") | $(value compare "$c") |"
    else
        echo "| $c | $a | $b | $(awk "BEGIN { printf \"%+.1f\", $b - $a }") |"
    fi
done
if [ -n "${MEMORY_KEEP:-}" ]; then mkdir -p "$MEMORY_KEEP" && cp "$work"/*.smaps "$work"/*.log "$MEMORY_KEEP"/; fi
