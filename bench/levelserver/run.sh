#!/usr/bin/env bash
# Level server under wrk on loopback: requests per second and 99th-percentile latency for the list,
# downloads and saves of new levels, each the median of several runs. The server is a Release build
# with the shipped levels imported into a fresh store in a temporary folder, its log sent to a file.
# Usage: bench/levelserver/run.sh [runs] [seconds] [connections]   (needs wrk and python3: Debian packages wrk, python3)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}; seconds=${2:-5}; connections=${3:-32}; threads=4; warmup=10
command -v wrk >/dev/null || { echo "bench: wrk is missing (apt-get install wrk)" >&2; exit 2; }

dotnet build -c Release src/Gemfall.LevelServer -nologo -v quiet >/dev/null
work=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
base="http://127.0.0.1:$port"
src/Gemfall.LevelServer/bin/Release/net10.0/Gemfall.LevelServer --db "$work/levels.db" --urls "$base" --import >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 100); do grep -q "listening on" "$work/server.log" && break; sleep 0.1; done
grep -q "listening on" "$work/server.log" || { cat "$work/server.log" >&2; exit 1; }
levels=$(ls content/levels/*.json | wc -l)

cat >"$work/download.lua" <<LUA
request = function() return wrk.format("GET", "/games/match3/data/" .. math.random(1, $levels) .. ".json") end
LUA
body=$(python3 -c 'import sys, urllib.parse; print("id=0&data=" + urllib.parse.quote(open(sys.argv[1]).read(), safe=""), end="")' content/levels/level012.json)
cat >"$work/save.lua" <<LUA
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.body = "$body"
LUA

# One line per run: requests per second, then the 99th percentile in milliseconds.
measure() {
  wrk -t"$threads" -c"$connections" -d"${seconds}s" --latency "$@" | python3 -c '
import re, sys
out = sys.stdin.read()
rps = float(re.search(r"Requests/sec:\s+([0-9.]+)", out).group(1))
v, unit = re.search(r"\n\s+99%\s+([0-9.]+)(us|ms|s)", out).groups()
ms = float(v) * {"us": 0.001, "ms": 1.0, "s": 1000.0}[unit]
bad = re.search(r"Non-2xx or 3xx responses: (\d+)", out)
if bad: sys.exit("bench: %s replies were not 200" % bad.group(1))
print(rps, ms)'
}

report() {
  local name=$1; shift
  local results=()
  # Warm-up: under load the JIT's optimised tiers take several seconds to replace the first code.
  seconds=$warmup measure "$@" >/dev/null
  for _ in $(seq "$runs"); do results+=("$(measure "$@")"); done
  printf '%s\n' "${results[@]}" | python3 -c '
import statistics, sys
rows = [tuple(map(float, l.split())) for l in sys.stdin if l.strip()]
print("%-10s %10.0f req/s   p99 %7.2f ms   (median of %d runs)" % (sys.argv[1], statistics.median(r[0] for r in rows), statistics.median(r[1] for r in rows), len(rows)))' "$name"
}

echo "level server on $base: $threads threads, $connections connections, ${seconds} s per run, $(nproc) cores"
report list "$base/games/match3/get_list.php"
report download -s "$work/download.lua" "$base"
report save -s "$work/save.lua" "$base/games/match3/save_level.php"
echo "store after the saves: $(du -h "$work/levels.db" | cut -f1) plus its log"
