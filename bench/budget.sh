#!/usr/bin/env bash
# The performance budget, measured: one line per figure with PASS or MISS.
#   1. the busiest turn (a mega with a mega, a rocket with a bomb, on a full board; bench/levels) in the
#      window under Xvfb: update plus draw at the 99th percentile under 3.3 ms;
#   2. the same runs: 0 bytes allocated in every frame that loads no scene;
#   3. headless play at least 1,000 times real time on one core (`gemfall simulate` on one thread);
#   4. launch to the first frame of the Menu under 1 s (a save past the first level, so the Menu opens).
# Each figure is the median of RUNS runs (default 5); when the self-contained release is built (RELEASE_DIR,
# default out/release/linux-x64/gemfall) the busiest turn is played by it and its launch is timed too. The machine's load is printed with the table: on a
# busy machine the times mean little. Exits 1 when a figure misses. Usage: bench/budget.sh [RUNS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
frames=${2:-240}
budget_ms=3.3
rate_floor=1000
launch_ms=1000

dotnet build -c Release -nologo -v quiet src/Gemfall.Desktop >/dev/null
game=$PWD/src/Gemfall.Desktop/bin/Release/net10.0/gemfall

work=$(mktemp -d)
. tools/virtual-screen.sh
[ -n "${DISPLAY:-}" ] || virtual_screen
trap 'rm -rf "$work"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "?"; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
row() { printf '%-50s %-22s %-12s %s\n' "$1" "$2" "$3" "$4"; }
verdict() { awk -v a="$1" -v op="$2" -v b="$3" 'BEGIN { ok = (op == "<") ? (a < b) : (op == "<=") ? (a <= b) : (a >= b); print (a != "?" && ok) ? "PASS" : "MISS" }'; }

# 1 and 2: --frame-stats prints "update+draw median A ms, 99th percentile B ms" and the steady frames'
# "at most N bytes".
release=${RELEASE_DIR:-out/release/linux-x64/gemfall}
# The busiest turn is timed in the self-contained release when one is built (tools/build-release.sh): it is
# what players run, compiled ahead, so the first combo does not wait for the compiler. Else the Release build.
turn_game=$game
[ -x "$release/gemfall" ] && turn_game=$PWD/$release/gemfall
declare -A p99 most
for level in mega-mega rocket-bomb; do
  : >"$work/$level.p99"; : >"$work/$level.bytes"
  for i in $(seq "$runs"); do
    rm -rf "$work/data"; mkdir -p "$work/data"
    # A player past the first run: the consent popup (its nodes built when it opens) is not over the board.
    echo '{"ints":{"gdprconsent":1},"texts":{}}' >"$work/data/prefs.json"
    "$turn_game" --level-file "bench/levels/$level.json" --seed "$i" --autoplay --frames "$frames" --screenshot "$work/x.png" \
      --frame-stats --ads off --data-dir "$work/data" 2>/dev/null >"$work/out"
    sed -n 's/.*update+draw *median [0-9.]* ms, 99th percentile \([0-9.]*\) ms.*/\1/p' "$work/out" >>"$work/$level.p99"
    sed -n 's/.*steady.* at most \([0-9]*\) bytes.*/\1/p' "$work/out" >>"$work/$level.bytes"
  done
  p99[$level]=$(median <"$work/$level.p99")
  most[$level]=$(sort -n "$work/$level.bytes" | tail -1)
done

# 3: the turn benchmark's "sim s/wall s" on one thread.
: >"$work/rate"
# Headless play as the designers' tools run it: one simulator thread, level 9, game seconds per wall second.
for i in $(seq "$runs"); do
  "$game" simulate --level 9 --runs 400 --threads 1 --seed "$i" 2>/dev/null \
    | sed -n 's/^simulated \([0-9.]*\) game seconds per second.*/\1/p' >>"$work/rate"
done
rate=$(median <"$work/rate")

# 4: launch to the "first frame" line of --stats, on a save whose player is past the first level and has
# answered the consent and taken today's gift, so the first scene is the Menu with nothing over it.
mkdir -p "$work/menu"
today=$(date +%Y-%m-%d)
cat >"$work/menu/prefs.json" <<JSON
{"ints":{"gdprconsent":1},"texts":{"playerdata":"{\"level\":30,\"coins\":150}","dailygift":"{\"lastDay\":\"$today\",\"currentId\":1}","tuto_abtest":"0/0/0/0/0"}}
JSON
cp "$work/menu/prefs.json" "$work/menu.json"
# Prints the median of RUNS launches of the game named by the arguments.
launch_median() {
  : >"$work/launch"
  "$@" --frames 5 --stats --data-dir "$work/menu" >/dev/null 2>&1 || true
  for i in $(seq "$runs"); do
    cp "$work/menu.json" "$work/menu/prefs.json"
    start=$(date +%s%N); first=""
    while IFS= read -r line; do
      case "$line" in "first frame"*) first=$(date +%s%N) ;; esac
    done < <("$@" --frames 5 --stats --data-dir "$work/menu" 2>/dev/null)
    [ -n "$first" ] && echo $(( (first - start) / 1000000 )) >>"$work/launch"
  done
  median <"$work/launch"
}
launch=$(launch_median "$game")
# The self-contained release (tools/build-release.sh), when one was built.
release=${RELEASE_DIR:-out/release/linux-x64/gemfall}
release_launch=""
[ -x "$release/gemfall" ] && release_launch=$(launch_median "$release/gemfall")

missed=0
# One line of the table: figure, measured value (with its unit), the value alone, comparison, budget, unit.
line() {
  local v
  v=$(verdict "$3" "$4" "$5")
  [ "$v" = PASS ] || missed=1
  row "$1" "$2" "$4 $5$6" "$v"
}
echo
echo "Performance budget, medians of $runs runs; load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
echo "busiest turn played by: ${turn_game#$PWD/}"
row "figure" "measured" "budget" "result"
for level in mega-mega rocket-bomb; do
  line "busiest turn ($level): update+draw p99" "${p99[$level]} ms" "${p99[$level]}" "<" "$budget_ms" " ms"
done
for level in mega-mega rocket-bomb; do
  line "bytes in a frame with no scene load ($level)" "at most ${most[$level]:-?}" "${most[$level]:-?}" "<=" 0 " bytes"
done
line "headless play (simulate), one core" "${rate}x real time" "$rate" ">=" "$rate_floor" "x"
line "launch to the Menu's first frame (Release build)" "$launch ms" "$launch" "<" "$launch_ms" " ms"
[ -n "$release_launch" ] && line "launch to the Menu's first frame (release)" "$release_launch ms" "$release_launch" "<" "$launch_ms" " ms"
exit $missed
