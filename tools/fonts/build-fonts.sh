#!/usr/bin/env bash
# Regenerates the shipped fonts in src/Plorvex/assets/fonts from Debian's Noto packages:
#   apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools
# Script fonts are merged with a basic Latin set (the game's name, digits and punctuation appear in
# every language) and the star used in share texts. CJK faces are cut down to exactly the characters
# of their translations plus ASCII, so they stay small. Layout tables are dropped: the renderer draws
# one glyph per code point (Arabic joining is done by the game before drawing).
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$root/src/Plorvex/assets/fonts"
text="$root/src/Plorvex/assets/text"
noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
py=/usr/bin/python3   # Debian's python, which has fontTools
export SOURCE_DATE_EPOCH=1640995200   # fixed font timestamps, so a rebuild gives the same files

for f in "$noto/NotoSans-Regular.ttf" "$noto/NotoSansHebrew-Regular.ttf" "$noto/NotoSansArabic-Regular.ttf" \
         "$noto/NotoNaskhArabic-Regular.ttf" "$noto/NotoSansThai-Regular.ttf" "$noto/NotoSansSymbols2-Regular.ttf" "$cjk"; do
    [ -f "$f" ] || { echo "missing $f: apt-get install -y fonts-noto-core fonts-noto-cjk" >&2; exit 1; }
done
"$py" -c "import fontTools" 2>/dev/null || { echo "fontTools missing: apt-get install -y python3-fonttools" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

common=(--no-hinting --drop-tables+=GSUB,GPOS,GDEF,BASE,JSTF,MATH,DSIG --no-layout-closure --name-IDs='*' --notdef-outline)
subset() { "$py" -m fontTools.subset "$@" "${common[@]}"; }

latin='U+0020-007E,U+00A0-00FF,U+2013-2014,U+2018-201E,U+2026'
star='U+2605-2606'
subset "$noto/NotoSans-Regular.ttf" --unicodes="$latin" --output-file="$work/latin.ttf"
subset "$noto/NotoSansSymbols2-Regular.ttf" --unicodes="$star" --output-file="$work/star.ttf"

# Western: all of Noto Sans (Latin, Cyrillic, Greek, Vietnamese) plus Hebrew.
subset "$noto/NotoSans-Regular.ttf" --unicodes='*' --output-file="$work/sans.ttf"
subset "$noto/NotoSansHebrew-Regular.ttf" --unicodes='U+0590-05FF,U+FB1D-FB4F' --output-file="$work/hebrew.ttf"
"$py" -m fontTools.merge "$work/sans.ttf" "$work/hebrew.ttf" "$work/star.ttf" --output-file="$out/Western.ttf"

# Arabic and Persian: the whole Arabic script with its presentation forms, first so its line
# metrics are used.
arabic='U+0600-06FF,U+0750-077F,U+08A0-08FF,U+FB50-FDFF,U+FE70-FEFF'
subset "$noto/NotoSansArabic-Regular.ttf" --unicodes="$arabic" --output-file="$work/arabic.ttf"
"$py" -m fontTools.merge "$work/arabic.ttf" "$work/latin.ttf" "$work/star.ttf" --output-file="$work/arabic-merged.ttf"
# Noto Sans Arabic reserves room for stacked marks the texts do not use; with its own line height
# the renderer, which scales by line height, would draw it a fifth smaller than the other fonts.
"$py" - "$work/arabic-merged.ttf" "$out/Arabic.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1])
ascent, descent = 1069, -634
font['hhea'].ascent, font['hhea'].descent = ascent, descent
os2 = font['OS/2']
os2.sTypoAscender, os2.sTypoDescender, os2.usWinAscent, os2.usWinDescent = ascent, descent, ascent, -descent
font.save(sys.argv[2])
PY
subset "$noto/NotoNaskhArabic-Regular.ttf" --unicodes="$arabic" --output-file="$work/naskh.ttf"
"$py" -m fontTools.merge "$work/naskh.ttf" "$work/latin.ttf" "$work/star.ttf" --output-file="$out/Persian.ttf"

subset "$noto/NotoSansThai-Regular.ttf" --unicodes='U+0E00-0E7F' --output-file="$work/thai.ttf"
"$py" -m fontTools.merge "$work/thai.ttf" "$work/latin.ttf" "$work/star.ttf" --output-file="$out/Thai.ttf"

# CJK: face numbers inside the collection (0 JP, 1 KR, 2 SC, 3 TC).
cjkface() { # face translation output
    { printf ' !"#$%%&'"'"'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~☆'; cat "$text/$2"; } > "$work/$2.txt"
    subset "$cjk" --font-number="$1" --text-file="$work/$2.txt" --output-file="$out/$3"
}
cjkface 0 Japanese Japanese.otf
cjkface 1 Korean Korean.otf
cjkface 2 ChineseSimplified ChineseSimplified.otf
cjkface 3 ChineseTraditional ChineseTraditional.otf

# The license, as Debian ships it (its lines indented, blank lines as " .").
"$py" - "$out/OFL.txt" <<'PY'
import sys
src = open('/usr/share/doc/fonts-noto-core/copyright', encoding='utf-8').read().split('\n')
start = next(i for i, l in enumerate(src) if l == 'License: OFL-1.1' and src[i + 1].startswith(' '))
body = []
for line in src[start + 1:]:
    if line and not line.startswith(' '): break
    body.append('' if line.strip() == '.' else line[1:])
header = ["These fonts are subsets and merges of Google's Noto fonts (Noto Sans, Noto Sans Hebrew,",
          "Noto Sans Arabic, Noto Naskh Arabic, Noto Sans Thai, Noto Sans Symbols 2, Noto Sans CJK),",
          "made by tools/fonts/build-fonts.sh.", "",
          "Copyright 2010-2020 Google Inc. / Google LLC. Noto Sans CJK: Copyright 2014-2021 Adobe.",
          "This Font Software is licensed under the SIL Open Font License, Version 1.1.", ""]
open(sys.argv[1], 'w', encoding='utf-8').write('\n'.join(header + body).rstrip() + '\n')
PY
ls -l "$out"
