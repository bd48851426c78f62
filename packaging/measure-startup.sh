#!/usr/bin/env bash
# Start-up to the first presented frame, seen from outside: the time from launching a command until the
# game logs its first frame, under a virtual display, as the median of several runs. Compares the Linux
# release archive with `dotnet run` from the sources (and with any other launch command given).
#
#   bash packaging/measure-startup.sh [--runs N] [ARCHIVE.tar.gz] [-- COMMAND ...]
#
# ARCHIVE defaults to the linux-x64 archive in artifacts/release (make it with scripts/package).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs=5
archive=""
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --runs) runs="$2"; shift 2 ;;
        --) shift; extra=("$@"); break ;;
        *) archive="$1"; shift ;;
    esac
done
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)"
archive="${archive:-$root/artifacts/release/chainline-$version-linux-x64.tar.gz}"
[ -f "$archive" ] || { echo "no archive at $archive (run scripts/package linux-x64)" >&2; exit 1; }
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

work="$(mktemp -d)"
xvfb=""
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"
mkdir -p "$work/unpacked"
tar -xzf "$archive" -C "$work/unpacked"
launcher="$(find "$work/unpacked" -path '*/bin/chainline' | head -n1)"

# One run: milliseconds from launch to the first-frame log line, and the game's own figure (process age).
once() {
    local start line own=""
    rm -rf "$work/data"
    start=$(date +%s%N)
    while IFS= read -r line; do
        case "$line" in
            *"First frame presented after "*)
                own="${line##*after }"
                echo "$(( ($(date +%s%N) - start) / 1000000 )) ${own%% ms*}"
                ;;
        esac
    done < <("$@" --data-dir "$work/data" --frames 30 2>&1)
}

measure() {
    local label="$1"
    shift
    local outside=() inside=()
    for _ in $(seq "$runs"); do
        read -r o i < <(once "$@")
        outside+=("$o")
        inside+=("$i")
    done
    median() { printf '%s\n' "$@" | sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
    printf '%-44s %6s ms from launch   %6s ms process age   (median of %d)\n' "$label" "$(median "${outside[@]}")" "$(median "${inside[@]}")" "$runs"
}

dotnet build "$root/src/Chainline.Desktop" -c Release -nologo -v q >/dev/null
once "$launcher" >/dev/null  # the first run pays for the disk cache; it is not counted
measure "release archive ($(basename "$archive"))" env -u DOTNET_ROOT PATH=/usr/bin:/bin "$launcher"
measure "dotnet run --project src/Chainline.Desktop" dotnet run --project "$root/src/Chainline.Desktop" -c Release --no-launch-profile --
measure "dotnet Chainline.Desktop.dll (built, no run)" dotnet "$root/src/Chainline.Desktop/bin/Release/net10.0/Chainline.Desktop.dll"
if [ "${#extra[@]}" -gt 0 ]; then
    measure "${extra[*]}" "${extra[@]}"
fi
