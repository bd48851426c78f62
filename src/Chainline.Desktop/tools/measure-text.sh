#!/usr/bin/env bash
# Measures what drawing text costs, this working tree against an earlier revision, run in turn in one
# virtual display: the still menu (the game's own texts), and the menu with twelve names in many scripts
# over it. Each run draws FRAMES frames (default 600) and prints the time to put a frame out and the whole
# frame's wall and CPU time; the last lines give the medians over ROUNDS rounds (default 5).
# Usage: bash src/Chainline.Desktop/tools/measure-text.sh REVISION
set -euo pipefail
here="$(cd "$(dirname "$0")/../../.." && pwd)"
rev="${1:?usage: measure-text.sh REVISION (the build to compare with)}"
rounds="${ROUNDS:-5}"
frames="${FRAMES:-600}"
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

work="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# The earlier revision gets this measuring program, built against its own game.
mkdir -p "$work/before"
git -C "$here" archive "$rev" | tar -x -C "$work/before"
rm -rf "$work/before/bench/Chainline.TextMeasure"
cp -r "$here/bench/Chainline.TextMeasure" "$work/before/bench/"
rm -rf "$work/before/bench/Chainline.TextMeasure/bin" "$work/before/bench/Chainline.TextMeasure/obj"
dotnet build "$work/before/bench/Chainline.TextMeasure" -c Release -nologo -v q >/dev/null
dotnet build "$here/bench/Chainline.TextMeasure" -c Release -nologo -v q >/dev/null
before="$work/before/bench/Chainline.TextMeasure/bin/Release/net10.0/Chainline.TextMeasure.dll"
after="$here/bench/Chainline.TextMeasure/bin/Release/net10.0/Chainline.TextMeasure.dll"

exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"

for r in $(seq "$rounds"); do
    for build in before after; do
        dll=$before
        [ "$build" = after ] && dll=$after
        for what in menu names; do
            echo "$build $(dotnet "$dll" "$what" "$frames" 2>/dev/null | tail -n1)"
        done
    done
done | tee "$work/runs"
echo "== medians over $rounds rounds (put out ms, whole frame wall ms, CPU ms)"
for what in menu names; do
    for build in before after; do
        grep "^$build $what:" "$work/runs" | awk -v b="$build" -v w="$what" '
            { p[NR]=$5; f[NR]=$9; c[NR]=$12 }
            function med(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
            END { printf "%-6s %-5s %.3f %.3f %.3f\n", b, w, med(p, NR), med(f, NR), med(c, NR) }'
    done
done
