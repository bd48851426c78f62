#!/usr/bin/env bash
# Screenshots of the menu, the options, a game and its results in every language (or the ones named),
# at a landscape and a portrait window, for looking each language over; then one strip of menus for the
# README. Usage: language-shots.sh OUT_DIR [CODE...]   (needs xvfb-run; the strip needs ImageMagick)
set -euo pipefail
out=${1:?usage: language-shots.sh OUT_DIR [CODE...]}
shift || true
langs=("$@")
[ ${#langs[@]} -gt 0 ] || langs=(en es fr de it pt-BR pl ru tr ja ko zh-Hans)
here=$(cd "$(dirname "$0")/../../.." && pwd)
game="$here/src/Chainline.Desktop/bin/Release/net10.0/Chainline.Desktop"
mkdir -p "$out"
out=$(cd "$out" && pwd)

shoot() { # code size gearX gearY (the gear, in window pixels)
    local code=$1 size=$2 tag data
    tag=$( [ "${size%x*}" -gt "${size#*x}" ] && echo landscape || echo portrait )
    data=$(mktemp -d)
    cat > "$data/menu.txt" <<SCRIPT
wait-log "Data loaded"
wait-log "Data loaded"
wait 2.5
screenshot "$out/menu-$tag-$code.png"
click $3 $4
wait 1.5
screenshot "$out/options-$tag-$code.png"
quit
SCRIPT
    cat > "$data/game.txt" <<SCRIPT
wait-log "Board shown"
wait 1.5
screenshot "$out/game-$tag-$code.png"
wait 63
screenshot "$out/results-$tag-$code.png"
quit
SCRIPT
    xvfb-run -a -s "-screen 0 1920x1080x24" "$game" --data-dir "$data/m" --lang "$code" --size "$size" --seed 1 --mute --script "$data/menu.txt" > "$data/menu.log" 2>&1
    xvfb-run -a -s "-screen 0 1920x1080x24" "$game" --data-dir "$data/g" --lang "$code" --size "$size" --seed 1 --mute --level 20 --script "$data/game.txt" > "$data/game.log" 2>&1
    rm -rf "$data"
}

for code in "${langs[@]}"; do
    shoot "$code" 1280x720 1243 31 &
    shoot "$code" 540x960 491 42 &
    wait
    echo "$code done"
done
