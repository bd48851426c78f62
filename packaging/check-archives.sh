#!/usr/bin/env bash
# Checks the release archives that scripts/package made: the Linux one is unpacked into an empty folder
# and run under a virtual display with no .NET on the PATH (a scripted game played to its results, and
# that game's record and a bot's watched to their ends); the Windows and macOS ones are checked for
# their executable, native libraries, art and icon. Prints one line per check, with its seconds, and
# "N passed, N failed".
#
#   bash packaging/check-archives.sh [DIR]     (default: artifacts/release)
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dir="${1:-$root/artifacts/release}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)"
app_id="io.github.chainline.Chainline"
work="$(mktemp -d "${TMPDIR:-/tmp}/chainline-archives.XXXXXX")"
xvfb=""
trap 'for pid in $xvfb; do kill "$pid" 2>/dev/null; done; rm -rf "$work"' EXIT
passed=0
failed=0

check() {  # check NAME COMMAND...: runs the command, counts and reports it
    local name="$1" started=$SECONDS
    shift
    local output
    if output="$("$@" 2>&1)"; then
        passed=$((passed + 1))
        echo "ok    $name ($((SECONDS - started)) s)"
    else
        failed=$((failed + 1))
        echo "FAIL  $name ($((SECONDS - started)) s)"
        [ -n "$output" ] && sed 's/^/      /' <<<"$output" | head -n 20
    fi
}

has_files() {  # has_files LISTING PATTERN...: every pattern matches a line of the listing
    local listing="$1" missing=0
    shift
    for pattern in "$@"; do
        grep -Eq "$pattern" "$listing" || { echo "missing: $pattern"; missing=1; }
    done
    return "$missing"
}

# A PNG whose pixels are not all one colour: the window drew art and text, not just a clear colour.
png_not_flat() {
    python3 - "$1" <<'EOF'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG'
pos, idat, head = 8, b'', None
while pos < len(data):
    length, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b'IHDR':
        head = struct.unpack('>IIBBBBB', body)
    elif kind == b'IDAT':
        idat += body
    pos += 12 + length
width, height, depth, colour = head[:4]
channels = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
assert depth == 8, 'unexpected bit depth'
raw = zlib.decompress(idat)
stride = width * channels
rows, prev = [], bytearray(stride)
for y in range(height):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - channels] if i >= channels else 0
        b = prev[i]
        c = prev[i - channels] if i >= channels else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line))
    prev = line
colours = {row[i:i + channels] for row in rows[::4] for i in range(0, stride, channels * 4)}
print(f'{width}x{height}, {len(colours)} colours in a sample')
assert len(colours) >= 32, 'the picture is (nearly) flat'
EOF
}

# The virtual displays of the Linux checks, started here in the script's own shell so that its exit
# stops them (a check runs in a subshell of its own, whose processes the trap would not know of). The
# scripted game has one of its own: a window that loses the focus to another pauses its game.
start_display() {  # start_display FILE: the display's number goes into FILE
    exec 3>"$1"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb="$xvfb $!"
    exec 3>&-
    for _ in $(seq 100); do [ -s "$1" ] && break; sleep 0.1; done
}

linux_runs() {
    local top="$1" home="$work/home" log="$work/run.log"
    mkdir -p "$home/xdg/chainline" "$work/elsewhere"
    # A settings file with a key the game does not know: its warning names the file the game read.
    printf '{ "releaseCheck": 1 }\n' > "$home/xdg/chainline/settings.json"
    [ -s "$work/display" ] || { echo "Xvfb did not start"; return 1; }
    # No SDK, no runtime, no DOTNET_ROOT: only what a player's session has. Started through the bin/
    # link from another folder, so the game must find its files from where it really lies.
    (cd "$work/elsewhere" && env -i HOME="$home" DISPLAY=":$(head -n1 "$work/display")" PATH="$work/nowhere" \
        XDG_DATA_HOME="$home/xdg" LANG=C.UTF-8 \
        "$top/bin/chainline" --screenshot "$work/shot.png" --frames 60 >"$log" 2>&1)
    local code=$?
    if [ "$code" -ne 0 ]; then
        echo "exit code $code"
        tail -n 20 "$log"
        return 1
    fi
    [ -f "$work/shot.png" ] || { echo "no screenshot"; tail -n 20 "$log"; return 1; }
    png_not_flat "$work/shot.png" || return 1
    # The per-user files are where XDG says, not beside the program.
    grep -qF "$home/xdg/chainline/settings.json" "$log" || { echo "the settings file under XDG_DATA_HOME was not read"; tail -n 20 "$log"; return 1; }
}

