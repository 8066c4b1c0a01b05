#!/usr/bin/env bash
# Makes the screenshots in docs/ again: plays the window scripts of the end-to-end tests
# (tests/Gemfall.Desktop.Tests/Scripts) in the real window, takes two pictures of the board, and copies
# every screenshot-*.png into docs/. Each run is the same: 540 by 960, seed 1, the clock at 2025-06-02 09:00 UTC running with
# game time, every frame drawn but unpaced. The editor's script saves to a level server of its own on a
# free loopback port with a store in a temporary folder.
# Usage: tools/screenshots.sh [DIR]   (default: docs)   Needs a display, or Xvfb (it starts xvfb-run itself).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "screenshots: no display and no xvfb-run (Debian package xvfb)" >&2; exit 2; }
  exec xvfb-run -a -s "-screen 0 1920x1200x24" "$0" "$@"
fi

target=${1:-docs}
[ -d "$target" ] || { echo "screenshots: the folder $target does not exist" >&2; exit 2; }
target=$(cd "$target" && pwd)
scripts=$PWD/tests/Gemfall.Desktop.Tests/Scripts

dotnet build src/Gemfall.Desktop -c Release -nologo -v quiet
dotnet build src/Gemfall.LevelServer -c Release -nologo -v quiet
game=(dotnet "$PWD/src/Gemfall.Desktop/bin/Release/net10.0/Gemfall.Desktop.dll")
server=(dotnet "$PWD/src/Gemfall.LevelServer/bin/Release/net10.0/Gemfall.LevelServer.dll")

work=$(mktemp -d "${TMPDIR:-/tmp}/gemfall-screenshots-XXXXXX")
server_pid=
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

"${server[@]}" --db "$work/levels.db" --urls http://127.0.0.1:0 >"$work/server.log" 2>&1 &
server_pid=$!
address=
for _ in $(seq 600); do
  address=$(sed -n 's|^levelserver: listening on \(http://[^ ]*\).*|\1|p' "$work/server.log" | head -n 1)
  [ -n "$address" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
[ -n "$address" ] || { echo "screenshots: the level server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

# One window after the other: they share the display, and each run is short.
for script in "$scripts"/*.script; do
  name=$(basename "$script" .script)
  out="$work/$name"
  mkdir -p "$out/data"
  [ -f "$scripts/$name.prefs.json" ] && cp "$scripts/$name.prefs.json" "$out/data/prefs.json"
  args=(--script "$script" --fast --clock 2025-06-02T09:00 --width 540 --height 960)
  if [[ $name == editor-* ]]; then
    args=(editor --server "$address" "${args[@]}")
  else
    args+=(--seed 1 --data-dir "$out/data")
  fi
  [ -f "$scripts/$name.remote-config.json" ] && args+=(--remote-config "$scripts/$name.remote-config.json")
  # no sound device is expected here, so that line is left out
  if ! (cd "$out" && "${game[@]}" "${args[@]}" 2> >(grep -v 'no sound device' >&2)); then
    echo "screenshots: $name.script failed" >&2
    exit 1
  fi
done

# The README's board pictures: level 1 as a player past it sees it (no tutorial), and a cascade on level 12.
mkdir -p "$work/board"
printf '%s\n' '{"ints":{"gdprconsent":1},"texts":{"playerdata":"{\"level\":30}","tuto_abtest":"0/0/0/0/0"}}' >"$work/board/prefs.json"
shot() {
  "${game[@]}" "$@" --seed 1 --clock 2025-06-02T09:00 --width 540 --height 960 --data-dir "$work/board" 2> >(grep -v 'no sound device' >&2)
}
shot --level 1 --frames 30 --screenshot "$work/board/screenshot-level1.png"
shot --level 12 --autoplay --frames 200 --screenshot "$work/board/screenshot-cascade.png"

count=0
for png in "$work"/*/screenshot-*.png; do
  cp "$png" "$target/"
  count=$((count + 1))
done
echo "screenshots: $count pictures written to $target"
