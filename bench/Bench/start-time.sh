#!/usr/bin/env bash
# Start-up time to the first menu frame: the published single-file ReadyToRun build against `dotnet run` (the
# README's command, already built) and the framework-dependent Release build started by `dotnet`. Each run is a
# fresh process under Xvfb that draws the front end's first frame and quits (`--frames 1`); the figure is the wall
# time from launch to exit, median of N runs, on one X server started first. The disk cache is warm (the machine
# is shared, so it is not dropped).
#   bench/Bench/start-time.sh [runs=5]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
runs=${1:-5}
rid=linux-x64
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (package xvfb)" >&2; exit 1; }
work=$(mktemp -d)
# One X server for all runs, started first so its own start-up is not counted, on a display number nobody holds.
# -noreset: a server that resets when its last client leaves refuses the next one for a moment.
while :; do
    n=$(( 200 + RANDOM % 700 ))
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || break
done
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
export DISPLAY=:$n

dotnet publish "$root/src/App" -c Release -r "$rid" -o "$work/published" -nologo -v q >/dev/null
dotnet build "$root/src/App/App.csproj" -nologo -v q >/dev/null
dotnet build "$root/src/App/App.csproj" -c Release -nologo -v q >/dev/null
dll="$root/src/App/bin/Release/net10.0/ThrottleTown.dll"

median_ms() {   # label command...
    local label=$1; shift
    local times=()
    for _ in $(seq "$runs"); do
        rm -f "$work/prefs.json"
        local start end
        start=$(date +%s%N)
        "$@" --frames 1 --prefs "$work/prefs.json" --log "$work/game.log" >"$work/out.txt" 2>&1 || { echo "$label failed:" >&2; cat "$work/out.txt" >&2; exit 1; }
        end=$(date +%s%N)
        times+=($(( (end - start) / 1000000 )))
    done
    local sorted
    sorted=$(printf '%s\n' "${times[@]}" | sort -n)
    printf '%-40s median %5d ms   (runs: %s)\n' "$label" "$(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted")" "$(tr '\n' ' ' <<<"$sorted")"
}

median_ms "published ($rid, single file, R2R)" "$work/published/ThrottleTown"
median_ms "dotnet run --project src/App" dotnet run --project "$root/src/App" --
median_ms "dotnet ThrottleTown.dll (Release, JIT)" dotnet "$dll"
