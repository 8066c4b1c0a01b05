#!/usr/bin/env bash
# The window against a bare raylib program drawing the same quads and labels, side by side under one
# virtual screen, for level 24 (the busiest board) and the Menu. Usage: bench/renderer.sh [runs] [frames].
# The game plays as a player past the first levels who has answered the consent, so nothing covers the
# board. Plays the self-contained release when one is built (RELEASE_DIR, tools/build-release.sh), else
# the Release build. Prints each run's figures, then their medians.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
frames=${2:-300}
dotnet build -c Release -nologo -v quiet src/Gemfall.Desktop >/dev/null
dotnet build -c Release -nologo -v quiet bench/BareRaylib >/dev/null
release=${RELEASE_DIR:-out/release/linux-x64/gemfall}
game=src/Gemfall.Desktop/bin/Release/net10.0/gemfall
[ -x "$release/gemfall" ] && game=$release/gemfall
bare=bench/BareRaylib/bin/Release/net10.0/BareRaylib
work=$(mktemp -d)
xvfb_pid=""
trap 'rm -rf "$work"; [ -z "$xvfb_pid" ] || kill "$xvfb_pid"' EXIT
. tools/virtual-screen.sh
virtual_screen
today=$(date +%Y-%m-%d)
cat >"$work/prefs.json" <<JSON
{"ints":{"gdprconsent":1},"texts":{"playerdata":"{\"level\":30,\"coins\":150}","dailygift":"{\"lastDay\":\"$today\",\"currentId\":1}","tuto_abtest":"0/0/0/0/0"}}
JSON
echo "game: $game"
# One run of each, the figures as "name value" lines in $work/figures.
measure() {
  "$bare" "$frames" | tee -a "$work/log" | sed -nE \
    -e 's/^draw per frame .*median ([0-9.]+) ms.*/bare_draw \1/p' \
    -e "s/^window thread's CPU for drawing: median ([0-9.]+) ms.*/bare_cpu \1/p" \
    -e 's/^peak memory: ([0-9]+) MB/bare_memory \1/p' >>"$work/figures"
  for scene in board menu; do
    mkdir -p "$work/data-$scene"
    cp "$work/prefs.json" "$work/data-$scene/prefs.json"
    args=(--frames "$frames" --screenshot "$work/$scene.png" --stats --ads off --data-dir "$work/data-$scene")
    [ "$scene" = board ] && args+=(--level 24 --seed 5 --autoplay)
    "$game" "${args[@]}" 2>/dev/null | tee -a "$work/log" | sed -nE \
      -e "s/^update\+draw per frame .*median ([0-9.]+) ms.*/${scene}_draw \1/p" \
      -e "s/^window thread's CPU for update\+draw: median ([0-9.]+) ms.*/${scene}_cpu \1/p" \
      -e "s/^first frame: .* ([0-9]+) ms after launch/${scene}_launch \1/p" \
      -e "s/^peak memory: ([0-9]+) MB/${scene}_memory \1/p" >>"$work/figures"
  done
}
for i in $(seq "$runs"); do measure; done
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "?"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
figure() { grep "^$1 " "$work/figures" | cut -d' ' -f2 | median; }
bd=$(figure bare_draw); gd=$(figure board_draw); md=$(figure menu_draw)
echo "medians of $runs runs, $frames frames each (load: $(cut -d' ' -f1-3 /proc/loadavg))"
bc=$(figure bare_cpu); gc=$(figure board_cpu); mc=$(figure menu_cpu)
ratio() { awk "BEGIN { if ($2 > 0) printf \"%.2f\", $1 / $2; else print \"?\" }"; }
echo "update+draw, level 24: $gd ms against bare's $bd ms ($(ratio "$gd" "$bd")x); Menu $md ms"
echo "the window thread's CPU for it, level 24: $gc ms against bare's $bc ms ($(ratio "$gc" "$bc")x); Menu $mc ms"
echo "peak memory: level 24 $(figure board_memory) MB, Menu $(figure menu_memory) MB, bare $(figure bare_memory) MB"
echo "first frame after launch: level 24 $(figure board_launch) ms, Menu $(figure menu_launch) ms"
