# Shared set-up for run.sh, test.sh and .ci/run. Sourced, not run.
# Every step says what it does; a missing tool ends the script with a message that names it.

say() { printf '\033[1m==> %s\033[0m\n' "$*"; }
die() { printf 'error: %s\n' "$*" >&2; exit 1; }

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
BUILD="$ROOT/build"
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need() { # need TOOL "what it is for"
    command -v "$1" >/dev/null 2>&1 || die "'$1' is not installed; it is needed $2."
}

is_root() { [ "$(id -u)" = 0 ]; }

is_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# Installs Debian packages that are missing, when we may (root with apt-get); otherwise says what to install.
apt_ensure() { # apt_ensure PKG...
    local missing=()
    for p in "$@"; do
        # Newer Debian releases renamed some libraries with a "t64" suffix; either name counts as present.
        is_installed "$p" || is_installed "${p}t64" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if is_root && command -v apt-get >/dev/null 2>&1; then
        say "installing ${missing[*]}"
        if [ -z "${BRIGADE_APT_UPDATED:-}" ]; then
            apt-get update -qq >/dev/null || die "apt-get update failed"
            export BRIGADE_APT_UPDATED=1
        fi
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
            || die "could not install ${missing[*]}"
    else
        die "missing Debian packages: ${missing[*]} (install them with: sudo apt-get install ${missing[*]})"
    fi
}

# Libraries the window needs at run time (OpenGL through Mesa, X11), and a virtual display for headless machines.
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
XVFB_PACKAGES=(xvfb xauth)

build_native() {
    need cmake "to build the native libraries"
    need g++ "to build the native libraries"
    # The connection library's cryptography comes from libsodium (and pkg-config finds it).
    apt_ensure libsodium-dev pkg-config
    if [ -f "$ROOT/native/networkdll/CMakeLists.txt" ]; then
        say "building the native connection library (native/networkdll)"
        cmake -S "$ROOT/native/networkdll" -B "$BUILD/native" -DCMAKE_BUILD_TYPE=Release >/dev/null \
            || die "cmake configure of native/networkdll failed"
        cmake --build "$BUILD/native" -j "$(nproc)" >/dev/null || die "native build failed"
        export BRIGADE_NATIVE_DIR="$BUILD/native"
    fi
    # The Lua binding cannot start without its glue library, so it is always built.
    say "building the Lua glue library (native/luaglue)"
    cmake -S "$ROOT/native/luaglue" -B "$BUILD/luaglue" -DCMAKE_BUILD_TYPE=Release >/dev/null \
        || die "cmake configure of native/luaglue failed"
    cmake --build "$BUILD/luaglue" -j "$(nproc)" >/dev/null || die "build of native/luaglue failed"
    export BRIGADE_LUAGLUE_DIR="$BUILD/luaglue"
}

# The desktop host as run.sh starts it, into build/desktop: self-contained, the framework's assemblies trimmed to
# what the host uses (about 20 MB less resident memory) and everything compiled ahead of time (ReadyToRun), for a
# fast start (src/Desktop/Brigade.Desktop.csproj says what is kept). It starts as before, with
# `dotnet build/desktop/Brigade.Desktop.dll` (the runtime in the folder is the one used) or build/desktop/Brigade.Desktop.
# The trimmer's analysis warnings (reflection in our own assemblies, which are kept whole) go to
# build/desktop-trim-warnings.txt; the build says how many there are.
publish_desktop_host() {
    local log="$BUILD/desktop-publish.log" status=0
    mkdir -p "$BUILD"
    dotnet publish "$ROOT/src/Desktop/Brigade.Desktop.csproj" -c Release -r linux-x64 \
        -o "$BUILD/desktop" -v quiet -nologo "$@" >"$log" 2>&1 || status=$?
    local warnings n
    warnings="$(grep -F "Trim analysis warning" "$log" | sort -u || true)"
    grep -v -F "Trim analysis warning" "$log" || true
    rm -f "$log"
    [ "$status" = 0 ] || die "build failed"
    # The trimmer runs only when something changed; its last report is kept.
    if [ -n "$warnings" ]; then
        printf '%s\n' "$warnings" >"$BUILD/desktop-trim-warnings.txt"
        n=$(printf '%s\n' "$warnings" | wc -l)
        say "the trimmer's analysis noted $n uses of reflection in our assemblies, which are kept whole (${BUILD#$ROOT/}/desktop-trim-warnings.txt)"
    fi
}

