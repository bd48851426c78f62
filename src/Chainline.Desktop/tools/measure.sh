#!/usr/bin/env bash
# Measures what drawing costs under a virtual display, against an empty Raylib-cs window that only
# clears (bench/Chainline.DrawMeasure), both paced at 60 frames a second and run in turn in one Xvfb:
#   frame    CPU per frame and frames per second of a busy 6 x 8 game (bonus running) against the empty
#            window, at 540x960 and 1920x1080, with the software renderer's thread cap and without it
#   memory   resident memory after 60 s of that game against the empty window's, at 540x960, on a
#            first start and on a later one (the parsed art kept from the first)
#   startup  process start to the first presented frame of the real game against the empty window's
#   idle     CPU share of the real game's menu over 20 s after its opening, focused and unfocused
# Usage: bash src/Chainline.Desktop/tools/measure.sh [all|frame|memory|startup|idle]...
# ROUNDS=N repeats each pair (default 1); SECONDS_PER_RUN=S sets the sampled span (default 10).
set -euo pipefail
here="$(cd "$(dirname "$0")/../../.." && pwd)"
parts=("$@")
[ ${#parts[@]} -eq 0 ] && parts=(all)
rounds="${ROUNDS:-1}"
span="${SECONDS_PER_RUN:-10}"
game_dll="$here/src/Chainline.Desktop/bin/Release/net10.0/Chainline.Desktop.dll"
measure_dll="$here/bench/Chainline.DrawMeasure/bin/Release/net10.0/Chainline.DrawMeasure.dll"
if [ "${NO_BUILD:-0}" != 1 ]; then
    dotnet build "$here/bench/Chainline.DrawMeasure" -c Release -nologo -v q >/dev/null
fi
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)" >&2; exit 1; }

work="$(mktemp -d)"
app=""
cleanup() { [ -n "$app" ] && kill "$app" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 2560x1440x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"
cores=$(nproc)

wants() { for p in "${parts[@]}"; do [ "$p" = all ] || [ "$p" = "$1" ] && return 0; done; return 1; }

# One run of the measuring program; prints its result line.
measure() {
    local what=$1 size=$2 cap=$3; shift 3
    [ "${KEEP_DATA:-0}" = 1 ] || rm -rf "$work/data"
    local env_cap=()
    [ "$cap" = uncapped ] && env_cap=(LP_NUM_THREADS="$cores")
    env "${env_cap[@]}" dotnet "$measure_dll" "$what" --size "$size" --data-dir "$work/data" "$@" 2>/dev/null | sed "s/^/  [$cap] /"
}

if wants frame || wants memory; then
    echo "== frame cost (${span} s sampled after 5 s; game: level 28, 6 x 8, bonus every 2 s)"
    for size in 540x960 1920x1080; do
        for cap in capped uncapped; do
            if ! wants frame && { [ "$size" != 540x960 ] || [ "$cap" != capped ]; }; then
                continue
            fi
            extra=()
            if wants memory && [ "$size" = 540x960 ] && [ "$cap" = capped ]; then
                extra=(--memory-at 60)
            fi
            for _ in $(seq "$rounds"); do
                measure empty "$size" "$cap" --warmup 5 --seconds "$span" "${extra[@]}"
                measure game "$size" "$cap" --warmup 5 --seconds "$span" "${extra[@]}"
                if [ ${#extra[@]} -gt 0 ]; then
                    KEEP_DATA=1 measure game "$size" "$cap" --warmup 5 --seconds "$span" "${extra[@]}" | sed 's/\] game/, later start] game/'
                fi
            done
        done
    done
fi

if wants startup; then
    echo "== start-up to the first presented frame"
    for _ in $(seq $((rounds * 3))); do
        measure empty 540x960 capped --warmup 0 --seconds 0.2 | sed 's/: .*first frame after \([0-9]*\) ms.*/: first frame after \1 ms/'
        rm -rf "$work/data"
        dotnet "$game_dll" --data-dir "$work/data" --frames 2 2>&1 | sed -n 's/.*First frame presented after \([0-9]*\) ms.*/  [capped] game: first frame after \1 ms/p'
        dotnet "$game_dll" --data-dir "$work/data" --frames 2 2>&1 | sed -n 's/.*First frame presented after \([0-9]*\) ms.*/  [capped, later start] game: first frame after \1 ms/p'
    done
fi

if wants idle; then
    echo "== idle menu (the real game, 540x960, ${span}x2 s sampled from 10 s after the menu opens)"
    tick=$(getconf CLK_TCK)
    cpu() { awk '{print $14 + $15}' "/proc/$app/stat"; }
    sample() {
        local c0 c1 t0 t1
        c0=$(cpu); t0=$(date +%s.%N)
        sleep $((span * 2))
        c1=$(cpu); t1=$(date +%s.%N)
        awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$tick" -v m="$1" 'BEGIN {
            printf "  %s: %.2f %% of one core over %.1f s\n", m, 100 * (c1 - c0) / hz / (t1 - t0), t1 - t0 }'
    }
    rm -rf "$work/data"
    # The pointer inside the window gives it the focus (no window manager: the focus follows the pointer).
    xdotool mousemove 1280 720
    dotnet "$game_dll" --data-dir "$work/data" --mute 2>"$work/log" &
    app=$!
    for _ in $(seq 300); do n=$(grep -c "Data loaded" "$work/log" 2>/dev/null || true); [ "${n:-0}" -ge 2 ] && break; sleep 0.1; done
    sleep 10
    sample "focused"
    xdotool mousemove 5 5
    sleep 2
    sample "unfocused"
    kill "$app"; wait "$app" 2>/dev/null || true; app=""
fi
