#!/usr/bin/env bash
# Kills the preferences writer with SIGKILL at a random moment 1 to 20 ms into its saving loop, COUNT times
# (default 10000), and opens the store it left each time. The last line gives the number of loads that
# found neither an old nor a new complete record; anything but 0 is a durability fault, and the trial
# directories of such loads are kept for inspection.
#
#   scripts/prefs-durability.sh [COUNT] [--parallel N] [--seed N] [--work DIR]
set -euo pipefail

count="${1:-10000}"
if [[ $# -gt 0 ]]; then
    shift
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
project="$root/tools/Rumbo.PrefsWriter/Rumbo.PrefsWriter.csproj"
output="$root/tools/Rumbo.PrefsWriter/bin/Release/durability"

dotnet build "$project" -c Release -o "$output" -nologo -v quiet
exec dotnet "$output/Rumbo.PrefsWriter.dll" --loop "$count" "$@"
