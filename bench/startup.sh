#!/usr/bin/env bash
# Start-up time and resident memory of the window host against bench/MinimalWindow, a minimal Raylib-cs
# program opening the same window (1334 x 750, one frame, PNG). Runs both alternately RUNS times and prints the
# medians and their ratios as a Markdown table.
#   bench/startup.sh [RUNS]        (default 10; needs a display: run under xvfb-run or with DISPLAY set)
# Host rows: the test card (--scene testcard: the host alone) and the sample's first frame (the loading
# screen: host, shell and the entry module), both from the ahead-of-time compiled build run.sh uses.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
RUNS="${1:-10}"
[ -n "${DISPLAY:-}" ] || ensure_display || die "no display for the window"
build_native >/dev/null
dotnet build bench/MinimalWindow -c Release -v quiet -nologo >/dev/null || die "build failed"
dotnet build src/Tools -c Release -v quiet -nologo >/dev/null || die "build failed"
dotnet publish src/Desktop/Brigade.Desktop.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$BUILD/desktop" -v quiet -nologo >/dev/null || die "build failed"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pack_sample_app "$work/app" >/dev/null
minimal="bench/MinimalWindow/bin/Release/net10.0/MinimalWindow.dll"
host="$BUILD/desktop/Brigade.Desktop.dll"

ms() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1 || true; e=$(date +%s%N); echo $(( (e - s) / 1000000 )); }
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

: >"$work/min" ; : >"$work/card" ; : >"$work/sample"
for i in $(seq 1 "$RUNS"); do
    ms dotnet "$minimal" --screenshot "$work/m.png" >>"$work/min"
    ms dotnet "$host" --app "$work/app" --data "$work/data" --scene testcard --screenshot "$work/c.png" --frames 1 --mute >>"$work/card"
    ms dotnet "$host" --app "$work/app" --data "$work/data" --scene start --screenshot "$work/s.png" --frames 1 --mute >>"$work/sample"
done
m=$(median <"$work/min"); c=$(median <"$work/card"); s=$(median <"$work/sample")
echo "| start to first frame's PNG (median of $RUNS) | ms | ratio to the minimal program |"
echo "|---|---|---|"
echo "| minimal Raylib-cs program | $m | 1.00 |"
echo "| window host, test card | $c | $(awk "BEGIN { printf \"%.2f\", $c / $m }") |"
echo "| window host, sample's first frame (loading screen) | $s | $(awk "BEGIN { printf \"%.2f\", $s / $m }") |"
echo "(min–max: minimal $(sort -n "$work/min" | head -1)–$(sort -n "$work/min" | tail -1), test card $(sort -n "$work/card" | head -1)–$(sort -n "$work/card" | tail -1), sample $(sort -n "$work/sample" | head -1)–$(sort -n "$work/sample" | tail -1) ms; $(nproc) cores, load $(cut -d' ' -f1 /proc/loadavg))"