# A game closed after a few seconds keeps its record, and the release build plays that record back.
linux_replays() {
    local top="$1" home="$work/home" log="$work/replay.log" record
    (cd "$work/elsewhere" && env -i HOME="$home" DISPLAY=":$(head -n1 "$work/display")" PATH="$work/nowhere" \
        XDG_DATA_HOME="$home/xdg" LANG=C.UTF-8 "$top/bin/chainline" --level 1 --frames 240 >"$log" 2>&1) \
        || { echo "the game did not run"; tail -n 20 "$log"; return 1; }
    record="$(find "$home/xdg/chainline/replays" -name 'recent-*.replay' 2>/dev/null | head -n1)"
    [ -n "$record" ] || { echo "no record was kept"; tail -n 20 "$log"; return 1; }
    (cd "$work/elsewhere" && env -i HOME="$home" DISPLAY=":$(head -n1 "$work/display")" PATH="$work/nowhere" \
        XDG_DATA_HOME="$home/xdg" LANG=C.UTF-8 "$top/bin/chainline" --replay "$record" --frames 120 >"$log" 2>&1) \
        || { echo "the record did not play"; tail -n 20 "$log"; return 1; }
    grep -q "Watching a replay" "$log" || { echo "no replay was shown"; tail -n 20 "$log"; return 1; }
}

# The game as a player's session runs it: no .NET about, started through bin/ from another folder.
linux_game() {  # linux_game HOME LOG ARGS...  (on the display named in $game_display, or the first one)
    local home="$1" log="$2"
    shift 2
    (cd "$work/elsewhere" && timeout -k 10 300 env -i HOME="$home" DISPLAY=":$(head -n1 "${game_display:-$work/display}")" PATH="$work/nowhere" \
        XDG_DATA_HOME="$home/xdg" LANG=C.UTF-8 "$linux_top/bin/chainline" "$@" >"$log" 2>&1)
}

# A whole normal game, played by script through the menu to its results (seed 1: the first board's left
# column is one colour, and the chain down it scores); it takes its minute, so it plays on a display of
# its own in the background while the other checks go on.
linux_finished_game() {
    local home="$work/home-game" game_display="$work/display-game"
    mkdir -p "$home/xdg" "$work/elsewhere"
    { cat "$root/packaging/results-game.script"; printf 'wait 1\nquit\n'; } >"$work/results.txt"
    linux_game "$home" "$work/game.log" --seed 1 --size 360x640 --script "$work/results.txt"
}

# A record watched at four times the speed in the release build, to its end and the result it claims.
watched_to_its_result() {  # watched_to_its_result RECORD NAME
    local log="$work/watch.log"
    printf 'wait 1\ntype 4\nwait-log "Replay over" timeout 120\nwait 0.5\nquit\n' >"$work/watch.txt"
    linux_game "$work/home" "$log" --replay "$1" --script "$work/watch.txt" \
        || { echo "$2: the record was not watched to its end"; tail -n 20 "$log"; return 1; }
    if grep -qE "went off its record|does not reach the result its record claims" "$log"; then
        echo "$2: the watched game is not the recorded one"
        grep -E "went off its record|does not reach the result" "$log"
        return 1
    fi
}

linux_watches_bot_game() {
    bot_replay || return 1
    watched_to_its_result "$work/runs/TIME_TRIAL-1.replay" "a bot's time trial"
}

