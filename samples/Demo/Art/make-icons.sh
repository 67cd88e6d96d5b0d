#!/usr/bin/env bash
# Draws the demo's small icons with ffmpeg's pixel expressions (run it again after changing one):
# the leaderboard's badges and the coin (Bundles/UI/TPSheet/Common), each 32 x 32 with soft edges.
set -euo pipefail
out="$(dirname "$0")/../Bundles/UI/TPSheet/Common"
mkdir -p "$out"

# disc NAME OUTER_RGB INNER_RGB: a disc with a ring, edges smoothed over one pixel.
disc() {
  local name=$1 o=($2) i=($3)
  local d='hypot(X-15.5,Y-15.5)'
  local inner="lt($d,10.5)"
  ffmpeg -loglevel error -y -f lavfi -i "color=c=black@0:s=32x32,format=rgba" -vf \
    "geq=r='if($inner,${i[0]},${o[0]})':g='if($inner,${i[1]},${o[1]})':b='if($inner,${i[2]},${o[2]})':a='255*clip(14.5-$d,0,1)'" \
    -frames:v 1 "$out/$name.png"
}

disc gold   "196 140 20"  "255 214 90"
disc silver "140 148 166" "222 228 240"
disc bronze "150 86 40"   "222 150 92"
disc coin   "214 150 10"  "255 200 40"
# star: a four-pointed star, |x|^0.6 + |y|^0.6 under a bound.
ffmpeg -loglevel error -y -f lavfi -i "color=c=black@0:s=32x32,format=rgba" -vf \
  "geq=r=120:g=200:b=255:a='255*clip((5.2-(pow(abs(X-15.5),0.6)+pow(abs(Y-15.5),0.6)))*1.5,0,1)'" \
  -frames:v 1 "$out/star.png"
