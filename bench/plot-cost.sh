#!/usr/bin/env bash
# What --plot adds to a headless autoplay: runs the Release build of the game RUNS times each way, in turns
# (plain, then with --plot), and prints every run's wall time and the medians. The two kinds take turns so that
# a busy spell of the machine falls on both.
#   bench/plot-cost.sh [MINUTES=10] [RUNS=5]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
minutes="${1:-10}"
runs="${2:-5}"
dotnet build -c Release src/Rumbo.App -v quiet -nologo >/dev/null
app=src/Rumbo.App/bin/Release/net10.0/Rumbo.App.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

run() {
    local start end
    start=$(date +%s.%N)
    dotnet "$app" --headless --autoplay "$minutes" --seed 1 --data-dir "$work/data" "$@" >"$work/out.txt" 2>&1
    end=$(date +%s.%N)
    awk -v s="$start" -v e="$end" 'BEGIN { printf "%.2f", e - s }'
}

plain=()
plotted=()
for ((i = 1; i <= runs; i++)); do
    plain+=("$(run)")
    plotted+=("$(run --plot "$work/plot")")
    echo "run $i: plain ${plain[-1]} s, with --plot ${plotted[-1]} s ($(grep -o 'drawn in [0-9.]* s' "$work/out.txt"))"
done

median() { printf '%s\n' "$@" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
echo "median: plain $(median "${plain[@]}") s, with --plot $(median "${plotted[@]}") s"
