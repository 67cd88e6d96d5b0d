#!/usr/bin/env bash
# Makes the demo's music and effects with ffmpeg's tone and noise sources (run it again after changing
# one): two four-second loops in Ogg Vorbis and two short effects in WAV, into Bundles/Audio.
set -euo pipefail
out="$(dirname "$0")/../Bundles/Audio"
mkdir -p "$out"

# tune NAME SECONDS_PER_NOTE NOTE...: a loop of sine notes (MIDI numbers) over a soft fifth drone.
tune() {
  local name=$1 step=$2; shift 2
  local inputs=() labels="" i=0
  for note in "$@"; do
    local f; f=$(awk -v n="$note" 'BEGIN { printf "%.2f", 440 * 2 ^ ((n - 69) / 12) }')
    inputs+=(-f lavfi -i "sine=frequency=$f:duration=$step:sample_rate=22050")
    labels+="[$i:a]afade=t=in:d=0.02,afade=t=out:st=$(awk -v s="$step" 'BEGIN { print s - 0.06 }'):d=0.06[n$i];"
    i=$((i + 1))
  done
  local concat="" j
  for ((j = 0; j < i; j++)); do concat+="[n$j]"; done
  local total; total=$(awk -v s="$step" -v n="$i" 'BEGIN { print s * n }')
  ffmpeg -loglevel error -y "${inputs[@]}" \
    -f lavfi -i "sine=frequency=110:duration=$total:sample_rate=22050" \
    -f lavfi -i "sine=frequency=164.81:duration=$total:sample_rate=22050" \
    -filter_complex "${labels}${concat}concat=n=$i:v=0:a=1,volume=0.35[mel];[$i:a][$((i + 1)):a]amix=inputs=2,volume=0.25[drone];[mel][drone]amix=inputs=2:normalize=0,volume=0.8" \
    -ac 1 -c:a libvorbis -q:a 1 "$out/$name.ogg"
}

tune menu_theme 0.5 69 72 76 74 72 69 67 69
tune map_theme 0.25 69 72 74 76 79 76 74 72 74 76 79 81 79 76 74 72
# hit: a short burst of noise; coin: two rising blips.
ffmpeg -loglevel error -y -f lavfi -i "anoisesrc=d=0.12:c=brown:a=0.8:r=22050" -af "afade=t=out:st=0.02:d=0.1" -ac 1 -c:a pcm_s16le "$out/hit.wav"
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=1318:duration=0.06:sample_rate=22050" -f lavfi -i "sine=frequency=1760:duration=0.09:sample_rate=22050" \
  -filter_complex "[0:a][1:a]concat=n=2:v=0:a=1,volume=0.5,afade=t=out:st=0.1:d=0.05" -ac 1 -c:a pcm_s16le "$out/coin.wav"
