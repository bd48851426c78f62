#!/usr/bin/env bash
# Runs the Windows release archive under Wine on a virtual display, as a player on Windows would start
# it: from its unpacked folder, with no .NET installed and none of the runtime's debug switches set. It
# plays a scripted game to its results, keeps its files under %APPDATA%\chainline, has its record
# verified by the Linux build of the verifier and played back, hears quick clicks through its window
# hook and keeps its window's place when Windows asks it to close. Prints one line per check and
# "N passed, N failed".
#
#   bash packaging/check-windows-wine.sh [DIR]     (default: artifacts/release)
#
# Needs wine (Debian's wine and wine64), Xvfb and xdotool. Every Wine command has a time limit, so a
# Wine that hangs fails its check instead of holding up the run.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dir="${1:-$root/artifacts/release}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)"
archive="$dir/chainline-$version-win-x64.zip"
verifier="$root/src/Chainline.RunVerifier/bin/Release/net10.0/Chainline.RunVerifier"
work="$(mktemp -d "${TMPDIR:-/tmp}/chainline-wine.XXXXXX")"
xvfb=""
passed=0
failed=0

# Its own prefix, made afresh: nothing a developer's ~/.wine holds can make the check pass. Wine's
# HTML engine is left out (it would ask to download Gecko); its .NET loader stub (mscoree) is left out
# only while the prefix is made, when it would ask to download Mono: the running game needs it, since
# Wine hands every IL-only library the runtime opens to it.
export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEARCH=win64
run_overrides="mshtml="
# The runtime's own switches stay unset: the game must run as it will on a player's machine.
unset DOTNET_EnableWriteXorExecute DOTNET_ROOT DOTNET_gcServer

