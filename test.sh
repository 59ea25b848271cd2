#!/usr/bin/env bash
# Builds everything and runs every test: the native library's C tests (ctest) and all .NET test projects.
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

need dotnet "to build and test the C# projects (install the .NET 10 SDK)"
apt_ensure "${WINDOW_PACKAGES[@]}" "${XVFB_PACKAGES[@]}"
build_native

failed=0
if [ -f "$BUILD/native/CTestTestfile.cmake" ]; then
    say "running the native library's tests (ctest)"
    (cd "$BUILD/native" && ctest --output-on-failure) || failed=1
fi

say "building the solution"
dotnet build Brigade.sln -c Debug -v quiet -nologo || die "build failed"

ensure_display || say "no X display and no Xvfb: window tests will report themselves skipped"

say "running the .NET tests"
log="$BUILD/dotnet-test.log"
mkdir -p "$BUILD"
set +e
dotnet test Brigade.sln -c Debug --no-build -nologo -v quiet 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
[ "$rc" -eq 0 ] || failed=1

# One closing line over all test projects.
awk '/Passed!|Failed!/ {
        for (i = 1; i <= NF; i++) {
            if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
        }
        gsub(",", "", f)
     }
     END { printf "dotnet: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $failed