linux_finished_game_watched() {
    local status="$1" record verifier="$root/src/Chainline.RunVerifier/bin/Release/net10.0/Chainline.RunVerifier" report
    [ "$status" = 0 ] || { echo "the scripted game ended with $status"; tail -n 20 "$work/game.log"; return 1; }
    record="$work/home-game/xdg/chainline/replays/best-normal.replay"
    [ -s "$record" ] || { echo "the finished game kept no best record"; tail -n 20 "$work/game.log"; return 1; }
    # The verifier built from these sources agrees with the release build about the game it played.
    [ -x "$verifier" ] || { echo "no verifier at $verifier (build the solution first)"; return 1; }
    report="$("$verifier" "$record")" || { echo "the release build's record does not verify: $report"; return 1; }
    [[ "$report" =~ \"score\":([0-9]+) ]] && [ "${BASH_REMATCH[1]}" -gt 0 ] || { echo "the finished game scored nothing: $report"; return 1; }
    watched_to_its_result "$record" "the release build's finished game"
}

# A bot's short time trial, recorded by the game's own code from this checkout (the leaderboard's checks
# upload the same one).
bot_replay() {
    [ -f "$work/runs/TIME_TRIAL-1.replay" ] && return 0
    dotnet run -c Release --project "$root/bench/Chainline.VerifierMeasure" -- --save "$work/runs" --device archive-check 1 >"$work/runs.log" 2>&1 \
        && [ -f "$work/runs/TIME_TRIAL-1.replay" ] || { echo "no replay was recorded"; tail -n 20 "$work/runs.log"; return 1; }
}

valid_xml() {
    python3 -c 'import sys, xml.dom.minidom; xml.dom.minidom.parse(sys.argv[1])' "$1"
}

metainfo_valid() {
    valid_xml "$1" || return 1
    if command -v appstreamcli >/dev/null; then
        appstreamcli validate --no-net "$1"
    fi
}

desktop_entry_valid() {
    local f="$1"
    head -n1 "$f" | grep -qx '\[Desktop Entry\]' || { echo "no [Desktop Entry] group"; return 1; }
    for key in Type=Application Name= Exec=chainline Icon=$app_id Categories=; do
        grep -q "^$key" "$f" || { echo "missing $key"; return 1; }
    done
    if command -v desktop-file-validate >/dev/null; then
        desktop-file-validate "$f"
    fi
}

macho_is() {  # macho_is FILE CPU: a 64-bit Mach-O executable for that processor (arm64 or x64)
    local magic cpu
    magic="$(od -An -tx1 -N4 "$1" | tr -d ' \n')"
    cpu="$(od -An -tx1 -j4 -N4 "$1" | tr -d ' \n')"
    [ "$magic" = cffaedfe ] || { echo "not a 64-bit Mach-O file ($magic)"; return 1; }
    case "$2" in
        arm64) [ "$cpu" = 0c000001 ] || { echo "not arm64 ($cpu)"; return 1; } ;;
        x64) [ "$cpu" = 07000001 ] || { echo "not x86-64 ($cpu)"; return 1; } ;;
    esac
}

