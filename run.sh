#!/usr/bin/env bash
# Builds the game, packs the bundled sample application into build/app and runs it in a desktop window.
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

say "starting the game"
exec dotnet "src/Desktop/bin/Release/net10.0/Brigade.Desktop.dll" --app "$BUILD/app" --data "$BUILD/data" --scene start "$@"
