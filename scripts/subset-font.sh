#!/usr/bin/env bash
# Rebuilds the interface font: WenQuanYi Micro Hei (Apache-2.0) cut down to printable ASCII, the characters listed
# in src/Rubble.Engine/Assets/Fonts/characters.txt and every character of GB 2312 (so names the player types in
# Chinese can be drawn). The listed characters are rasterised at start; the others when a text first uses them.
# Adding a character to the interface texts = add it to that file and run this.
# Needs Debian's fonttools (apt-get install python3-fonttools fonts-wqy-microhei); run with /usr/bin/python3.
set -euo pipefail
cd "$(dirname "$0")/.."
src="${FONT_SOURCE:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}"
dir=src/Rubble.Engine/Assets/Fonts
chars="$dir/characters.txt"
out="$dir/wqy-microhei-subset.ttf"
[ -f "$src" ] || { echo "Font source not found: $src (install fonts-wqy-microhei or set FONT_SOURCE)" >&2; exit 1; }
tmp="$(mktemp)"; trap 'rm -f "$tmp"' EXIT
grep -v '^#' "$chars" | tr -d '\n' > "$tmp"
/usr/bin/python3 - >> "$tmp" <<'PY'
import sys
out = []
for hi in range(0xA1, 0xF8):
    for lo in range(0xA1, 0xFF):
        try: out.append(bytes([hi, lo]).decode("gb2312"))
        except UnicodeDecodeError: pass
sys.stdout.write("".join(out))
PY
# .ttc is a collection: raylib reads only plain TrueType, so take face 0 and write a .ttf.
/usr/bin/python3 -m fontTools.subset "$src" --font-number=0 --text-file="$tmp" --unicodes=U+0020-007E \
  --output-file="$out" --no-hinting --layout-features='' --name-IDs='*' --name-languages='*' --name-legacy
/usr/bin/python3 - "$out" "$tmp" <<'PY'
import sys
from fontTools.ttLib import TTFont
f = TTFont(sys.argv[1])
cmap = f.getBestCmap()
want = {ord(c) for c in open(sys.argv[2], encoding="utf-8").read() if not c.isspace()} | set(range(0x20, 0x7F))
missing = sorted(c for c in want if c not in cmap)
print(f"{sys.argv[1]}: {len(f.getGlyphOrder())} glyphs, {len(cmap)} code points")
if missing:
    print("not in the source font: " + "".join(chr(c) for c in missing), file=sys.stderr)
    sys.exit(1)
PY