pe_is_x64() {  # a Windows executable whose machine field is x86-64
    local offset
    [ "$(head -c2 "$1")" = MZ ] || { echo "not a Windows executable"; return 1; }
    offset=$((16#$(od -An -tx4 -j60 -N4 "$1" | tr -d ' ')))
    [ "$(od -An -tx1 -j"$((offset + 4))" -N2 "$1" | tr -d ' \n')" = 6486 ] || { echo "not x86-64"; return 1; }
}

pe_is_windowed() {  # a Windows executable of the GUI subsystem (2): Windows opens no console beside it
    local offset subsystem
    offset=$((16#$(od -An -tx4 -j60 -N4 "$1" | tr -d ' ')))
    # The optional header follows the 4-byte signature and the 20-byte file header; its subsystem field is at 68.
    subsystem=$((16#$(od -An -tx2 -j"$((offset + 24 + 68))" -N2 "$1" | tr -d ' ')))
    [ "$subsystem" = 2 ] || { echo "subsystem $subsystem, not 2 (3 is a console program)"; return 1; }
}

exe_has_icon() {  # exe_has_icon EXE ICO: every picture of the icon file is among the executable's resources
    python3 - "$1" "$2" <<'EOF'
import struct, sys
exe = open(sys.argv[1], 'rb').read()
ico = open(sys.argv[2], 'rb').read()
count = struct.unpack_from('<H', ico, 4)[0]
missing = []
for i in range(count):
    w, h, _, _, _, _, size, offset = struct.unpack_from('<BBBBHHII', ico, 6 + 16 * i)
    if exe.find(ico[offset:offset + size]) < 0:
        missing.append(f'{w or 256}x{h or 256}')
print(f'{count - len(missing)} of {count} icon pictures found')
assert not missing, 'missing: ' + ', '.join(missing)
EOF
}

# Linux
linux="$dir/chainline-$version-linux-x64.tar.gz"
if [ -f "$linux" ]; then
    mkdir -p "$work/linux"
    tar -xzf "$linux" -C "$work/linux"
    top="$work/linux/chainline-$version-linux-x64"
    find "$work/linux" -printf '%P\n' > "$work/linux.txt"
    check "linux: program, native libraries, art, fonts, icons, desktop entry and metadata" has_files "$work/linux.txt" \
        "/bin/chainline$" "/lib/chainline/Chainline.Desktop$" "/lib/chainline/libraylib\.so$" "/lib/chainline/libSkiaSharp\.so$" \
        "/lib/chainline/libHarfBuzzSharp\.so$" "/lib/chainline/libcoreclr\.so$|/lib/chainline/Chainline.Desktop$" \
        "/lib/chainline/Assets/Art/blocks/cell\.svg$" "/lib/chainline/Assets/Fonts/Fredoka_700Bold\.ttf$" \
        "/share/applications/$app_id\.desktop$" "/share/metainfo/$app_id\.metainfo\.xml$" \
        "/share/icons/hicolor/48x48/apps/$app_id\.png$" "/share/icons/hicolor/256x256/apps/$app_id\.png$" \
        "/share/icons/hicolor/scalable/apps/$app_id\.svg$"
    check "linux: desktop entry" desktop_entry_valid "$top/share/applications/$app_id.desktop"
    check "linux: AppStream metadata" metainfo_valid "$top/share/metainfo/$app_id.metainfo.xml"
    linux_top="$top"
    start_display "$work/display"
    start_display "$work/display-game"
    linux_finished_game &
    linux_game_pid=$!
    check "linux: runs without .NET from any folder, draws a screenshot, keeps its data under XDG" linux_runs "$top"
    check "linux: keeps the record of a game and plays it back" linux_replays "$top"
    check "linux: watches a bot's game to the result its record claims" linux_watches_bot_game
else
    check "linux archive $linux exists" false
fi

# Windows
windows="$dir/chainline-$version-win-x64.zip"
if [ -f "$windows" ]; then
    unzip -Z1 "$windows" > "$work/windows.txt"
    check "windows: program, native libraries, art, fonts and icon" has_files "$work/windows.txt" \
        "^Chainline/Chainline\.Desktop\.exe$" "^Chainline/raylib\.dll$" "^Chainline/libSkiaSharp\.dll$" \
        "^Chainline/libHarfBuzzSharp\.dll$" "^Chainline/coreclr\.dll$" "^Chainline/Assets/Art/blocks/cell\.svg$" \
        "^Chainline/Assets/Fonts/Fredoka_700Bold\.ttf$" "^Chainline/chainline\.ico$"
    mkdir -p "$work/windows"
    unzip -q "$windows" Chainline/Chainline.Desktop.exe -d "$work/windows"
    check "windows: the program is an x86-64 Windows executable" pe_is_x64 "$work/windows/Chainline/Chainline.Desktop.exe"
    check "windows: the program is a windowed one, with no console of its own" pe_is_windowed "$work/windows/Chainline/Chainline.Desktop.exe"
    check "windows: the program carries the game's icon" exe_has_icon "$work/windows/Chainline/Chainline.Desktop.exe" "$root/packaging/icons/chainline.ico"
else
    check "windows archive $windows exists" false
fi

# macOS
for cpu in arm64 x64; do
    mac="$dir/chainline-$version-osx-$cpu.zip"
    if [ ! -f "$mac" ]; then
        check "macos $cpu archive $mac exists" false
        continue
    fi
    unzip -Z1 "$mac" > "$work/mac-$cpu.txt"
    check "macos $cpu: bundle with program, native libraries, art, fonts and icon" has_files "$work/mac-$cpu.txt" \
        "^Chainline\.app/Contents/Info\.plist$" "^Chainline\.app/Contents/MacOS/Chainline\.Desktop$" \
        "^Chainline\.app/Contents/MacOS/libraylib\.dylib$" "^Chainline\.app/Contents/MacOS/libSkiaSharp\.dylib$" \
        "^Chainline\.app/Contents/MacOS/libHarfBuzzSharp\.dylib$" "^Chainline\.app/Contents/MacOS/libcoreclr\.dylib$" \
        "^Chainline\.app/Contents/MacOS/Assets/Art/blocks/cell\.svg$" "^Chainline\.app/Contents/MacOS/Assets/Fonts/Fredoka_700Bold\.ttf$" \
        "^Chainline\.app/Contents/Resources/chainline\.icns$"
    mkdir -p "$work/mac-$cpu"
    unzip -q "$mac" -d "$work/mac-$cpu"
    contents="$work/mac-$cpu/Chainline.app/Contents"
    check "macos $cpu: executable for $cpu with its bit set, named by Info.plist" bash -c '
        [ -x "$1/MacOS/Chainline.Desktop" ] || { echo "not executable"; exit 1; }
        grep -A1 "<key>CFBundleExecutable</key>" "$1/Info.plist" | grep -q "<string>Chainline.Desktop</string>" || { echo "Info.plist names another program"; exit 1; }
        python3 -c "import sys, xml.dom.minidom; xml.dom.minidom.parse(sys.argv[1])" "$1/Info.plist"' _ "$contents"
    check "macos $cpu: program and libraries are $cpu Mach-O" bash -c "$(declare -f macho_is); macho_is \"\$1/MacOS/Chainline.Desktop\" $cpu && macho_is \"\$1/MacOS/libraylib.dylib\" $cpu" _ "$contents"
done

# --- The leaderboard service's archive (kept apart from the game's platforms above)
leaderboard_secret="archive-check-$$-$RANDOM"

# Signed requests as the game makes them: submits the entry a replay's own report names, then uploads the
# replay, and wants it verified. Prints each answer.
leaderboard_client() {  # leaderboard_client BASE_URL BOARD REPORT_JSON REPLAY
    python3 - "$@" "$leaderboard_secret" <<'EOF'
import hashlib, json, sys, time, urllib.error, urllib.request
base, board, report_path, replay_path, secret = sys.argv[1:6]
report = json.load(open(report_path))
replay = open(replay_path, 'rb').read()
def send(method, path, body, kind):
    ts = str(int(time.time()))
    token = hashlib.sha256((ts + path + method + secret).encode()).hexdigest()
    request = urllib.request.Request(base + path, data=body, method=method, headers={
        'Request-Timestamp': ts, 'Auth-Client': 'archive-check', 'Auth-Token': token, 'Content-Type': kind})
    try:
        with urllib.request.urlopen(request, timeout=120) as answer:
            return answer.status, json.loads(answer.read())
    except urllib.error.HTTPError as e:
        return e.code, e.read().decode(errors='replace')
entry = {'_uid': 'archive-check', '_ts': int(time.time()), '_position': '', 'name': 'Check', 'score': report['rankScore'],
         'time': report['seconds'], 'level': report['level'], 'device': 'archive check'}
status, answer = send('POST', '/leaderboard/' + board, json.dumps(entry).encode(), 'application/json')
print('score:', status, answer)
assert status == 200, 'the score was refused'
query = '?uid=archive-check&replay=' + hashlib.sha256(replay).hexdigest() + '&'
status, answer = send('POST', '/leaderboard/' + board + '/runs' + query, replay, 'application/octet-stream')
print('run:', status, answer)
assert status == 200 and answer['score']['verified'] is True, 'the run was not verified'
EOF
}

# A replay to verify: the bot's time trial (bot_replay, above).
leaderboard_replay() { bot_replay; }

# Unpacked into an empty folder and started from another one with nothing of .NET about, as the unit
# starts it: it reads the settings beside it, answers signed requests, and its worker verifies a run.
leaderboard_runs() {
    local top="$1" data="$work/lb-data" log="$work/lb.log" pid url code
    leaderboard_replay || return 1
    mkdir -p "$data" "$work/lb-elsewhere"
    env -i PATH="$work/nowhere" "$top/verifier/Chainline.RunVerifier" "$work/runs/TIME_TRIAL-1.replay" >"$work/report.json" \
        || { echo "the worker did not reproduce the replay by hand"; cat "$work/report.json"; return 1; }
    (cd "$work/lb-elsewhere" && exec env -i HOME="$data" PATH="$work/nowhere" LANG=C.UTF-8 ASPNETCORE_URLS=http://127.0.0.1:0 \
        Leaderboard__Clients__0__Id=archive-check Leaderboard__Clients__0__Secret="$leaderboard_secret" \
        Leaderboard__SqlitePath="$data/leaderboard.db" "$top/Chainline.LeaderboardServer" >"$log" 2>&1) &
    pid=$!
    for _ in $(seq 300); do
        url="$(sed -n 's/.*Now listening on: \(http:[^ ]*\).*/\1/p' "$log" | head -n1)"
        [ -n "$url" ] && break
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    [ -n "$url" ] || { echo "the service did not start"; tail -n 20 "$log"; kill "$pid" 2>/dev/null; return 1; }
    leaderboard_client "$url" timetrial "$work/report.json" "$work/runs/TIME_TRIAL-1.replay"
    code=$?
    kill -TERM "$pid" 2>/dev/null
    wait "$pid" || { echo "the service did not stop cleanly on SIGTERM"; code=1; }
    [ "$code" -eq 0 ] || { tail -n 20 "$log"; return 1; }
    grep -qF "Content root path: $top" "$log" || { echo "the settings were not read from beside the executable"; tail -n 20 "$log"; return 1; }
    # The shipped appsettings.json keeps the framework's per-request lines out of the log.
    ! grep -q "Request starting" "$log" || { echo "the shipped appsettings.json was not applied"; return 1; }
}

# A plain build with -o DIR, from sources with no earlier build, leaves the worker in verifier/ beside it.
leaderboard_build_output() {
    local src="$work/lb-src"
    leaderboard_replay || return 1
    mkdir -p "$src"
    (cd "$root" && git ls-files -co --exclude-standard | while IFS= read -r f; do [ -e "$f" ] && printf "%s\n" "$f"; done) \
        | (cd "$root" && tar -cf - -T -) | tar -xf - -C "$src"
    dotnet build "$src/src/Chainline.LeaderboardServer" -c Release -nologo -v q -o "$work/lb-out" >"$work/lb-build.log" 2>&1 \
        || { tail -n 20 "$work/lb-build.log"; return 1; }
    [ -x "$work/lb-out/verifier/Chainline.RunVerifier" ] || { echo "no verifier/ beside the service"; ls "$work/lb-out"; return 1; }
    "$work/lb-out/verifier/Chainline.RunVerifier" "$work/runs/TIME_TRIAL-1.replay" >/dev/null \
        || { echo "the worker in verifier/ did not reproduce a replay"; return 1; }
}

leaderboard_archive="$dir/chainline-leaderboard-$version-linux-x64.tar.gz"
if [ -f "$leaderboard_archive" ]; then
    mkdir -p "$work/leaderboard"
    tar -xzf "$leaderboard_archive" -C "$work/leaderboard"
    top="$work/leaderboard/chainline-leaderboard-$version-linux-x64"
    find "$work/leaderboard" -printf '%P\n' > "$work/leaderboard.txt"
    check "leaderboard: service, settings, SQLite, worker, systemd unit and guide" has_files "$work/leaderboard.txt" \
        "/Chainline\.LeaderboardServer$" "/appsettings\.json$" "/libe_sqlite3\.so$" "/libcoreclr\.so$" \
        "/verifier/Chainline\.RunVerifier$" "/verifier/libcoreclr\.so$" \
        "/systemd/chainline-leaderboard\.service$" "/systemd/chainline-verifier\.service$" "/docs/leaderboard-server\.md$"
    check "leaderboard: the unit starts the archive's program and names its guide" bash -c '
        grep -qx "ExecStart=/opt/chainline-leaderboard/Chainline.LeaderboardServer" "$1" &&
        grep -qx "Documentation=file:///opt/chainline-leaderboard/docs/leaderboard-server.md" "$1" &&
        grep -qx "Environment=Leaderboard__Verifier__Path=/opt/chainline-leaderboard/verifier/Chainline.RunVerifier" "$1"' _ "$top/systemd/chainline-leaderboard.service"
    check "leaderboard: runs without .NET from another folder, with its own settings, and verifies a run" leaderboard_runs "$top"
else
    check "leaderboard archive $leaderboard_archive exists" false
fi
check "leaderboard: a build with -o DIR leaves the worker in verifier/ beside the service" leaderboard_build_output
# --- end of the leaderboard service's archive

# Linux, once the game started above has played its minute.
if [ -n "${linux_game_pid:-}" ]; then
    waited=$SECONDS
    wait "$linux_game_pid"
    game_status=$?
    echo "      (waited $((SECONDS - waited)) s for the scripted game)"
    check "linux: plays a whole game to its results; its record verifies and is watched to the result it claims" linux_finished_game_watched "$game_status"
fi

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
