#!/bin/bash
# 16 s seamless music loops at 120 BPM (8 bars of 2 s), built only with sox.
# usage: music.sh home|game OUT.ogg
#   home: calm and airy - music-box arpeggio in F, soft pad, brushed hat, no snare
#   game: bouncy - plucked arpeggio in C, bass on every half bar, kick/snare/hat groove
set -euo pipefail
MODE=$1; OUT=$2; T=$(mktemp -d); trap 'rm -rf "$T"' EXIT; cd "$T"
R="-r 44100 -b 16 -c 1"
n=0
note() { n=$((n+1)); local f; f=$(printf '%s_%04d.wav' "$1" $n); shift; sox -n $R "$f" "$@"; echo "$f" >> "${f%%_*}.lst"; }
rest() { note "$1" trim 0 "$2"; }
if [ "$MODE" = home ]; then
  declare -A CH=( [F]="F5 A5 C6 F6" [Dm]="D5 F5 A5 D6" [Bb]="D5 F5 Bb5 D6" [C]="E5 G5 C6 E6" )
  declare -A BS=( [F]=F2 [Dm]=D2 [Bb]=Bb1 [C]=C2 )
  declare -A PD=( [F]="F3 A3 C4" [Dm]="D3 F3 A3" [Bb]="Bb2 D3 F3" [C]="C3 E3 G3" )
  PROG="F Dm Bb C F Dm Bb C"
  PA=(0 2 1 3 0 2 1 2); PB=(3 1 2 0 3 2 1 0)
else
  declare -A CH=( [C]="C5 E5 G5 C6" [Am]="A4 C5 E5 A5" [F]="F4 A4 C5 F5" [G]="G4 B4 D5 G5" )
  declare -A BS=( [C]=C2 [Am]=A1 [F]=F2 [G]=G2 )
  declare -A PD=( [C]="C4 E4 G4" [Am]="A3 C4 E4" [F]="F3 A3 C4" [G]="G3 B3 D4" )
  PROG="C Am F G C Am F G"
  PA=(0 1 2 3 2 1 2 1); PB=(3 2 1 2 0 1 3 2)
fi
bar=0
for c in $PROG; do
  read -r -a t <<< "${CH[$c]}"; read -r -a p <<< "${PD[$c]}"
  if [ $bar -lt 4 ]; then P=("${PA[@]}"); else P=("${PB[@]}"); fi
  if [ "$MODE" = home ]; then
    # quarter-note music box with a long ring, whole-note bass, wide pad, soft shaker on the off-beats
    for i in 0 1 2 3 4 5 6 7; do note mel synth 0.25 pluck ${t[${P[$i]}]} fade q 0.003 0.25 0.2; done
    note bass synth 2 sine ${BS[$c]} fade h 0.05 2 1.2
    note pad synth 2 sine ${p[0]} sine ${p[1]} sine ${p[2]} remix - fade h 0.7 2 0.7
    for i in 0 1 2 3; do rest hat 0.25; note hat synth 0.06 pinknoise vol 0.4 highpass 6000 fade q 0.005 0.06 0.05 pad 0 0.19; done
  else
    for i in 0 1 2 3 4 5 6 7; do note mel synth 0.25 pluck ${t[${P[$i]}]} fade q 0.003 0.25 0.12; done
    for h in 0 1; do note bass synth 1 pluck ${BS[$c]} lowpass 800 fade q 0.005 1 0.3; done
    note pad synth 2 sine ${p[0]} sine ${p[1]} sine ${p[2]} remix - fade h 0.4 2 0.6
    for b in 0 1; do note kick synth 0.15 sine 130-45 fade q 0.001 0.15 0.12 pad 0 0.35; rest kick 0.5; done
    for b in 0 1; do rest snare 0.5; note snare synth 0.1 whitenoise vol 0.5 highpass 1800 fade q 0.001 0.1 0.09 pad 0 0.4; done
    for i in 0 1 2 3 4 5 6 7; do note hat synth 0.03 whitenoise vol 0.5 highpass 8000 fade q 0.001 0.03 0.025 pad 0 0.22; done
  fi
  bar=$((bar+1))
done
tracks=""; for tr in mel bass pad kick snare hat; do [ -f $tr.lst ] && { sox $(cat $tr.lst) $tr.wav; tracks="$tracks $tr"; }; done
if [ "$MODE" = home ]; then
  sox -m -v 0.30 mel.wav -v 0.28 bass.wav -v 0.16 pad.wav -v 0.05 hat.wav loop.wav trim 0 16 norm -4
else
  sox -m -v 0.27 mel.wav -v 0.3 bass.wav -v 0.12 pad.wav -v 0.33 kick.wav -v 0.12 snare.wav -v 0.07 hat.wav loop.wav trim 0 16 norm -3
fi
oggenc -Q --serial 1 -q 2 -o "$OUT" loop.wav
