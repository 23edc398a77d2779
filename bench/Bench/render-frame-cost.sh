#!/usr/bin/env bash
# Frame cost of the demo town (scene 9) in a 1280x720 window under Xvfb (software OpenGL on this kind of machine):
# median milliseconds per frame and draw calls, per view, quality level and static merging on/off.
# Each line is one run of N frames (frame cap off); compare lines from the same invocation only.
#   bench/Bench/render-frame-cost.sh [frames=600] [runs=3]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
frames=${1:-600}
runs=${2:-3}
command -v xvfb-run >/dev/null || { echo "xvfb-run is not installed (package xvfb)" >&2; exit 1; }
dotnet build -c Release "$root/src/App/App.csproj" -nologo -v q >/dev/null
dll="$root/src/App/bin/Release/net10.0/ThrottleTown.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

measure() {   # view quality(1-4) batching label
    printf '{ "Quality": %d, "FrameCap": 0, "DemoView": %d, "DemoStaticBatching": %d }\n' "$2" "$1" "$3" > "$work/prefs.json"
    for run in $(seq "$runs"); do
        rm -f "$work/game.log"
        xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" \
            dotnet "$dll" --scene 9 --frames "$frames" --prefs "$work/prefs.json" --log "$work/game.log" >/dev/null 2>&1
        printf '%-34s run %d: %s\n' "$4" "$run" "$(grep -o 'quality.*' "$work/game.log" | tail -1)"
    done
}

measure 1 2 1 "whole town, quality 1, merged"
measure 1 2 0 "whole town, quality 1, not merged"
for q in 1 2 3 4; do measure 0 "$q" 1 "orbit, quality $((q - 1)), merged"; done
