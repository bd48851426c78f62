#!/usr/bin/env bash
# The native Linux release against an empty Raylib-cs window compiled ahead of time the same way
# (bench/Chainline.EmptyWindow), side by side under virtual displays:
#   start-up   launch to the first presented frame, seen from outside and as the process's own age,
#              alternating the two programs, the median of RUNS (default 7) each
#   memory     resident memory 60 s after launch: the release playing a scripted game (through the menu,
#              the opening chain, then a drag along a row or column every 1.2 s), the empty window
#              clearing at 60 frames a second; ROUNDS (default 2) pairs, each pair run at once on two
#              displays
# and the ratio of each figure to the empty window's, then where the difference lies: the resident memory
# of each mapping (the program, each library, the C heap, anonymous memory) of the first round's pair,
# side by side, largest difference first. Both get LP_NUM_THREADS=4, as the game sets for itself at this
# size.
#
#   bash packaging/measure-native.sh [ARCHIVE.tar.gz]   (default: the linux-x64 archive in artifacts/release)
#
# Needs clang (the reference is compiled with NativeAOT), Xvfb and python3.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-7}"
rounds="${ROUNDS:-2}"
size=540x960
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)"
archive="${1:-$root/artifacts/release/chainline-$version-linux-x64.tar.gz}"
[ -f "$archive" ] || { echo "no archive at $archive (run scripts/package linux-x64)" >&2; exit 1; }
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
cc="$(command -v clang || compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -n1 || true)"
[ -n "$cc" ] || { echo "clang is not installed (apt-get install clang)" >&2; exit 1; }

work="$(mktemp -d "${TMPDIR:-/tmp}/chainline-native.XXXXXX")"
displays=()
cleanup() {
    for pid in "${displays[@]}"; do kill "$pid" 2>/dev/null || true; done
    rm -rf "$work"
}
trap cleanup EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LP_NUM_THREADS=4

# Started in this shell (not in a $(...) subshell), so that the trap knows them and stops them.
start_display() {  # start_display FILE: a display of its own, its number written to FILE
    exec 3>"$1"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    displays+=($!)
    exec 3>&-
    for _ in $(seq 100); do [ -s "$1" ] && break; sleep 0.1; done
    [ -s "$1" ] || { echo "Xvfb did not start" >&2; exit 1; }
}
start_display "$work/display-1"
start_display "$work/display-2"
one=":$(head -n1 "$work/display-1")"
two=":$(head -n1 "$work/display-2")"

mkdir -p "$work/release"
tar -xzf "$archive" -C "$work/release"
game="$(find "$work/release" -path '*/bin/chainline' | head -n1)"
if [ -e "$(dirname "$(readlink -f "$game")")/libcoreclr.so" ]; then
    echo "note: $(basename "$archive") carries the .NET runtime (a --jit build), not one native program" >&2
fi

# The reference, published from a copy of the sources so that the working tree's obj/ and lock files
# stay as they are (a publish for one runtime would extend them with its packages).
mkdir -p "$work/src"
(cd "$root" && git ls-files -co --exclude-standard Directory.Build.props Directory.Packages.props bench/Chainline.EmptyWindow \
    | while IFS= read -r f; do [ -e "$f" ] && printf '%s\n' "$f"; done | tar -cf - -T -) | tar -xf - -C "$work/src"
find "$work/src" -name packages.lock.json -delete
dotnet publish "$work/src/bench/Chainline.EmptyWindow/Chainline.EmptyWindow.csproj" -c Release -r linux-x64 --self-contained \
    -nologo -v q -p:PublishAot=true -p:StripSymbols=true -p:CppCompilerAndLinker="$(basename "$cc")" \
    -p:RestorePackagesWithLockFile=false -p:RestoreLockedMode=false -o "$work/empty" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
empty="$work/empty/Chainline.EmptyWindow"

# One start: milliseconds from launch to the first-frame line, and the process age the program logged.
start_once() {  # start_once DISPLAY COMMAND...
    local display="$1" started line
    shift
    rm -rf "$work/data"
    started=$(date +%s%N)
    while IFS= read -r line; do
        case "$line" in
            *"First frame presented after "*)
                line="${line##*after }"
                echo "$(( ($(date +%s%N) - started) / 1000000 )) ${line%% ms*}"
                ;;
        esac
    done < <(DISPLAY="$display" "$@" 2>&1)
}

median() { printf '%s\n' "$@" | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

echo "== start-up to the first presented frame at $size (median of $runs, alternating)"
start_once "$one" "$game" --data-dir "$work/data" --size "$size" --mute --frames 30 >/dev/null  # the disk cache's run
start_once "$one" "$empty" --size "$size" --seconds 0.3 >/dev/null
game_out=() game_age=() empty_out=() empty_age=()
for _ in $(seq "$runs"); do
    read -r o a < <(start_once "$one" "$empty" --size "$size" --seconds 0.3)
    empty_out+=("$o"); empty_age+=("$a")
    read -r o a < <(start_once "$one" "$game" --data-dir "$work/data" --size "$size" --mute --frames 30)
    game_out+=("$o"); game_age+=("$a")
done
eo=$(median "${empty_out[@]}") ea=$(median "${empty_age[@]}") go=$(median "${game_out[@]}") ga=$(median "${game_age[@]}")
awk -v eo="$eo" -v ea="$ea" -v go="$go" -v ga="$ga" 'BEGIN {
    printf "  empty window   %5d ms from launch, %5d ms process age\n", eo, ea
    printf "  release        %5d ms from launch, %5d ms process age\n", go, ga
    printf "  ratio          %5.2f x from launch, %5.2f x process age\n", go / eo, ga / ea }'

