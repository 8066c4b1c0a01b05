#!/bin/sh
# The window against a bare raylib program drawing the same quads and labels, side by side under one
# virtual screen. Usage: bench/renderer.sh [runs] [frames]. Prints each run's figures; compare medians.
set -e
cd "$(dirname "$0")/.."
runs=${1:-5}
frames=${2:-300}
dotnet build -c Release -nologo -v quiet src/Gemfall.Desktop >/dev/null
dotnet build -c Release -nologo -v quiet bench/BareRaylib >/dev/null
game=src/Gemfall.Desktop/bin/Release/net10.0/gemfall
bare=bench/BareRaylib/bin/Release/net10.0/BareRaylib
shot=$(mktemp -d)
trap 'rm -rf "$shot"' EXIT
xvfb-run -a -s "-screen 0 1920x1200x24" sh -c "
  for i in \$(seq $runs); do
    echo '== bare raylib'; $bare $frames
    echo '== gemfall, level 24'; $game --level 24 --seed 5 --autoplay --frames $frames --screenshot $shot/x.png --stats --data-dir $shot \
      | grep -E 'first frame|update\+draw|peak memory|start-up'
  done"
