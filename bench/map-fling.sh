#!/usr/bin/env bash
# Times the level map in the window while it is flung up and down, with the window's --stats:
# medians of update, draw and frame time, and the frames that missed the 30 fps budget.
# Needs xvfb-run and xdotool (Debian packages xvfb, xauth, xdotool).
# Usage: bench/map-fling.sh [frames] [fling|idle]
set -euo pipefail
frames=${1:-450}
mode=${2:-fling}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$root/src/Gemfall.Desktop" -nologo -v quiet >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# A player on level 14 with stars on the levels done, past the first-run wait.
cat > "$data/prefs.json" <<'JSON'
{"ints":{},"texts":{"playerdata":"{\"level\":14,\"coins\":320}","starshistory":"{\"stars\":[3,2,3,1,2,3,3,2,1,3,2,3,1]}","tuto_abtest":"1/1/1/1/1"}}
JSON
export GEMFALL="$root/src/Gemfall.Desktop/bin/Release/net10.0/gemfall" DATA="$data" FRAMES="$frames" MODE="$mode"
xvfb-run -a -s "-screen 0 1920x1200x24" bash -c '
  "$GEMFALL" --data-dir "$DATA" --frames "$FRAMES" --stats > "$DATA/stats.txt" 2>&1 &
  game=$!
  for _ in $(seq 1 100); do win=$(xdotool search --name Gemfall 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.1; done
  # past the start-up and the intro scroll
  sleep 2.5
  eval "$(xdotool getwindowgeometry --shell "$win")"
  x=$((X + WIDTH / 2 - 200)); y=$((Y + HEIGHT / 2))
  while [ "$MODE" = fling ] && kill -0 $game 2>/dev/null; do
    for dir in -1 1; do
      xdotool mousemove $x $((y - dir * 200)) mousedown 1 || true
      for s in 1 2 3 4 5 6 7 8; do xdotool mousemove $x $((y - dir * 200 + dir * s * 50)) || true; sleep 0.03; done
      xdotool mouseup 1 || true
      sleep 0.8
    done
  done
  wait $game
'
grep -E "^(frames|allocated|frame times)" "$data/stats.txt"
