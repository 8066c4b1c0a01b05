#!/usr/bin/env bash
# Launch to first frame, and peak memory, of the release, the Release build, `dotnet run` and a bare raylib program
# (bench/BareRaylib, the yardstick), in one run under one virtual screen: the four alternate, RUNS
# times each (default 5), after one warm-up of each; prints every run, the medians and the ratios to
# the bare program. The first frame is the "first frame" line each prints on its standard output; peak
# memory is each program's own peak working set.
# Usage: bench/launch.sh [RELEASE_DIR] [RUNS]   (RELEASE_DIR default: out/release/linux-x64/gemfall)
set -euo pipefail
cd "$(dirname "$0")/.."
release=${1:-out/release/linux-x64/gemfall}
runs=${2:-5}
[ -x "$release/gemfall" ] || { echo "bench: no release at $release (run tools/build-release.sh)" >&2; exit 2; }
release=$(cd "$release" && pwd)

# One virtual screen for every run, so no run pays for starting it.
. tools/virtual-screen.sh
[ -n "${DISPLAY:-}" ] || virtual_screen

data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
dotnet build -c Release src/Gemfall.Desktop -nologo -v quiet >/dev/null
dotnet build -c Release bench/BareRaylib -nologo -v quiet >/dev/null
build=$PWD/src/Gemfall.Desktop/bin/Release/net10.0/gemfall
bare=$PWD/bench/BareRaylib/bin/Release/net10.0/BareRaylib

# Prints "MS MB": milliseconds from launch to the first frame line, and the program's peak memory.
measure() {
  local start first="" peak=""
  start=$(date +%s%N)
  while IFS= read -r line; do
    case "$line" in
      "first frame"*) first=$(date +%s%N) ;;
      "peak memory: "*) peak=${line#peak memory: }; peak=${peak% MB} ;;
    esac
  done < <("$@" 2>/dev/null)
  [ -n "$first" ] || { echo "bench: no first frame from: $*" >&2; exit 1; }
  echo "$(( (first - start) / 1000000 )) ${peak:-?}"
}
game() { measure "$1" --frames 5 --stats --data-dir "$data"; }
# As a developer starts it from source: the SDK's `dotnet run` (already built, so the build is not timed).
from_source() { measure dotnet run --project src/Gemfall.Desktop -c Release --no-build -- --frames 5 --stats --data-dir "$data"; }

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "load: $(uptime)"
rel=(); bld=(); bar=(); src=()
game "$release/gemfall" >/dev/null; game "$build" >/dev/null; measure "$bare" 5 >/dev/null; from_source >/dev/null
for i in $(seq "$runs"); do
  r=$(game "$release/gemfall"); rel+=("$r")
  b=$(game "$build"); bld+=("$b")
  x=$(measure "$bare" 5); bar+=("$x")
  d=$(from_source); src+=("$d")
  echo "run $i: release ${r% *} ms, ${r#* } MB; build ${b% *} ms, ${b#* } MB; bare ${x% *} ms, ${x#* } MB; dotnet run ${d% *} ms, ${d#* } MB"
done
col() { printf '%s\n' "$@" | cut -d' ' -f"$n" | median; }
n=1; rt=$(col "${rel[@]}"); bt=$(col "${bld[@]}"); xt=$(col "${bar[@]}"); dt=$(col "${src[@]}")
n=2; rm_=$(col "${rel[@]}"); bm=$(col "${bld[@]}"); xm=$(col "${bar[@]}"); dm=$(col "${src[@]}")
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
echo "median release: $rt ms to first frame ($(ratio "$rt" "$xt")x bare), $rm_ MB peak ($(ratio "$rm_" "$xm")x bare)"
echo "median build:   $bt ms to first frame ($(ratio "$bt" "$xt")x bare), $bm MB peak ($(ratio "$bm" "$xm")x bare)"
echo "median dotnet run: $dt ms to first frame ($(ratio "$dt" "$rt")x the release), $dm MB peak"
echo "median bare:    $xt ms to first frame, $xm MB peak"
for a in out/release/gemfall-*-linux-x64.tar.gz out/release/gemfall-*-win-x64.zip; do
  [ -e "$a" ] && echo "archive: $(basename "$a") $(( $(stat -c %s "$a") / 1048576 )) MB"
done
echo "load: $(uptime)"
exit 0
