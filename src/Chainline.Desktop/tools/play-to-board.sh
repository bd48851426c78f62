#!/usr/bin/env bash
# Measures the time from a click on the menu's Play to the game's board: the game runs in real time (no
# script) in a 540 × 960 window under a virtual display, xdotool clicks Play once the menu is up, and the
# clock stops at the log line of the first frame whose board has cells ("Board shown"). Prints the
# milliseconds of each of N runs (default 5) and their median.
# Usage: bash src/Chainline.Desktop/tools/play-to-board.sh [Release|Debug] [runs]
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
config="${1:-Release}"
runs="${2:-5}"
dll="$here/bin/$config/net10.0/Chainline.Desktop.dll"
[ -f "$dll" ] || dotnet build "$here" -c "$config" -nologo -v q >/dev/null
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)" >&2; exit 1; }

work="$(mktemp -d)"
xvfb=""
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"

python3 - "$dll" "$work" "$runs" <<'PY'
import os, subprocess, sys, time, statistics
dll, work, runs = sys.argv[1], sys.argv[2], int(sys.argv[3])
times = []
for run in range(runs):
    log = os.path.join(work, f"log{run}.txt")
    with open(log, "w") as out:
        app = subprocess.Popen(["dotnet", dll, "--data-dir", os.path.join(work, f"data{run}"), "--size", "540x960", "--seed", "1", "--mute"],
                               stdout=out, stderr=subprocess.STDOUT)
    try:
        def seen(text):
            with open(log, errors="replace") as f:
                return f.read().count(text)
        deadline = time.monotonic() + 60
        while seen("Data loaded") < 2 and time.monotonic() < deadline:
            time.sleep(0.05)
        time.sleep(1.5)  # the menu's cover lifts
        win = subprocess.run(["xdotool", "search", "--sync", "--pid", str(app.pid)], capture_output=True, text=True).stdout.split()[-1]
        # Play sits 65 canvas units below the middle of the 9:16 window: 49 px in a 960-pixel-high one.
        subprocess.run(["xdotool", "mousemove", "--window", win, "270", "529"], check=True)
        time.sleep(0.3)
        start = time.monotonic()
        subprocess.run(["xdotool", "click", "1"], check=True)
        while seen("Board shown") < 1 and time.monotonic() < start + 30:
            time.sleep(0.005)
        ms = (time.monotonic() - start) * 1000
        times.append(ms)
        print(f"run {run + 1}: {ms:.0f} ms")
    finally:
        app.kill()
        app.wait()
print(f"median {statistics.median(times):.0f} ms from the Play click to the board")
PY
