#!/usr/bin/env bash
# Runs the mutated-chunk fuzz test of the Lua sandbox with many cases: tests/lua-fuzz.sh [cases] [seed]
# (./test.sh runs it with a few hundred cases and a fixed seed).
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
build_native
export BRIGADE_LUA_FUZZ_CASES="${1:-20000}"
export BRIGADE_LUA_FUZZ_SEED="${2:-$RANDOM}"
say "fuzzing the Lua sandbox: $BRIGADE_LUA_FUZZ_CASES mutated chunks, seed $BRIGADE_LUA_FUZZ_SEED"
dotnet test tests/Brigade.Platform.Tests -nologo -v quiet --filter "FullyQualifiedName~LuaChunkFuzzTests" \
    --logger "console;verbosity=detailed" | grep -E "mutated chunks|Passed!|Failed!|Error"
