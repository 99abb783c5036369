#!/usr/bin/env bash
# Plays the tutorial once in a real window with the pointer, as a new player would, and records it:
#   scripts/record-tutorial.sh [OUTPUT]   (default tests/Rumbo.App.Tests/Recordings/tutorial.jsonl)
# It starts its own virtual X server with a window manager, agrees to the terms, unlocks the first product,
# taps until money waits, collects, opens the car tab, buys the auto-drive, lets it drive, and closes the
# window. The clicks are at the places of a 540 x 960 window. Re-record after changing the authored data: a
# recording names the content it was made with. Needs Xvfb, openbox and xdotool.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
output=$(realpath -m "${1:-tests/Rumbo.App.Tests/Recordings/tutorial.jsonl}")
display=":$((300 + RANDOM % 500))"
data=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$data"' EXIT

dotnet build src/Rumbo.App -v quiet -nologo >/dev/null
Xvfb "$display" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &
sleep 1
DISPLAY=$display openbox >/dev/null 2>&1 &
sleep 1
export DISPLAY=$display
mkdir -p "$(dirname "$output")"
dotnet src/Rumbo.App/bin/Debug/net10.0/Rumbo.App.dll --data-dir "$data" --record "$output" &
game=$!
for _ in $(seq 1 50); do
    window=$(xdotool search --name '^Rumbo$' 2>/dev/null | head -1 || true)
    [[ -n "$window" ]] && break
    sleep 0.2
done
[[ -n "$window" ]] || { echo "The game's window did not open." >&2; exit 1; }
sleep 2

# With SHOTS=DIR set, each step is photographed there (scrot), to check the places after a change of layout.
shot() {
    if [[ -n "${SHOTS:-}" ]]; then
        mkdir -p "$SHOTS"
        scrot -o "$SHOTS/$1.png"
    fi
}

# A press held for a few frames, as a finger's would be.
click() {
    xdotool mousemove --window "$window" "$1" "$2"
    sleep 0.12
    xdotool mousedown 1
    sleep 0.1
    xdotool mouseup 1
    sleep "${3:-0.5}"
}

shot 1-terms
click 270 588 2        # AGREE on the terms
click 450 692 1        # unlock the first product (the tutorial's hand points at it)
for _ in $(seq 1 25); do
    click 268 420 0.25 # tap the road: the car drives over the products
done
sleep 1
shot 2-money-waits
click 465 21 1.2       # COLLECT on the top panel
shot 3-popup
click 269 485 1.2      # COLLECT in the popup
shot 4-collected
click 268 630 1.2      # the CAR tab
shot 5-car-tab
click 450 692 4        # the auto-drive: the tutorial ends, the car drives itself
shot 6-done
xdotool windowactivate --sync "$window"
xdotool key --window "$window" alt+F4
wait "$game"
echo "Recorded $(($(wc -l < "$output") - 2)) frames to $output"
