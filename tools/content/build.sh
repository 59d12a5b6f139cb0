#!/bin/bash
# Rebuilds the game's art, UI kit, fonts, sounds, voice lines and licence notes under content/.
#
# usage: tools/content/build.sh [step ...]
#   steps: fetch art levels ui fonts sounds voice licenses check   (default: all of them, in that order)
#
# Needs network access to the npm and Debian registries for 'fetch' only; downloads land in
# tools/content/work/ (git-ignored) and are reused on the next run. Nothing is installed system-wide.
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
REPO=$(cd "$HERE/../.." && pwd)
WORK=$HERE/work
NPM=$WORK/npm                 # unpacked npm tarballs
NODE_PREFIX=$WORK/node        # npm install --prefix (resvg-js)
DEB=$WORK/deb                 # apt-get download + dpkg -x
OUT=$REPO/content
RES=$OUT/Resources

# Pinned sources. Change a version here and re-run; the licence step copies the matching texts.
NPM_PACKS=(
  @iconify-json/fluent-emoji@1.2.7        # Fluent Emoji "Color" SVG bodies
  @iconify-json/fluent-emoji-flat@1.2.6   # chars.json: codepoint -> icon name
  fluentui-emoji-js@1.2.1                 # Microsoft's MIT LICENSE text
  @expo-google-fonts/nunito@0.4.2
  @expo-google-fonts/noto-sans-arabic@0.4.3
  @expo-google-fonts/noto-sans-thai@0.4.2
  @expo-google-fonts/noto-sans-jp@0.4.3
  @expo-google-fonts/noto-sans-kr@0.4.3
  @expo-google-fonts/noto-sans-sc@0.4.3
)
NPM_TOOLS=( @resvg/resvg-js@2.6.2 )
# '=' means: this package alone, without its Debian dependencies (fontTools subset needs none of them)
DEB_PACKS=( sox libsox-fmt-base vorbis-tools espeak-ng pngquant =python3-fonttools )

tools_env() {
  local R=$DEB/root
  export PATH="$R/usr/bin:$PATH"
  export LD_LIBRARY_PATH="$R/usr/lib/x86_64-linux-gnu:$R/usr/lib/x86_64-linux-gnu/pulseaudio${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}"
  export PYTHONPATH="$R/usr/lib/python3/dist-packages${PYTHONPATH:+:$PYTHONPATH}"
  export ESPEAK_PATH="$R/usr/lib/x86_64-linux-gnu"      # parent of espeak-ng-data
  export NODE_PATH="$NODE_PREFIX/node_modules"
  export SOX_OPTS="-R"          # fixed noise seed: a re-run gives the same sounds (oggenc gets a fixed serial too)
  # Debian's fontTools is built for Debian's python; a pyenv python may be another version
  export PYTHON=${PYTHON:-$( [ -x /usr/bin/python3 ] && echo /usr/bin/python3 || echo python3 )}
}

step_fetch() {
  mkdir -p "$NPM" "$NODE_PREFIX"
  (cd "$NPM" && npm pack -q "${NPM_PACKS[@]}" >/dev/null)
  for t in "$NPM"/*.tgz; do
    d=${t%.tgz}; [ -d "$d" ] || { mkdir -p "$d"; tar xzf "$t" -C "$d"; }
  done
  npm install -q --no-audit --no-fund --no-save --prefix "$NODE_PREFIX" "${NPM_TOOLS[@]}" >/dev/null
  bash "$HERE/lib/fetch-debs.sh" --lock "$HERE/debs.lock" "$DEB" "${DEB_PACKS[@]}"
}

step_art() {
  node "$HERE/lib/emoji2png.js" "$NPM" "$HERE/images.txt" "$RES/Art"
  quantize "$RES/Art"
}

# Level icons and win art: level-art.txt split into the two resource folders the game loads them from.
step_levels() {
  local list
  for kind in icon win; do
    local dir=$RES/LevelIcon; [ "$kind" = win ] && dir=$RES/LevelWin
    list=$(mktemp)
    awk -v k="$kind" '$1 == k { print "Level" $2, $3, $4 }' "$HERE/level-art.txt" > "$list"
    node "$HERE/lib/emoji2png.js" "$NPM" "$list" "$dir"
    rm -f "$list" "$dir/index.json"
    quantize "$dir"
  done
}

step_ui() {
  node "$HERE/lib/uikit.js" "$RES/UI"
  quantize "$RES/UI"
}

# pngquant keeps a file only when it gets smaller and stays within the quality range
quantize() {
  find "$1" -name '*.png' -print0 | xargs -0 -r -n 16 -P "$(nproc)" \
    pngquant --quality 70-95 --speed 1 --strip --skip-if-larger --ext .png --force 2>/dev/null || true
}

step_fonts() {
  rm -rf "$RES/Fonts"
  bash "$HERE/lib/fonts.sh" "$NPM" "$OUT" "$RES/Fonts" "$HERE/font-text"
}

step_sounds() {
  rm -rf "$RES/Sounds"
  bash "$HERE/lib/sounds.sh" "$RES/Sounds"
  bash "$HERE/lib/music.sh" home "$RES/Sounds/music_home.ogg"
  bash "$HERE/lib/music.sh" game "$RES/Sounds/music_game.ogg"
}

step_voice() {
  rm -rf "$RES/Voice"
  bash "$HERE/lib/voice.sh" "$HERE/voice-lines.txt" "$OUT" "$RES/Voice"
}

step_licenses() {
  bash "$HERE/lib/licenses.sh" "$NPM" "$OUT/LICENSES"
}

step_check() {
  "$PYTHON" "$HERE/lib/check.py" "$REPO"
}

tools_env
steps=("$@"); [ ${#steps[@]} -gt 0 ] || steps=(fetch art levels ui fonts sounds voice licenses check)
for s in "${steps[@]}"; do
  echo "== $s"; "step_$s"
done