cleanup() {
    stop_games
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT

check() {  # check NAME COMMAND...: runs the command in this shell (it may set what later checks use), counts and reports it
    local name="$1" started=$SECONDS
    shift
    if "$@" >"$work/check.out" 2>&1; then
        passed=$((passed + 1))
        echo "ok    $name ($((SECONDS - started)) s)"
    else
        failed=$((failed + 1))
        echo "FAIL  $name ($((SECONDS - started)) s)"
        sed 's/^/      /' "$work/check.out" | head -n 25
    fi
}

game() {  # game SECONDS ARGS...: the game under Wine, from another folder, its output in $work/out.log
    local limit="$1"
    shift
    (cd "$work/elsewhere" && WINEDLLOVERRIDES="$run_overrides" timeout -k 10 "$limit" \
        wine "$top/Chainline.Desktop.exe" "$@" >"$work/out.log" 2>&1)
}

# The lines the game wrote, without the sound library's complaints about the missing card.
game_log() { grep -v '^ALSA lib' "$work/out.log" | tail -n "${1:-20}"; }

# The Windows name of a file, with forward slashes, which Windows takes as well and which need no escaping.
# Ends every Windows process of the prefix: a check that gives up leaves no game behind for the next one.
stop_games() { timeout -k 5 20 wineserver -k >/dev/null 2>&1; }

windows_path() { timeout -k 5 30 winepath -w "$1" 2>/dev/null | tr -d '\r' | tr '\\' /; }

died() {  # the runtime's fatal errors, which an exit code alone may hide
    if grep -qE 'Internal CLR error|Fatal error|Unhandled exception' "$work/out.log"; then
        echo "the runtime failed:"
        game_log
        return 0
    fi
    return 1
}

make_prefix() {
    mkdir -p "$work/elsewhere"
    exec 3>"$work/display"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
    [ -s "$work/display" ] || { echo "Xvfb did not start"; return 1; }
    export DISPLAY=":$(head -n1 "$work/display")"
    WINEDLLOVERRIDES="mscoree,mshtml=" timeout -k 10 240 wineboot --init >"$work/boot.log" 2>&1 \
        || { echo "wineboot failed or timed out"; tail -n 20 "$work/boot.log"; return 1; }
    timeout -k 10 60 wineserver -w
    # A crash ends the process at once instead of waiting in Wine's debugger.
    timeout -k 10 60 wine reg delete 'HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug' /v Debugger /f >/dev/null 2>&1
    appdata="$(timeout -k 10 60 wine cmd /c echo %APPDATA% 2>/dev/null | tr -d '\r')"
    [ -n "$appdata" ] || { echo "no %APPDATA% in the new prefix"; return 1; }
    data="$(timeout -k 5 30 winepath -u "$appdata" 2>/dev/null)/chainline"
    mkdir -p "$work/game"
    unzip -q "$archive" -d "$work/game" || return 1
    find "$work/game" | sort > "$work/game.txt"
    top="$(windows_path "$work/game/Chainline")"
}

console_output() {
    game 120 --help || { echo "--help failed"; game_log; return 1; }
    grep -q '^Usage: ' "$work/out.log" || { echo "--help printed no usage"; game_log; return 1; }
    local code=0
    game 120 --no-such-option || code=$?
    [ "$code" = 2 ] || { echo "a refused option gave exit code $code, not 2"; game_log; return 1; }
    grep -q "Unknown option '--no-such-option'" "$work/out.log" || { echo "no message for the refused option"; game_log; return 1; }
}

# Through the menu into a normal game (seed 1: its first board's left column is one colour), the chain
# down that column, then the rest of the minute to the results.
results_script() {
    cat "$root/packaging/results-game.script"
    printf 'wait 2\nscreenshot "SHOT"\nquit\n'
}

plays_to_results() {
    results_script | sed "s|SHOT|$(windows_path "$work")/results.png|" > "$work/results.txt"
    local code=0
    game 400 --seed 1 --size 360x640 --script "$(windows_path "$work/results.txt")" || code=$?
    died && return 1
    [ "$code" = 0 ] || { echo "exit code $code"; game_log; return 1; }
    grep -q "Game data persisted" "$work/out.log" || { echo "the game never reached its results"; game_log; return 1; }
    [ "$(head -c 8 "$work/results.png" 2>/dev/null | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] \
        || { echo "no screenshot of the results"; return 1; }
    local f
    for f in gameStats.gd device-id highscores.json statistics.json replays/best-normal.replay; do
        [ -s "$data/$f" ] || { echo "missing under %APPDATA%\\chainline: $f"; ls -R "$data" 2>&1 | head -n 20; return 1; }
    done
    # Nothing of the player's lands beside the program, which may sit in a folder the player cannot write.
    find "$work/game" | sort | diff "$work/game.txt" - >&2 || { echo "the game wrote into its own folder"; return 1; }
}

has_record() { [ -s "$data/replays/best-normal.replay" ] || { echo "no record: the scripted game did not finish"; return 1; }; }

record_verifies() {
    has_record || return 1
    [ -x "$verifier" ] || { echo "no verifier at $verifier (build the solution first)"; return 1; }
    local report
    report="$("$verifier" "$data/replays/best-normal.replay")" || { echo "the record did not verify: $report"; return 1; }
    # The chain scored: the record is of a game that was played, not of an idle minute.
    [[ "$report" =~ \"score\":([0-9]+) ]] && [ "${BASH_REMATCH[1]}" -gt 0 ] || { echo "the verified game scored nothing: $report"; return 1; }
}

plays_back() {
    has_record || return 1
    game 120 --replay "$(windows_path "$data/replays/best-normal.replay")" --frames 120
    local code=$?
    died && return 1
    [ "$code" = 0 ] || { echo "exit code $code"; game_log; return 1; }
    grep -q "Watching a replay" "$work/out.log" || { echo "no replay was shown"; game_log; return 1; }
}

window_at() {  # prints the game window's left and top, waiting for it to be shown
    local id geometry
    for _ in $(seq 120); do
        id="$(xdotool search --onlyvisible --name '^Chainline$' 2>/dev/null | head -n1)"
        if [ -n "$id" ] && geometry="$(xdotool getwindowgeometry --shell "$id" 2>/dev/null)"; then
            eval "$geometry"
            echo "$X $Y"
            return 0
        fi
        sleep 0.5
    done
    return 1
}

wait_for_lines() {  # wait_for_lines TEXT COUNT SECONDS PID: until the game has logged TEXT COUNT times, or gave up
    local deadline=$((SECONDS + $3))
    while [ "$SECONDS" -lt "$deadline" ] && kill -0 "$4" 2>/dev/null; do
        [ "$(grep -c "$1" "$work/out.log" 2>/dev/null)" -ge "$2" ] && return 0
        sleep 0.2
    done
    return 1
}

quick_clicks() {
    printf 'wait-log "Data loaded"\nwait-log "Data loaded"\nwait 1.2\nwait-log "Clicked" timeout 60\nwait 2\nquit\n' > "$work/clicks.txt"
    game 180 --size 360x640 --trace-input --script "$(windows_path "$work/clicks.txt")" &
    local pid=$! left top
    # The menu is up once both the intro and the menu have loaded the texts; its fade takes a second more.
    wait_for_lines "Data loaded" 2 120 "$pid" || { stop_games; wait "$pid"; echo "the menu never came up"; game_log; return 1; }
    sleep 1.5
    read -r left top < <(window_at) || { stop_games; wait "$pid"; echo "no game window on the display"; return 1; }
    # Ten clicks, no pause between them, on the sound switch.
    xdotool mousemove $((left + 210)) $((top + 600)) click --repeat 10 --delay 0 1
    wait "$pid"
    local code=$?
    died && return 1
    [ "$code" = 0 ] || { echo "exit code $code"; game_log 40; return 1; }
    if grep -q "Pointer read once a frame" "$work/out.log"; then
        echo "the window hook did not start:"
        grep "Pointer read once a frame" "$work/out.log"
        return 1
    fi
    local clicks
    clicks="$(grep -c "Clicked ButtonSound" "$work/out.log")"
    [ "$clicks" = 10 ] || { echo "$clicks of 10 quick clicks arrived"; game_log 40; return 1; }
}

# Started as a player starts it (no size, no script), it opens where it can and, asked to close by the
# system as the close button does, saves its place for the next start.
keeps_its_place() {
    rm -f "$data/window.json"
    game 120 &
    local pid=$!
    wait_for_lines "First frame presented" 1 90 "$pid" || { stop_games; wait "$pid"; echo "no first frame"; game_log; return 1; }
    # Past the first seconds, where the first compacting collection runs.
    sleep 4
    WINEDLLOVERRIDES="$run_overrides" timeout -k 5 30 wine taskkill /im Chainline.Desktop.exe >/dev/null 2>&1
    wait "$pid"
    local code=$?
    died && return 1
    [ "$code" = 0 ] || { echo "exit code $code after the close request"; game_log; return 1; }
    grep -q '"width":' "$data/window.json" 2>/dev/null || { echo "no window.json under %APPDATA%\\chainline"; game_log; return 1; }
}

if [ ! -f "$archive" ]; then
    check "windows archive $archive exists" false
elif ! command -v wine >/dev/null || ! command -v Xvfb >/dev/null || ! command -v xdotool >/dev/null; then
    check "wine, Xvfb and xdotool are installed" false
else
    started=$SECONDS
    check "windows under wine: a new prefix, made without a screen or a download" make_prefix
    if [ -n "${top:-}" ]; then
        check "windows under wine: --help and a refused option reach the console" console_output
        check "windows under wine: plays a scripted game to its results, keeps its files under %APPDATA%\\chainline" plays_to_results
        check "windows under wine: its record verifies on Linux" record_verifies
        check "windows under wine: plays its record back" plays_back
        check "windows under wine: ten quick clicks through the window hook are ten clicks" quick_clicks
        check "windows under wine: asked to close, it keeps its window's place" keeps_its_place
    fi
    echo "wine checks took $((SECONDS - started)) s"
fi

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
