#!/usr/bin/env bash
# Measures what drawing costs under a virtual display, against an empty Raylib-cs window that only
# clears (bench/Chainline.DrawMeasure), both paced at 60 frames a second and run in turn in one Xvfb:
#   frame    CPU per frame and frames per second of a busy 6 x 8 game (bonus running) against the empty
#            window, at 540x960 and 1920x1080, with the software renderer's thread cap and without it
#   memory   resident memory after 60 s of that game against the empty window's, at 540x960, on a
#            first start and on a later one (the parsed art kept from the first)
#   play     a game really played (a move every 18 frames through the game's input queue: line clears,
#            level changes, items, end-of-level transitions) beside the still board, against the empty
#            window, at 540x960, 1080x1920, 1920x1080, 2560x1440 and 3840x2160, alternating, the median
#            of ROUNDS (default 3 here); also the share of the window repainted a frame, why frames were
#            painted whole, the heaviest frame's work, and what the game costs beyond the empty window
#            for each window's worth of pixels it repaints (rounds repaint different shares, since the
#            player moves in real time; this figure compares drawing changes across them)
#   startup  process start to the first presented frame of the real game against the empty window's
#   idle     CPU share of the real game's menu over 20 s after its opening, focused and unfocused
# Usage: bash src/Chainline.Desktop/tools/measure.sh [all|frame|memory|play|startup|idle]...
# ROUNDS=N repeats each pair (default 1, play 3); SECONDS_PER_RUN=S sets the sampled span (default 10,
# play 12); SIZES="WxH ..." limits the play sizes; STILL=0 leaves the still board out of play;
# MEASURE_DLL=path runs another build of bench/Chainline.DrawMeasure; START_LEVEL=N starts play there.
# CHAINLINE_DEFAULT_SHADER=1 paints the game with Raylib's default shader instead of its own two.
set -euo pipefail
here="$(cd "$(dirname "$0")/../../.." && pwd)"
parts=("$@")
[ ${#parts[@]} -eq 0 ] && parts=(all)
rounds="${ROUNDS:-1}"
span="${SECONDS_PER_RUN:-10}"
game_dll="$here/src/Chainline.Desktop/bin/Release/net10.0/Chainline.Desktop.dll"
measure_dll="${MEASURE_DLL:-$here/bench/Chainline.DrawMeasure/bin/Release/net10.0/Chainline.DrawMeasure.dll}"
# MEASURE_DLL=path measures another build of the harness (a copy of an earlier tree, say) and builds nothing.
if [ "${NO_BUILD:-0}" != 1 ] && [ -z "${MEASURE_DLL:-}" ]; then
    dotnet build "$here/bench/Chainline.DrawMeasure" -c Release -nologo -v q >/dev/null
fi
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)" >&2; exit 1; }

work="$(mktemp -d)"
app=""
cleanup() { [ -n "$app" ] && kill "$app" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 3840x2160x24 -nolisten tcp >/dev/null 2>&1 &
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
    # A run that fails says so and the others go on.
    env "${env_cap[@]}" dotnet "$measure_dll" "$what" --size "$size" --data-dir "$work/data" "$@" 2>/dev/null | sed "s/^/  [$cap] /" \
        || echo "  [$cap] $what $size: the run failed" >&2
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

if wants play; then
    play_rounds="${ROUNDS:-3}"
    play_span="${SECONDS_PER_RUN:-12}"
    echo "== real play (${play_span} s sampled after 5 s; normal game from level ${START_LEVEL:-10}, seed 1, a move every 18 frames), median of ${play_rounds}"
    for size in ${SIZES:-540x960 1080x1920 1920x1080 2560x1440 3840x2160}; do
        : >"$work/play-$size"
        for _ in $(seq "$play_rounds"); do
            measure empty "$size" capped --warmup 5 --seconds "$play_span" | tee -a "$work/play-$size"
            measure play "$size" capped --warmup 5 --seconds "$play_span" --seed 1 --start-level "${START_LEVEL:-10}" | tee -a "$work/play-$size"
            [ "${STILL:-1}" = 0 ] || measure game "$size" capped --warmup 5 --seconds "$play_span" | tee -a "$work/play-$size"
        done
        # Medians of each kind, the ratio of the medians and the spread of the rounds' own ratios.
        awk -v size="$size" '
            function median(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                                               return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
            function num(text, after,   i) { i = index($0, after); if (!i) return -1; return substr($0, i + length(after)) + 0 }
            { cpu = 0; for (i = 1; i <= NF; i++) if ($(i) == "ms" && $(i + 1) == "CPU") cpu = $(i - 1)
              fps = 0; for (i = 1; i <= NF; i++) if ($(i) == "fps,") fps = $(i - 1) }
            / empty / { ne++; e[ne] = cpu; ef[ne] = fps }
            / play / { np++; p[np] = cpu; pf[np] = fps; r[np] = num($0, "repainted "); if (ne >= np) q[np] = cpu / e[np]
                       if (ne >= np && r[np] > 0) w[np] = (cpu - e[np]) / (r[np] / 100) }
            / game / { ng++; g[ng] = cpu; gf[ng] = fps }
            END {
                me = median(e, ne); mp = median(p, np); mr = median(r, np); lo = 1e9; hi = 0
                for (i = 1; i <= np; i++) { if (q[i] < lo) lo = q[i]; if (q[i] > hi) hi = q[i] }
                flo = 1e9; fhi = 0; for (i = 1; i <= np; i++) { if (pf[i] < flo) flo = pf[i]; if (pf[i] > fhi) fhi = pf[i] }
                printf "  %s: play %.2f ms (%.1f-%.1f fps), empty %.2f ms, ratio %.2f x (rounds %.2f-%.2f), repainted %.1f %%", size, mp, flo, fhi, me, mp / me, lo, hi, mr
                printf "; beyond the empty window %.2f ms a window repainted", median(w, np)
                if (ng) printf "; still board %.2f ms, %.2f x", median(g, ng), median(g, ng) / me
                printf "\n" }' "$work/play-$size" >>"$work/play-summary"
    done
    echo "== real play, medians"
    cat "$work/play-summary"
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
    # No window manager runs here: the focus is given straight to a window (xdotool windowfocus), and the
    # pointer is kept over the window that has it, since the focus otherwise follows the pointer.
    dotnet "$game_dll" --data-dir "$work/data" --mute --size 540x960 2>"$work/log" &
    app=$!
    for _ in $(seq 300); do n=$(grep -c "Data loaded" "$work/log" 2>/dev/null || true); [ "${n:-0}" -ge 2 ] && break; sleep 0.1; done
    game_win=$(xdotool search --sync --onlyvisible --pid "$app" 2>/dev/null | head -n1)
    xdotool mousemove --window "$game_win" 270 480
    xdotool windowfocus --sync "$game_win"
    sleep 10
    focused_on() { [ "$(xdotool getwindowfocus 2>/dev/null)" = "$1" ] && echo yes || echo no; }
    echo "  (the game's window has the focus: $(focused_on "$game_win"))"
    sample "focused"
    # Another client's window takes the focus, as a player's other program would.
    xmessage -geometry 300x120+20+20 "another program" &
    other=$!
    other_win=$(xdotool search --sync --onlyvisible --classname xmessage 2>/dev/null | head -n1)
    xdotool mousemove 100 60
    xdotool windowfocus --sync "$other_win"
    sleep 2
    echo "  (the other window has the focus: $(focused_on "$other_win"))"
    sample "unfocused"
    kill "$other" 2>/dev/null; wait "$other" 2>/dev/null || true
    kill "$app"; wait "$app" 2>/dev/null || true; app=""
fi
