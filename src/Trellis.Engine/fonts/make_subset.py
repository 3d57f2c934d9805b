#!/usr/bin/python3
# Builds the committed font subset: ASCII, common punctuation, the 3,755 first-level hanzi of GB 2312
# and every extra character listed in extra_chars.txt (launcher messages and sample game texts).
# Needs Debian's python3-fonttools and the NotoSansCJK-Regular.ttc of the fonts-noto-cjk package:
#   apt-get download fonts-noto-cjk && dpkg -x fonts-noto-cjk_*.deb x
#   ./make_subset.py x/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
import os, sys
from fontTools import subset

here = os.path.dirname(os.path.abspath(__file__))
chars = set(chr(c) for c in range(0x20, 0x7F))
chars |= set(chr(c) for c in range(0xA0, 0x100))
chars |= set("–—‘’“”…•·‖→←↑↓×÷≠≤≥−√※")
chars |= set(chr(c) for c in range(0x3000, 0x3020))   # CJK punctuation
chars |= set(chr(c) for c in range(0xFF01, 0xFF5F))   # full-width forms
for hi in range(0xB0, 0xD8):                          # GB 2312 level 1
    for lo in range(0xA1, 0xFF):
        try: chars.add(bytes([hi, lo]).decode("gb2312"))
        except UnicodeDecodeError: pass
with open(os.path.join(here, "extra_chars.txt"), encoding="utf-8") as f:
    chars |= set(c for c in f.read() if c not in "\r\n")

source = sys.argv[1]
options = subset.Options()
options.font_number = 2          # the simplified Chinese face of the collection
options.layout_features = ["kern", "liga"]
options.name_IDs = ["*"]
options.desubroutinize = True
options.hinting = False
options.notdef_outline = True
font = subset.load_font(source, options)
s = subset.Subsetter(options)
s.populate(text="".join(sorted(chars)))
s.subset(font)
out = os.path.join(here, "NotoSansCJKsc-Subset.otf")
subset.save_font(font, out, options)
print(out, os.path.getsize(out), "bytes,", len(chars), "characters")
