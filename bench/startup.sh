#!/usr/bin/env bash
# Start-up time and resident memory of the window host against bench/MinimalWindow, a minimal Raylib-cs
# program opening the same window (1334 x 750, one frame, PNG). Runs both alternately RUNS times and prints the
# medians (wall-clock and processor time) and their ratios as a Markdown table.
#   bench/startup.sh [RUNS] [--compare DIR]   (default 10; needs a display: run under xvfb-run or with DISPLAY set)
# --compare DIR adds the rows of another published host (DIR/Brigade.Desktop.dll, e.g. an older commit's
# `dotnet publish` output) measured in the same alternation, for a before/after of one run.
# Host rows: the test card (--scene testcard: the host alone) and the sample's first frame (the loading
# screen: host, shell and the entry module), both from the ahead-of-time compiled build run.sh uses.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"
RUNS=10
OTHER=""
while [ $# -gt 0 ]; do
    case "$1" in
        --compare) [ -f "${2:-}/Brigade.Desktop.dll" ] || die "--compare needs a folder with a published Brigade.Desktop.dll"; OTHER="$(cd "$2" && pwd)"; shift ;;
        *) [[ "$1" =~ ^[1-9][0-9]*$ ]] || die "usage: bench/startup.sh [RUNS] [--compare DIR]"; RUNS="$1" ;;
    esac
    shift
done
[ -n "${DISPLAY:-}" ] || ensure_display || die "no display for the window"
build_bench_programs
work="$(mktemp -d)"
# (ensure_display's own exit trap is replaced here, so the virtual display it may have started is stopped here too.)
trap 'rm -rf "$work"; if [ -n "${XVFB_PID:-}" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi' EXIT
pack_sample_app "$work/app" >/dev/null
minimal="bench/MinimalWindow/bin/Release/net10.0/MinimalWindow.dll"
host="$BUILD/desktop/Brigade.Desktop.dll"

# One run: its wall-clock time and the processor time it used (user + system, all its threads), in ms. The
# processor time moves much less with the machine's load, so it shows a change in the work done even on a busy
# machine; the wall-clock time is the figure a player sees (and what the target is about).
run() {
    local TIMEFORMAT='%R %U %S' t
    t="$( { time "$@" >/dev/null 2>&1 || true; } 2>&1 | tail -n 1)"
    awk -v t="$t" 'BEGIN { split(t, f, " "); printf "%d %d\n", f[1] * 1000, (f[2] + f[3]) * 1000 }'
}
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
col() { cut -d' ' -f"$1" "$2"; }

load_before="$(cut -d' ' -f1 /proc/loadavg)"
: >"$work/min" ; : >"$work/card" ; : >"$work/sample" ; : >"$work/ocard" ; : >"$work/osample"
for i in $(seq 1 "$RUNS"); do
    run dotnet "$minimal" --screenshot "$work/m.png" >>"$work/min"
    run dotnet "$host" --app "$work/app" --data "$work/data" --scene testcard --screenshot "$work/c.png" --frames 1 --mute >>"$work/card"
    run dotnet "$host" --app "$work/app" --data "$work/data" --scene start --screenshot "$work/s.png" --frames 1 --mute >>"$work/sample"
    if [ -n "$OTHER" ]; then
        run dotnet "$OTHER/Brigade.Desktop.dll" --app "$work/app" --data "$work/data" --scene testcard --screenshot "$work/c.png" --frames 1 --mute >>"$work/ocard"
        run dotnet "$OTHER/Brigade.Desktop.dll" --app "$work/app" --data "$work/data" --scene start --screenshot "$work/s.png" --frames 1 --mute >>"$work/osample"
    fi
done
m=$(col 1 "$work/min" | median); c=$(col 1 "$work/card" | median); s=$(col 1 "$work/sample" | median)
mc=$(col 2 "$work/min" | median); cc=$(col 2 "$work/card" | median); sc=$(col 2 "$work/sample" | median)
ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }
range() { echo "$(col "$1" "$2" | sort -n | head -1)–$(col "$1" "$2" | sort -n | tail -1)"; }
echo "| start to first frame's PNG (median of $RUNS) | ms | ratio to the minimal program | processor time, ms | its ratio |"
echo "|---|---|---|---|---|"
echo "| minimal Raylib-cs program | $m | 1.00 | $mc | 1.00 |"
echo "| window host, test card | $c | $(ratio "$c" "$m") | $cc | $(ratio "$cc" "$mc") |"
echo "| window host, sample's first frame (loading screen) | $s | $(ratio "$s" "$m") | $sc | $(ratio "$sc" "$mc") |"
if [ -n "$OTHER" ]; then
    oc=$(col 1 "$work/ocard" | median); os=$(col 1 "$work/osample" | median)
    occ=$(col 2 "$work/ocard" | median); osc=$(col 2 "$work/osample" | median)
    echo "| $OTHER, test card | $oc | $(ratio "$oc" "$m") | $occ | $(ratio "$occ" "$mc") |"
    echo "| $OTHER, sample's first frame | $os | $(ratio "$os" "$m") | $osc | $(ratio "$osc" "$mc") |"
fi
echo "(wall-clock min–max: minimal $(range 1 "$work/min"), test card $(range 1 "$work/card"), sample $(range 1 "$work/sample") ms; $(nproc) cores, load $load_before at the start, $(cut -d' ' -f1 /proc/loadavg) at the end)"
