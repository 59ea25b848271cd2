#!/usr/bin/env bash
# Builds and runs the game in a desktop window, on the bundled sample content.
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

need dotnet "to build and run the game (install the .NET 10 SDK)"
apt_ensure "${WINDOW_PACKAGES[@]}"
build_native

say "building the desktop host"
dotnet build src/Desktop/Brigade.Desktop.csproj -c Release -v quiet -nologo || die "build failed"

say "starting the game"
exec dotnet "src/Desktop/bin/Release/net10.0/Brigade.Desktop.dll" "$@"
