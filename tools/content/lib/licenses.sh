#!/bin/bash
# Licence texts and attribution notes for everything under content/Resources.
# usage: licenses.sh NPM_DIR OUTDIR
set -euo pipefail
N=$1; O=$2; mkdir -p "$O"
# strip the 4-space indent Microsoft's LICENSE file carries
sed 's/^    //' "$N/fluentui-emoji-js-1.2.1/package/LICENSE" > "$O/FluentEmoji-MIT.txt"
for f in nunito-0.4.2:Nunito noto-sans-arabic-0.4.3:NotoSansArabic noto-sans-thai-0.4.2:NotoSansThai \
         noto-sans-jp-0.4.3:NotoSansJP noto-sans-kr-0.4.3:NotoSansKR noto-sans-sc-0.4.3:NotoSansSC; do
  cp "$N/expo-google-fonts-${f%%:*}/package/LICENSE_FONT" "$O/${f##*:}-OFL.txt"
done
cat > "$O/README.md" <<'MD'
# Third-party content and where it comes from

Everything here is rebuilt by `tools/content/build.sh`; the versions below are pinned in that script.

## Art — `Resources/Art/`

- **What:** Fluent Emoji, "Color" style. Copyright (c) Microsoft Corporation, https://github.com/microsoft/fluentui-emoji
- **Licence:** MIT — full text in [FluentEmoji-MIT.txt](FluentEmoji-MIT.txt) (taken from the npm package fluentui-emoji-js@1.2.1, `package/LICENSE`).
- **From:** the SVG bodies in the npm package @iconify-json/fluent-emoji@1.2.7 (names looked up with @iconify-json/fluent-emoji-flat@1.2.6 `chars.json`).
- **Changed:** rasterised from SVG to PNG (512 px scene objects, 128 px icons) with resvg, colour-quantised with pngquant. The drawings themselves are not altered.

## UI kit — `Resources/UI/`

Panels, buttons, badges, stars, bars and cards are drawn for this game by `tools/content/lib/uikit.js`; no third-party art.

## Fonts — `Resources/Fonts/` (all SIL Open Font License 1.1)

| file | font | copyright | licence text | changed |
|---|---|---|---|---|
| Nunito-SemiBold.ttf, Nunito-ExtraBold.ttf, Nunito-Black.ttf | Nunito | Copyright 2014 The Nunito Project Authors (https://github.com/googlefonts/nunito) | [Nunito-OFL.txt](Nunito-OFL.txt) | no (renamed file only) |
| NotoSansArabic-Bold.ttf | Noto Sans Arabic | Copyright 2022 The Noto Project Authors (https://github.com/notofonts/arabic) | [NotoSansArabic-OFL.txt](NotoSansArabic-OFL.txt) | no (renamed file only) |
| NotoSansThai-Bold.ttf | Noto Sans Thai | Copyright 2022 The Noto Project Authors (https://github.com/notofonts/thai) | [NotoSansThai-OFL.txt](NotoSansThai-OFL.txt) | no (renamed file only) |
| NotoSansJP-Bold.ttf | Noto Sans JP | Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source' | [NotoSansJP-OFL.txt](NotoSansJP-OFL.txt) | subset with fontTools to the game's characters |
| NotoSansKR-Bold.ttf | Noto Sans KR | Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source' | [NotoSansKR-OFL.txt](NotoSansKR-OFL.txt) | subset with fontTools to the game's characters |
| NotoSansSC-Bold.ttf | Noto Sans SC | Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source' | [NotoSansSC-OFL.txt](NotoSansSC-OFL.txt) | subset with fontTools to the game's characters |

The font files come from the npm packages @expo-google-fonts/nunito@0.4.2, @expo-google-fonts/noto-sans-arabic@0.4.3,
@expo-google-fonts/noto-sans-thai@0.4.2 and @expo-google-fonts/noto-sans-jp / -kr / -sc@0.4.3 (each licence text is that
package's `LICENSE_FONT`). The subsets keep the original font names, none of which is a Reserved Font Name.

## Sounds and voice — `Resources/Sounds/`, `Resources/Voice/`

Sound effects and music loops are generated for this game with SoX; the voice lines are generated with eSpeak NG.
They contain no third-party recordings. The voice lines are placeholders (synthetic speech) until real recordings exist.

## Attribution lines for the game's credits screen

```
Emoji artwork: Fluent Emoji, Copyright (c) Microsoft Corporation, MIT License. Rasterized to PNG.
Fonts: Nunito, Copyright 2014 The Nunito Project Authors; Noto Sans Arabic and Noto Sans Thai, Copyright 2022
  The Noto Project Authors; Noto Sans JP, KR and SC, Copyright 2014-2021 Adobe, with Reserved Font Name 'Source'.
  SIL Open Font License 1.1.
Sound effects, music and voice: generated for this game with SoX and eSpeak NG.
```
MD
