#!/usr/bin/env bash
# Runs every benchmark and writes one Markdown table (build/bench-report.md; --quick: build/bench-report-quick.md).
# Options pass through: --quick, --launches N, --out FILE, --filter TEXT.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
build_native
ensure_display || say "no X display and no Xvfb: the window benchmarks are left out of the report"
exec dotnet run -c Release --project bench/Brigade.Bench -- report "$@"
