#!/bin/bash
# Voice lines with eSpeak NG. usage: voice.sh VOICES_FILE CONTENT_DIR OUTDIR
# Speaks every "voice_" row of the localisation sheets in each language of VOICES_FILE (lib/voice_lines.py lists
# them) and writes OUTDIR/<Language>/<key>.ogg.
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
VOICES=$1; CONTENT=$2; O=$3; T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
"${PYTHON:-python3}" "$HERE/voice_lines.py" "$VOICES" "$CONTENT" > "$T/lines"
while IFS='|' read -r lang key voice text; do
  mkdir -p "$O/$lang"
  espeak-ng ${ESPEAK_PATH:+--path="$ESPEAK_PATH"} -v "$voice" -s 145 -p 60 -w "$T/raw.wav" "$text"
  # trim leading/trailing silence, leave 50 ms, level to -3 dB
  sox "$T/raw.wav" -r 16000 -b 16 -c 1 "$T/v.wav" silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse pad 0.05 0.05 norm -3
  oggenc -Q --serial 1 -q 1 -o "$O/$lang/$key.ogg" "$T/v.wav"
done < "$T/lines"
