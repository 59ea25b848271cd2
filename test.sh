#!/usr/bin/env bash
# Builds everything and runs every test: the native library's C tests (ctest) and all .NET test projects.
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

need dotnet "to build and test the C# projects (install the .NET 10 SDK)"
apt_ensure "${WINDOW_PACKAGES[@]}" "${XVFB_PACKAGES[@]}"
build_native

failed=0
style_failed=0
mkdir -p "$BUILD"
ctest_log="$BUILD/ctest.log"
: >"$ctest_log"
if [ -f "$BUILD/native/CTestTestfile.cmake" ]; then
    say "running the native library's tests (ctest)"
    set +e
    (cd "$BUILD/native" && ctest --output-on-failure) 2>&1 | tee "$ctest_log"
    [ "${PIPESTATUS[0]}" -eq 0 ] || failed=1
    set -e
fi

say "checking the code style (.editorconfig)"
if ! dotnet format Brigade.sln --verify-no-changes -v quiet >"$BUILD/format.log" 2>&1; then
    cat "$BUILD/format.log"
    say "the code deviates from .editorconfig: run 'dotnet format Brigade.sln' and commit the result"
    failed=1
    style_failed=1
fi

say "building the solution"
dotnet build Brigade.sln -c Debug -v quiet -nologo || die "build failed"

ensure_display || say "no X display and no Xvfb: window tests will report themselves skipped"

say "running the .NET tests"
log="$BUILD/dotnet-test.log"
set +e
dotnet test Brigade.sln -c Debug --no-build -nologo -v quiet 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
[ "$rc" -eq 0 ] || failed=1

# One closing line over everything: the native tests (ctest) and every .NET test project.
read -r native_passed native_failed < <(awk '
    /tests passed, [0-9]+ tests failed out of/ { for (i = 1; i <= NF; i++) { if ($i == "failed") f = $(i-2); if ($i == "of") t = $(i+1) } }
    END { printf "%d %d\n", t - f, f }' "$ctest_log")
read -r dotnet_passed dotnet_failed dotnet_skipped < <(awk '/Passed!|Failed!/ {
        for (i = 1; i <= NF; i++) {
            v = $(i+1); gsub(",", "", v)
            if ($i == "Failed:") f += v; if ($i == "Passed:") p += v; if ($i == "Skipped:") s += v
        }
     }
     END { printf "%d %d %d\n", p, f, s }' "$log")
if [ "$rc" -ne 0 ] && [ "$dotnet_failed" -eq 0 ]; then
    # The run failed without a failing test: a test host crashed or aborted; count it so the line never reads clean.
    say "the .NET test run failed without reporting a failing test (a crashed or aborted test host); see $log"
    dotnet_failed=1
fi
if [ "$failed" -ne 0 ] && [ "$native_failed" -eq 0 ] && [ "$rc" -eq 0 ]; then
    say "ctest failed without reporting a failing test; see $ctest_log"
    native_failed=1
fi
say "native: $native_passed passed, $native_failed failed; .NET: $dotnet_passed passed, $dotnet_failed failed, $dotnet_skipped skipped"
echo "$((native_passed + dotnet_passed)) passed, $((native_failed + dotnet_failed + style_failed)) failed"
exit $failed