# The scripted game: through the menu (seed 1: the first board's left column is one colour), the chain
# down that column, then a drag along a row or a column every 1.2 s, where the board is at the start.
python3 - >"$work/play.txt" <<'PY'
import random
r = random.Random(7)
cols = [26.9, 38.3, 49.7, 61.1, 72.5]
rows = [40.1, 46.0, 52.9, 60.0, 65.6]
out = ['wait-log "Data loaded"', 'wait-log "Data loaded"', 'wait 1.2', 'click 50% 55.1%',
       'wait-log "Connections found" timeout 60', 'wait 0.8', 'down 26.9% 40.1%']
out += [f'move 26.9% {y}%' for y in rows[1:]] + ['wait 0.2', 'up 26.9% 65.6%']
for _ in range(80):
    out.append('wait 1.2')
    if r.random() < 0.5:
        y, a = r.choice(rows), r.randrange(0, 3)
        path = [(x, y) for x in cols[a:a + r.randrange(2, 4)]]
    else:
        x, a = r.choice(cols), r.randrange(0, 3)
        path = [(x, y) for y in rows[a:a + r.randrange(2, 4)]]
    out.append(f'down {path[0][0]}% {path[0][1]}%')
    out += [f'move {x}% {y}%' for x, y in path[1:]]
    out.append(f'up {path[-1][0]}% {path[-1][1]}%')
out.append('quit')
print('\n'.join(out))
PY

rss_at() {  # rss_at PID SECONDS SMAPS: resident KiB of the process that many seconds after it was started
    sleep "$2"
    cat "/proc/$1/smaps" >"$3" 2>/dev/null || true
    awk '/^VmRSS:/ { print $2 }' "/proc/$1/status" 2>/dev/null || echo 0
}

echo "== resident memory 60 s after launch at $size ($rounds rounds, both at once on two displays)"
game_rss=() empty_rss=()
for round in $(seq "$rounds"); do
    rm -rf "$work/play-data"
    DISPLAY="$one" "$game" --data-dir "$work/play-data" --size "$size" --mute --seed 1 --script "$work/play.txt" >"$work/play-$round.log" 2>&1 &
    gp=$!
    DISPLAY="$two" "$empty" --size "$size" --seconds 65 >/dev/null 2>&1 &
    ep=$!
    rss_at "$gp" 60 "$work/game-$round.smaps" >"$work/game-rss" &
    rss_at "$ep" 60 "$work/empty-$round.smaps" >"$work/empty-rss"
    wait "$!" 2>/dev/null || true
    sleep 0.2
    g=$(cat "$work/game-rss") e=$(cat "$work/empty-rss")
    kill "$gp" 2>/dev/null || true
    wait "$gp" 2>/dev/null || true
    wait "$ep" 2>/dev/null || true
    chains=$(grep -c "Connections found" "$work/play-$round.log" || true)
    awk -v g="$g" -v e="$e" -v r="$round" -v c="$chains" 'BEGIN {
        printf "  round %d: release %.1f MiB (%d chains found), empty window %.1f MiB, ratio %.2f x\n", r, g / 1024, c, e / 1024, g / e }'
    game_rss+=("$g"); empty_rss+=("$e")
done
g=$(median "${game_rss[@]}") e=$(median "${empty_rss[@]}")
awk -v g="$g" -v e="$e" 'BEGIN { printf "  median: release %.1f MiB, empty window %.1f MiB, ratio %.2f x\n", g / 1024, e / 1024, g / e }'

# Resident KiB by mapping: the file's name for a mapped file (the program's own under "program"), [heap]
# for the main C heap, [anon] for the rest (the managed heap, the other threads' C heaps, the program's
# type data filled in at start, stacks).
echo "== resident memory by mapping, round 1 (MiB; largest difference first)"
python3 - "$work/game-1.smaps" "$work/empty-1.smaps" "$(basename "$(readlink -f "$game")")" "$(basename "$empty")" <<'PY'
import re, sys
def by_mapping(path, program):
    sizes, name = {}, None
    for line in open(path, errors='replace'):
        head = line.split(None, 5)
        if re.fullmatch(r'[0-9a-f]+-[0-9a-f]+', head[0]):
            name = head[5].strip() if len(head) > 5 else '[anon]'
            name = name.rsplit('/', 1)[-1] if name.startswith('/') else name
            if name == program:
                name = 'program'
        elif head[0] == 'Rss:':
            sizes[name] = sizes.get(name, 0) + int(head[1])
    return sizes
game, empty = by_mapping(sys.argv[1], sys.argv[3]), by_mapping(sys.argv[2], sys.argv[4])
rows = sorted(set(game) | set(empty), key=lambda k: -(game.get(k, 0) - empty.get(k, 0)))
print(f"  {'mapping':<28} {'release':>8} {'empty':>8} {'more':>8}")
shown = 0
for k in rows:
    g, e = game.get(k, 0), empty.get(k, 0)
    if g - e < 256:
        continue
    print(f"  {k[:28]:<28} {g / 1024:8.1f} {e / 1024:8.1f} {(g - e) / 1024:8.1f}")
    shown += 1
    if shown == 14:
        break
g, e = sum(game.values()), sum(empty.values())
print(f"  {'all':<28} {g / 1024:8.1f} {e / 1024:8.1f} {(g - e) / 1024:8.1f}")
PY
