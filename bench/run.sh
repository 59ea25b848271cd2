#!/usr/bin/env bash
# Runs every benchmark and writes one Markdown report (build/bench-report.md; --quick: build/bench-report-quick.md):
# the BenchmarkDotNet rows beside their anchors, then the start-up time against bench/MinimalWindow
# (bench/startup.sh: 10 alternating runs, 3 in the quick mode).
# Options pass through to the report: --quick, --launches N, --out FILE, --filter TEXT.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
quick=0
out=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[$i]}" in
        --quick) quick=1 ;;
        --out) out="${args[$((i + 1))]:-}" ;;
    esac
done
[ -n "$out" ] || { [ "$quick" = 1 ] && out="$BUILD/bench-report-quick.md" || out="$BUILD/bench-report.md"; }
build_native
ensure_display || say "no X display and no Xvfb: the window benchmarks and the start-up time are left out of the report"
dotnet run -c Release --project bench/Brigade.Bench -- report "$@" --out "$out"
if [ -n "${DISPLAY:-}" ]; then
    { echo; echo "## Start-up to the first drawn frame"; echo; bench/startup.sh "$([ "$quick" = 1 ] && echo 3 || echo 10)"; } >>"$out"
    say "appended the start-up time to $out"
fi
