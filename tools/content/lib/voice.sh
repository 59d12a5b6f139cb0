#!/bin/bash
# Placeholder voice lines with eSpeak NG. usage: voice.sh LINES_FILE OUTDIR   (writes OUTDIR/<Language>/<name>.ogg)
set -euo pipefail
LINES=$1; O=$2; T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
while IFS='|' read -r lang name voice text; do
  lang=$(echo "$lang" | xargs); name=$(echo "$name" | xargs); voice=$(echo "$voice" | xargs)
  text=$(echo "$text" | sed 's/^ *//; s/ *$//')
  case $lang in ''|'#'*) continue;; esac
  mkdir -p "$O/$lang"
  espeak-ng ${ESPEAK_PATH:+--path="$ESPEAK_PATH"} -v "$voice" -s 145 -p 60 -w "$T/raw.wav" "$text"
  # trim leading/trailing silence, leave 50 ms, level to -3 dB
  sox "$T/raw.wav" -r 22050 -b 16 -c 1 "$T/v.wav" silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse pad 0.05 0.05 norm -3
  oggenc -Q --serial 1 -q 3 -o "$O/$lang/$name.ogg" "$T/v.wav"
done < "$LINES"
