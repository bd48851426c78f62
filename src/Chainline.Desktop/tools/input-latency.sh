#!/usr/bin/env bash
# Measures how soon the picture answers a press: the game, run with --trace-input under a virtual display,
# logs for every press the time from the moment the press reached the process to the end of the first
# frame drawn after the game took it. xdotool clicks the menu's sound switch N times (default 100), one
# click every 150 ms so that no click waits behind the one before; the script prints the median, the
# 90th percentile and the largest value, in milliseconds.
# Usage: bash src/Chainline.Desktop/tools/input-latency.sh [Release|Debug] [presses]
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
config="${1:-Release}"
presses="${2:-100}"
dll="$here/bin/$config/net10.0/Chainline.Desktop.dll"
[ -f "$dll" ] || dotnet build "$here" -c "$config" -nologo -v q >/dev/null
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)" >&2; exit 1; }

work="$(mktemp -d)"
app=""
trap 'kill "$app" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"

printf 'wait-log "Data loaded"\nwait-log "Data loaded"\nwait 1.5\nwait %s\nquit\n' "$(( presses / 5 + 10 ))" > "$work/script.txt"
dotnet "$dll" --data-dir "$work/data" --size 360x640 --trace-input --script "$work/script.txt" > "$work/log.txt" 2>&1 &
app=$!
for _ in $(seq 300); do [ "$(grep -c 'Data loaded' "$work/log.txt" || true)" -ge 2 ] && break; sleep 0.1; done
sleep 2
# The 360 × 640 window is centred on the 1280 × 1024 screen; the sound switch sits at (210, 572) in it.
xdotool mousemove $((460 + 210)) $((192 + 572))
for _ in $(seq "$presses"); do
    xdotool click 1
    sleep 0.15
done
kill "$app" 2>/dev/null || true
wait "$app" 2>/dev/null || true
grep -o 'Input latency [0-9.]* ms' "$work/log.txt" | awk '{print $3}' | sort -n > "$work/ms.txt"
n=$(wc -l < "$work/ms.txt")
[ "$n" -gt 0 ] || { echo "no latency lines in the log" >&2; cat "$work/log.txt" >&2; exit 1; }
clicks=$(grep -c 'Clicked ButtonSound' "$work/log.txt" || true)
median=$(awk -v n="$n" 'NR == int((n + 1) / 2) {a=$1} NR == int(n / 2) + 1 {b=$1} END {print (n % 2) ? a : (a + b) / 2}' "$work/ms.txt")
p90=$(awk -v n="$n" 'NR == int(n * 0.9 + 0.5) {print $1}' "$work/ms.txt")
max=$(tail -n1 "$work/ms.txt")
echo "presses sent: $presses, clicks seen: $clicks, latency samples: $n"
echo "median ${median} ms, 90th percentile ${p90} ms, largest ${max} ms (one frame at 60 Hz: 16.7 ms)"
