#!/bin/bash
# Copy the Latin/Arabic/Thai fonts and subset the CJK ones. usage: fonts.sh NPM_DIR CONTENT_DIR OUTDIR TEXT_DIR
# Needs fontTools importable by $PYTHON (Debian python3-fonttools via PYTHONPATH).
set -euo pipefail
N=$1; C=$2; O=$3; TX=$4; HERE=$(cd "$(dirname "$0")" && pwd); PY=${PYTHON:-python3}
W=$(mktemp -d); trap 'rm -rf "$W"' EXIT
mkdir -p "$O"
pkg() { echo "$N/expo-google-fonts-$1/package"; }
cp "$(pkg nunito-0.4.2)/600SemiBold/Nunito_600SemiBold.ttf"   "$O/Nunito-SemiBold.ttf"
cp "$(pkg nunito-0.4.2)/800ExtraBold/Nunito_800ExtraBold.ttf" "$O/Nunito-ExtraBold.ttf"
cp "$(pkg nunito-0.4.2)/900Black/Nunito_900Black.ttf"         "$O/Nunito-Black.ttf"
cp "$(pkg noto-sans-arabic-0.4.3)/700Bold/NotoSansArabic_700Bold.ttf" "$O/NotoSansArabic-Bold.ttf"
cp "$(pkg noto-sans-thai-0.4.2)/700Bold/NotoSansThai_700Bold.ttf"     "$O/NotoSansThai-Bold.ttf"
# CJK: keep only the characters the game shows (the full fonts are 5-11 MB each)
for entry in "jp-0.4.3 JP ja --kana" "kr-0.4.3 KR ko" "sc-0.4.3 SC zh"; do
  set -- $entry
  "$PY" "$HERE/collect_text.py" "$TX/$3.txt" "$C" "$W/$3.txt" ${4:-}
  "$PY" -m fontTools.subset "$(pkg noto-sans-$1)/700Bold/NotoSans$2_700Bold.ttf" \
      --text-file="$W/$3.txt" --output-file="$O/NotoSans$2-Bold.ttf" \
      --name-IDs='*' --name-languages='*' --notdef-outline --recalc-bounds
done
