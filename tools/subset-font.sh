#!/usr/bin/env bash
# Rebuilds the bundled Japanese font: a subset of Debian's VL PGothic holding printable ASCII,
# Latin-1, Japanese punctuation, all kana, full-width forms, a few symbols, the kanji listed in
# src/Content/Assets/Fonts/kanji.txt and every non-ASCII character used in the sources.
# Needs Debian's fonts-vlgothic and fonttools (pyftsubset). Output is deterministic.
set -euo pipefail

cd "$(dirname "$0")/.."
fonts=src/Content/Assets/Fonts
source_font=${SOURCE_FONT:-/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf}

[ -f "$source_font" ] || { echo "missing $source_font (apt-get install fonts-vlgothic)" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "missing pyftsubset (apt-get install fonttools)" >&2; exit 1; }

# The Python that runs pyftsubset has fontTools; use it for the coverage check and renaming too.
py=$(head -n1 "$(command -v pyftsubset)" | sed -n 's/^#! *//p')
[ -n "$py" ] || py=python3

"$py" - "$source_font" "$fonts" <<'PY'
import pathlib, re, sys
from fontTools.ttLib import TTFont

source, fonts = sys.argv[1], pathlib.Path(sys.argv[2])
wanted = set()
def span(a, b): wanted.update(range(a, b + 1))

span(0x20, 0x7E)          # printable ASCII
span(0xA0, 0xFF)          # Latin-1 (©, ×, ÷, °, accents)
span(0x2010, 0x2027)      # dashes, quotes, bullets, ellipsis
span(0x2030, 0x2037)      # per mille, primes
span(0x203B, 0x203B)      # reference mark
span(0x2190, 0x2193)      # arrows
span(0x2460, 0x2473)      # circled numbers 1-20
span(0x25A0, 0x25CF)      # squares, triangles, circles
span(0x2605, 0x2606)      # stars
span(0x2660, 0x266F)      # card suits, hearts, notes
span(0x3000, 0x3020)      # Japanese punctuation and brackets
span(0x3030, 0x3037)      # wave dash, iteration and ditto marks
span(0x303B, 0x303D)
span(0x3041, 0x3096)      # hiragana
span(0x3099, 0x309F)      # voicing marks, iteration marks
span(0x30A0, 0x30FF)      # katakana, middle dot, long vowel mark
span(0xFF01, 0xFF5E)      # full-width digits, letters and punctuation
wanted.update(ord(c) for c in "×÷±≠≤≥∞")

for line in (fonts / "kanji.txt").read_text(encoding="utf-8").splitlines():
    if not line.startswith("#"):
        wanted.update(ord(c) for c in line if not c.isspace())

# Every non-ASCII character the code and content use (texts, names, log lines).
for path in sorted(pathlib.Path("src").rglob("*")):
    if path.suffix in {".cs", ".json", ".txt", ".md"} and path.parent != fonts and "bin" not in path.parts and "obj" not in path.parts:
        wanted.update(ord(c) for c in path.read_text(encoding="utf-8") if ord(c) > 0x7E and c.isprintable())

cmap = TTFont(source, lazy=True).getBestCmap()
missing = sorted(c for c in wanted if c not in cmap)
if missing:
    print("not in the font, left out:", " ".join(f"U+{c:04X}" for c in missing), file=sys.stderr)
kept = sorted(c for c in wanted if c in cmap)
(fonts / "codepoints.txt").write_text("".join(f"U+{c:04X}\n" for c in kept), encoding="ascii")
print(f"{len(kept)} codepoints")
PY

pyftsubset "$source_font" \
    --unicodes-file="$fonts/codepoints.txt" \
    --output-file="$fonts/LumentrackGothic.ttf" \
    --layout-features='' --no-hinting --notdef-outline \
    --name-IDs='0,1,2,3,4,5,6,13,14' --name-languages='*'

# A modified font goes by its own name; the copyright and licence records stay as they are.
"$py" - "$fonts/LumentrackGothic.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont

path = sys.argv[1]
# Keep the source font's date in head.modified so that a rebuild gives the same file.
font = TTFont(path, recalcTimestamp=False)
names = font["name"]
for record in list(names.names):
    if record.nameID in (1, 3, 4, 6, 16, 17):
        names.removeNames(nameID=record.nameID)
names.setName("Lumentrack Gothic", 1, 3, 1, 0x409)
names.setName("Lumentrack Gothic Regular; subset of VL PGothic", 3, 3, 1, 0x409)
names.setName("Lumentrack Gothic Regular", 4, 3, 1, 0x409)
names.setName("LumentrackGothic-Regular", 6, 3, 1, 0x409)
font.save(path, reorderTables=True)
PY
ls -l "$fonts/LumentrackGothic.ttf"
