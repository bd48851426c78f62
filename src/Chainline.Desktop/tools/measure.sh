#!/usr/bin/env bash
# Measures the desktop build: start-up (process start to the first presented frame, from the log line)
# and the CPU share of one core over about ten seconds under a virtual display, while the menu sits idle.
# Usage: bash src/Chainline.Desktop/tools/measure.sh [Release|Debug] [seconds]
# With BUSY=1 a script starts a normal game from the menu and the measure covers the running game (clock,
# background and hint hand move, so every frame is drawn).
# With NULL_AUDIO=1 the sound device is ALSA's null device instead of whatever the machine has; note that
# the null device never blocks, so the audio library's mixing thread then spins on a core of its own.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
config="${1:-Release}"
seconds="${2:-10}"
dll="$here/bin/$config/net10.0/Chainline.Desktop.dll"
[ -f "$dll" ] || dotnet build "$here" -c "$config" -nologo -v q >/dev/null
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

work="$(mktemp -d)"
trap 'kill "$app" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
display=":$(head -n1 "$work/display")"
audio_env=()
if [ "${NULL_AUDIO:-0}" = 1 ]; then
    printf 'pcm.!default { type plug slave.pcm "nullpcm" }\npcm.nullpcm { type null }\n' > "$work/alsa.conf"
    audio_env=(ALSA_CONFIG_PATH="$work/alsa.conf")
fi

frames=$(( (seconds + 15) * 60 ))
# The intro and the menu both load the language file: the second line means the menu is up.
printf 'wait-log "Data loaded"\nwait-log "Data loaded"\nwait 1.5\n' > "$work/script.txt"
ready="Data loaded"
ready_count=2
if [ "${BUSY:-0}" = 1 ]; then
    printf 'click 50%% 55.1%%\n' >> "$work/script.txt"
    ready="Hint size"
    ready_count=1
fi
script=(--script "$work/script.txt")
env DISPLAY="$display" "${audio_env[@]}" dotnet "$dll" --data-dir "$work/data" --frames "$frames" "${script[@]}" 2>"$work/log" &
app=$!
for _ in $(seq 300); do n=$(grep -c "$ready" "$work/log" 2>/dev/null || true); [ "${n:-0}" -ge "$ready_count" ] && break; sleep 0.1; done
sleep 2
tick=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "/proc/$app/stat"; }
c0=$(cpu); t0=$(date +%s.%N)
sleep "$seconds"
c1=$(cpu); t1=$(date +%s.%N)
wait "$app" || true
startup=$(sed -n 's/.*First frame presented after \([0-9]*\) ms.*/\1/p' "$work/log")
awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$tick" -v s="$startup" -v mode="$( [ "${BUSY:-0}" = 1 ] && echo "running game" || echo "idle menu" )" 'BEGIN {
    printf "start-up: %s ms to the first presented frame\n", s;
    printf "%s CPU: %.1f %% of one core over %.1f s\n", mode, 100 * (c1 - c0) / hz / (t1 - t0), t1 - t0 }'
