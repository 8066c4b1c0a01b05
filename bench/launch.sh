#!/usr/bin/env bash
# Launch to first frame, and peak memory, of the release against `dotnet run`, in one run: the two
# alternate, RUNS times each (default 5), after one warm-up of each; prints every run and the medians.
# The first frame is the game's "first frame" line of --stats, seen on its standard output; peak
# memory is the game's own peak working set (for `dotnet run`, the game's, not the SDK's).
# Usage: bench/launch.sh [RELEASE_DIR] [RUNS]   (RELEASE_DIR default: out/release/linux-x64/gemfall)
set -euo pipefail
cd "$(dirname "$0")/.."
release=${1:-out/release/linux-x64/gemfall}
runs=${2:-5}
[ -x "$release/gemfall" ] || { echo "bench: no release at $release (run tools/build-release.sh)" >&2; exit 2; }
release=$(cd "$release" && pwd)

# One virtual screen for every run, so no run pays for starting it.
display=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
  Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.05; done
  export DISPLAY=$display
fi

data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
dotnet build src/Gemfall.Desktop -nologo -v quiet >/dev/null

# Prints "MS MB": milliseconds from launch to the first frame line, and the game's peak memory.
measure() {
  local start first="" peak=""
  start=$(date +%s%N)
  while IFS= read -r line; do
    case "$line" in
      "first frame"*) first=$(date +%s%N) ;;
      "peak memory: "*) peak=${line#peak memory: }; peak=${peak% MB} ;;
    esac
  done < <("$@" --frames 5 --stats --data-dir "$data" 2>/dev/null)
  [ -n "$first" ] || { echo "bench: no first frame from: $*" >&2; exit 1; }
  echo "$(( (first - start) / 1000000 )) ${peak:-?}"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

rel=(); run=()
measure "$release/gemfall" >/dev/null
measure dotnet run --project src/Gemfall.Desktop --no-launch-profile -- >/dev/null
for i in $(seq "$runs"); do
  r=$(measure "$release/gemfall"); rel+=("$r")
  d=$(measure dotnet run --project src/Gemfall.Desktop --no-launch-profile --); run+=("$d")
  echo "run $i: release ${r% *} ms, ${r#* } MB; dotnet run ${d% *} ms, ${d#* } MB"
done
printf '%s\n' "${rel[@]}" | cut -d' ' -f1 | median | xargs printf 'median release:     %s ms to first frame, '
printf '%s\n' "${rel[@]}" | cut -d' ' -f2 | median | xargs printf '%s MB peak\n'
printf '%s\n' "${run[@]}" | cut -d' ' -f1 | median | xargs printf 'median dotnet run:  %s ms to first frame, '
printf '%s\n' "${run[@]}" | cut -d' ' -f2 | median | xargs printf '%s MB peak\n'
for a in out/release/gemfall-*-linux-x64.tar.gz out/release/gemfall-*-win-x64.zip; do
  [ -e "$a" ] && echo "archive: $(basename "$a") $(( $(stat -c %s "$a") / 1048576 )) MB"
done
exit 0
