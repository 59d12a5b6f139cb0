#!/bin/bash
# Short UI sound effects, synthesised with sox. usage: sounds.sh OUTDIR
# Every effect is written as .ogg; click and pop are also kept as .wav (tiny, zero decode latency).
set -euo pipefail
O=$1; mkdir -p "$O"; T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
R="-r 44100 -b 16 -c 1"
sfx() { local name=$1; shift; sox -n $R "$T/$name.wav" "$@"; }
# Put 'vol' before filters: summing full-scale voices clips otherwise.
sfx click   synth 0.035 sine 1500 sine 3000 remix - fade q 0.001 0.035 0.03 vol 0.5
sfx pop     synth 0.09 sine 1200-300 fade q 0.002 0.09 0.07 vol 0.7
sfx correct synth 0.45 pluck E5 pluck B5 delay 0 0.09 remix - fade 0 0.45 0.25 norm -3
sfx wrong   synth 0.4 square 196-130 square 200-134 remix - vol 0.4 lowpass 1200 fade q 0.01 0.4 0.15 norm -6
sfx win     synth 1.3 pluck C5 pluck E5 pluck G5 pluck C6 pluck E6 delay 0 0.11 0.22 0.33 0.44 remix - reverb 40 fade 0 1.3 0.6 norm -2
sfx swipe   synth 0.25 pinknoise fade q 0.12 0.25 0.13 highpass 1000 lowpass 6000 norm -8
for f in "$T"/*.wav; do
  n=$(basename "$f" .wav)
  oggenc -Q --serial 1 -q 4 -o "$O/$n.ogg" "$f"
  case $n in click|pop) cp "$f" "$O/$n.wav";; esac
done
