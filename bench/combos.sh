#!/bin/sh
# Frame figures while a bot plays a mega with a mega, and a rocket with a bomb, on a full 9 by 9 board
# in the window (the boards in bench/levels leave that swap as the bot's only choice). Each run covers
# the swap, the whole effect and the cascades after it. Usage: bench/combos.sh [runs] [frames].
set -e
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-240}
dotnet build -c Release -nologo -v quiet src/Gemfall.Desktop >/dev/null
game=src/Gemfall.Desktop/bin/Release/net10.0/gemfall
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1920x1200x24" sh -c "
  for level in mega-mega rocket-bomb; do
    for i in \$(seq $runs); do
      rm -rf $data/*
      echo \"== \$level\"
      $game --level-file bench/levels/\$level.json --seed \$i --autoplay --frames $frames --screenshot $data/x.png --stats --data-dir $data \
        | grep -E 'update\+draw|slowest frames|allocated per frame'
    done
  done"
