#!/usr/bin/env bash
# Writes the font subsets the interface ships with, from Debian's Noto fonts, covering every text
# of the localization sheet: Arabic and Persian, Thai, and one CJK face (Simplified and Traditional
# Chinese, Japanese, Korean; the regional glyph forms stay reachable through the 'locl' feature).
# Latin, Greek and Cyrillic (with the Vietnamese and Turkish letters) come from the full NotoSans
# faces already in the fonts folder, the interface's symbols from the NotoSansSymbols faces and,
# for the few they lack, a subset of Noto Sans Math.
#
# Needs: fonts-noto-core fonts-noto-cjk python3-fonttools (apt-get install -y ...).
# Usage: tools/fonts/make_subsets.sh            (run again whenever the sheet changes)
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
SHEET="$ROOT/src/Game/Assets/Localization.csv"
OUT="$ROOT/src/Game/Assets/Fonts"
PY="${PYTHON:-/usr/bin/python3}"
CORE=/usr/share/fonts/truetype/noto
CJK=/usr/share/fonts/opentype/noto

for f in "$CORE/NotoSansArabic-Regular.ttf" "$CORE/NotoSansThai-Regular.ttf" "$CJK/NotoSansCJK-Regular.ttc"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install -y fonts-noto-core fonts-noto-cjk" >&2; exit 1; }
done
"$PY" -c "import fontTools.subset" 2>/dev/null || { echo "fontTools missing: apt-get install -y python3-fonttools" >&2; exit 1; }

TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

# Characters per script, from every cell of the sheet and from the string literals of the game's
# code (texts that are not in the sheet, such as the Chinese title of the home screen).
"$PY" - "$SHEET" "$TMP" "$ROOT/src/Game" <<'PY'
import csv, os, re, sys, unicodedata
sheet, tmp, game = sys.argv[1], sys.argv[2], sys.argv[3]
with open(sheet, encoding="utf-8-sig", newline="") as f:
    rows = list(csv.reader(f))
chars = set()
for r in rows[1:]:
    for cell in r[1:]:
        chars.update(cell)
literal = re.compile(r'"((?:[^"\\\n]|\\.)*)"')
for folder, _, files in os.walk(game):
    for name in files:
        if name.endswith(".cs"):
            with open(os.path.join(folder, name), encoding="utf-8") as f:
                for m in literal.finditer(f.read()):
                    chars.update(c for c in m.group(1) if ord(c) > 0x7F)
def block(c):
    o = ord(c)
    if 0x0600 <= o <= 0x06FF or 0x0750 <= o <= 0x077F or 0xFB50 <= o <= 0xFDFF or 0xFE70 <= o <= 0xFEFF: return "arabic"
    if 0x0E00 <= o <= 0x0E7F: return "thai"
    if (0x1100 <= o <= 0x11FF or 0x2E80 <= o <= 0x2FDF or 0x3000 <= o <= 0x30FF or 0x3130 <= o <= 0x318F
            or 0x3400 <= o <= 0x4DBF or 0x4E00 <= o <= 0x9FFF or 0xAC00 <= o <= 0xD7AF
            or 0xF900 <= o <= 0xFAFF or 0xFF00 <= o <= 0xFFEF): return "cjk"
    return None
groups = {"arabic": set(), "thai": set(), "cjk": set()}
for c in chars:
    g = block(c)
    if g: groups[g].add(c)
# What each face needs besides its own letters: digits, spaces and the punctuation its texts use.
common = set("0123456789 .,:;!?()-/%+") | {"\u00a0", "\u200c", "\u200d"}
groups["arabic"] |= common | set("\u060c\u061b\u061f\u066a\u066b\u066c\u0640") | {chr(c) for c in range(0x0660, 0x066A)} | {chr(c) for c in range(0x06F0, 0x06FA)}
# Thai as a whole block: the shaper decomposes SARA AM and needs the pieces.
groups["thai"] |= common | {chr(c) for c in range(0x0E01, 0x0E5C)}
groups["cjk"] |= common | set("\u3001\u3002\uff01\uff08\uff09\uff0c\uff1a\uff1f\u30fc\u300c\u300d")
# Anything else the shipped Latin and symbol faces lack (↻ and the like) comes from Noto Sans Math.
from fontTools.ttLib import TTFont
fonts_dir = os.path.join(os.path.dirname(sheet), "Fonts")
have = set()
for name in ("NotoSans-Regular.ttf", "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf"):
    path = os.path.join(fonts_dir, name)
    if os.path.exists(path):
        have |= set(TTFont(path).getBestCmap().keys())
grouped = set().union(*groups.values())
groups["math"] = {c for c in chars if c not in grouped and ord(c) not in have and ord(c) > 0x7F
                  and unicodedata.category(c) not in ("Cf", "Zs", "Mn")}
for g, s in groups.items():
    with open(f"{tmp}/{g}.txt", "w", encoding="utf-8") as f:
        f.write("".join(sorted(s)))
    print(f"{g}: {len(s)} characters")
PY

subset() { # source, output, text file, extra options...
  local src="$1" out="$2" text="$3"; shift 3
  "$PY" -m fontTools.subset "$src" --text-file="$text" --output-file="$out" \
    --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*' \
    --notdef-outline --recalc-bounds "$@"
  echo "wrote $(basename "$out") ($(stat -c %s "$out") bytes)"
}

if [ -s "$TMP/math.txt" ]; then
  subset "$CORE/NotoSansMath-Regular.ttf" "$OUT/NotoSansMath-Regular.ttf" "$TMP/math.txt"
fi

for w in Regular Bold; do
  subset "$CORE/NotoSansArabic-$w.ttf" "$OUT/NotoSansArabic-$w.ttf" "$TMP/arabic.txt"
  subset "$CORE/NotoSansThai-$w.ttf" "$OUT/NotoSansThai-$w.ttf" "$TMP/thai.txt"
  # Face 0 of the collection is the Japanese one; its locl lookups give the Chinese and Korean forms.
  subset "$CJK/NotoSansCJK-$w.ttc" "$OUT/NotoSansCJK-$w.otf" "$TMP/cjk.txt" --font-number=0
done

# Licences: every Noto face is under the SIL Open Font License 1.1.
cp /usr/share/doc/fonts-noto-core/copyright "$OUT/NotoCore-COPYRIGHT.txt"
cp /usr/share/doc/fonts-noto-cjk/copyright "$OUT/NotoSansCJK-COPYRIGHT.txt"
echo "done"
