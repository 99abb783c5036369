#!/usr/bin/env bash
# Plays the game in a window at real pace (autoplay) while no collector listens for the first OUTAGE minutes,
# then starts tools/Rumbo.Collector on the port, and counts what arrived: the session's events must be
# numbered 0 to N without a gap, each stored once, ending with "Session_End". Needs a display (or xvfb-run).
#
#   scripts/analytics-outage.sh [OUTAGE_MINUTES (10)] [PLAY_MINUTES (15)] [--work DIR]
set -euo pipefail

outage="${1:-10}"
play="${2:-15}"
work="$(mktemp -d -t rumbo-outage-XXXXXX)"
if [[ "${3:-}" == "--work" ]]; then
    work="$4"
    mkdir -p "$work"
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build "$root/src/Rumbo.App/Rumbo.App.csproj" -c Release -nologo -v quiet
dotnet build "$root/tools/Rumbo.Collector/Rumbo.Collector.csproj" -c Release -nologo -v quiet
app="$root/src/Rumbo.App/bin/Release/net10.0/Rumbo.App.dll"
collector="$root/tools/Rumbo.Collector/bin/Release/net10.0/Rumbo.Collector.dll"

port=$(( 20000 + RANDOM % 20000 ))
url="http://127.0.0.1:$port/hp/events"
echo "work folder $work; collector $url from minute $outage; $play minutes of play"

RUMBO_Analytics__EventsUrl="$url" dotnet "$app" --autoplay "$play" --data-dir "$work/data" \
    --set Display:FrameRate=30 >"$work/game.out" 2>&1 &
game=$!
sleep $(( outage * 60 ))
dotnet "$collector" --port "$port" --db "$work/analytics.db" >"$work/collector.out" 2>&1 &
collector_pid=$!
wait "$game" || echo "the game ended with code $?"
sleep 2
kill "$collector_pid"
wait "$collector_pid" || true

sqlite3 "$work/analytics.db" "SELECT COUNT(*) AS stored, COUNT(DISTINCT guid) AS guids, MIN(event_id), MAX(event_id), \
    SUM(name = 'Session_End') AS ends FROM events WHERE session = (SELECT MAX(session) FROM events);"
grep -E "Failed to send event|reaches .* again|gave up|dropped" "$work/data/rumbo.log" || true