# What the start-up and memory benchmarks run: the native libraries, the anchor program, the brigade tool
# (it packs the sample) and the published host.
build_bench_programs() {
    build_native >/dev/null
    dotnet build "$ROOT/bench/MinimalWindow" -c Release -v quiet -nologo >/dev/null || die "build failed"
    dotnet build "$ROOT/src/Tools" -c Release -v quiet -nologo >/dev/null || die "build failed"
    publish_desktop_host >/dev/null
}

# Starts a virtual X display when none is set, so window tests and screenshots work on headless machines.
ensure_display() {
    if [ -n "${DISPLAY:-}" ] && [ -z "${BRIGADE_FORCE_XVFB:-}" ]; then return 0; fi
    command -v Xvfb >/dev/null 2>&1 || return 1
    local n=97
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1600x1000x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    if [ ! -e "/tmp/.X11-unix/X$n" ]; then
        kill "$XVFB_PID" 2>/dev/null || true
        say "Xvfb did not start a display on :$n"
        unset DISPLAY
        return 1
    fi
    export DISPLAY=":$n"
    trap 'kill "$XVFB_PID" 2>/dev/null || true' EXIT
    say "started a virtual display on $DISPLAY"
}

# Puts the brigade command at a stable place (build/bin/brigade) that the README names.
install_brigade_command() {
    local tool="$ROOT/src/Tools/bin/Release/net10.0/brigade.dll"
    mkdir -p "$BUILD/bin"
    printf '#!/bin/sh\n# The brigade tool (pack, serve, game-server, lua-stubs, crypt, keygen), built by run.sh.\nexec dotnet "%s" "$@"\n' "$tool" >"$BUILD/bin/brigade"
    chmod +x "$BUILD/bin/brigade"
}

# The LuaLS stubs of what the shell publishes to Lua, where sample/.luarc.json looks for them
# (sample/.lua-stubs/, not committed: they follow the build). Written again when the tool is newer.
refresh_lua_stubs() {
    local tool="$ROOT/src/Tools/bin/Release/net10.0/brigade.dll" stubs="$ROOT/sample/.lua-stubs/brigade.lua"
    [ -f "$stubs" ] && [ "$stubs" -nt "$tool" ] && return 0
    mkdir -p "$(dirname "$stubs")"
    dotnet "$tool" lua-stubs "$stubs" >/dev/null || die "writing the Lua stubs failed"
    say "wrote the Lua stubs for editors (${stubs#$ROOT/}, named by sample/.luarc.json)"
}

# The resource version of the release a content server folder's gateway record names (0 when there is none).
served_release() { # served_release SERVER_DIR
    local record="$1/entrance.json"
    [ -f "$record" ] || { echo 0; return; }
    sed -n 's/.*"resourceVersion": *\([0-9][0-9]*\).*/\1/p' "$record" | head -n 1 | grep . || echo 0
}

# Lays the sample application out as an installed one: settings and scenes from sample/app, the entry Lua
# module from sample/lua/entry encrypted with the application's key into StreamingAssets/entry/.
# Needs the brigade tool built in Release.
# The sample publisher's key pair for signed releases, made on first use (build/keys, never committed).
ensure_release_key() {
    local tool="$ROOT/src/Tools/bin/Release/net10.0/brigade.dll"
    if [ ! -f "$BUILD/keys/release.key" ]; then
        say "making the sample's release signing key (build/keys)"
        dotnet "$tool" keygen "$BUILD/keys" >/dev/null || die "making the release signing key failed"
    fi
    RELEASE_KEY="$BUILD/keys/release.key"
    RELEASE_PUBLIC_KEY="$(tr -d '\n' <"$BUILD/keys/release.pub")"
    if [ ! -f "$BUILD/keys/game-server.key" ]; then
        say "making the sample game server's key pair (build/keys)"
        dotnet "$tool" keygen "$BUILD/keys" --game-server >/dev/null || die "making the game server's key failed"
    fi
    GAME_SERVER_KEY="$BUILD/keys/game-server.key"
    GAME_SERVER_PUBLIC_KEY="$(tr -d '\n' <"$BUILD/keys/game-server.pub")"
}

# The content of a release after the first: sample/content with sample/content-v2 laid over it, copied to DIR
# (prints DIR). Without sample/content-v2 it is sample/content itself.
release_content() { # release_content DIR
    local dir="$1"
    if [ ! -d "$ROOT/sample/content-v2" ]; then echo "$ROOT/sample/content"; return; fi
    mkdir -p "$dir"
    cp -r "$ROOT/sample/content/." "$dir/"
    cp -r "$ROOT/sample/content-v2/." "$dir/"
    echo "$dir"
}

# The release run.sh serves on a fresh start: 2 when the sample has a second release (the first start then
# downloads a real update), else 1.
first_served_release() {
    if [ -d "$ROOT/sample/content-v2" ]; then echo 2; else echo 1; fi
}

pack_sample_app() { # pack_sample_app DEST [SERVER_RELEASE]
    local dest="$1" release="${2:-1}"
    local sign=()
    [ -n "${RELEASE_KEY:-}" ] && sign=(--sign "$RELEASE_KEY")
    local tool="$ROOT/src/Tools/bin/Release/net10.0/brigade.dll"
    [ -f "$tool" ] || die "the brigade tool is not built ($tool)"
    say "packing the sample application into ${dest#$ROOT/}"
    rm -rf "$dest"
    mkdir -p "$dest/StreamingAssets/entry"
    cp -r "$ROOT/sample/app/." "$dest/"
    local src
    for src in "$ROOT"/sample/lua/entry/*.lua; do
        cp "$src" "$dest/StreamingAssets/entry/$(basename "${src%.lua}").bytes"
    done
    dotnet "$tool" crypt "$dest/StreamingAssets/entry" --app "$dest" || die "encrypting the entry module failed"
    # The sample's bundles and manifest, packaged into the app as release 1 and, unless SERVER_RELEASE is
    # "keep", as that release of a content server folder beside the app (run.sh serves it and points the
    # packed settings at it). A release other than 1 is packed through a scratch copy of the app, so the
    # shipped application stays at release 1 and the client has a real update to download.
    if [ -d "$ROOT/sample/content" ]; then
        local server
        server="$(dirname "$dest")/server"
        if [ "$release" = 1 ]; then
            dotnet "$tool" pack "$ROOT/sample/content" --app "$dest" --server "$server" --resource-version 1 "${sign[@]}" >/dev/null \
                || die "packing the sample content failed"
        else
            dotnet "$tool" pack "$ROOT/sample/content" --app "$dest" --resource-version 1 >/dev/null \
                || die "packing the sample content failed"
            if [ "$release" != keep ]; then
                local scratch content
                scratch="$(mktemp -d)"
                cp "$dest/settings.json" "$scratch/"
                # Release 2 and later: the content with the sample's second release laid over it
                # (sample/content-v2: a changed Lua module, a changed atlas, a new menu).
                content="$(release_content "$scratch/content")"
                say "packing release $release of the sample content into ${server#$ROOT/}"
                dotnet "$tool" pack "$content" --app "$scratch" --server "$server" --resource-version "$release" "${sign[@]}" >/dev/null \
                    || die "packing release $release of the sample content failed"
                rm -rf "$scratch"
            fi
        fi
    fi
    # Android emulation (--platform android) reads streaming assets out of the package, as a device does.
    need zip "to pack the streaming assets into the application package for Android emulation"
    local stage
    stage="$(mktemp -d)"
    mkdir -p "$stage/assets"
    cp -r "$dest/StreamingAssets/." "$stage/assets/"
    (cd "$stage" && zip -qr "$dest/brigade.apk" assets) || die "packing brigade.apk failed"
    rm -rf "$stage"
}
