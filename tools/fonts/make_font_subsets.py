#!/usr/bin/python3
"""Makes the game's font files in content/fonts from Debian's Noto packages.

The Latin faces keep whole blocks (Latin, Greek, Cyrillic, punctuation) so any text in those scripts draws, and
take the few symbols the game draws that Noto Sans lacks from Noto Sans Mono, drawn to the same design and em.
The East Asian faces keep only the characters the game's texts use, found by scanning the text files of the
repository, so each stays tens of kilobytes instead of tens of megabytes. Run it again after adding texts.

Needs: fonts-noto-core, fonts-noto-mono, fonts-noto-cjk, python3-fonttools (apt-get install). Run from anywhere:
    /usr/bin/python3 tools/fonts/make_font_subsets.py
"""
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "fonts")
CORE = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto"
COPYRIGHT = "/usr/share/doc/fonts-noto-core/copyright"

# Text files whose characters the fonts must cover; the fonts folder itself is left out.
SCAN_DIRS = ["src", "content", "desktop", "tools/fonts"]
SCAN_EXT = {".cs", ".json", ".txt", ".csv", ".xml", ".tsv", ".md"}

LATIN_BLOCKS = [
    (0x0020, 0x007E), (0x00A0, 0x017F), (0x0180, 0x024F), (0x0370, 0x03FF),
    (0x0400, 0x052F), (0x1E00, 0x1EFF), (0x2000, 0x206F), (0x20A0, 0x20CF),
    (0x2100, 0x215F), (0x2190, 0x21FF), (0x2212, 0x2212), (0x25A0, 0x25FF), (0xFFFD, 0xFFFD),
]
# Symbols the game's texts draw that Noto Sans lacks, and the family whose face of the same weight lends its glyph:
# the HUD's infinity figure.
BORROWED = {0x221E: "NotoSansMono"}
# Small East Asian blocks kept whole: CJK punctuation, kana, full-width forms.
CJK_BLOCKS = [(0x3000, 0x303F), (0x3040, 0x30FF), (0xFF00, 0xFFEF)]

# Face index of each language in the Noto Sans CJK collections.
CJK_FACES = {"jp": 0, "kr": 1, "sc": 2, "tc": 3}


def is_east_asian(cp):
    return (0x1100 <= cp <= 0x11FF or 0x2E80 <= cp <= 0x9FFF or 0xAC00 <= cp <= 0xD7AF
            or 0xF900 <= cp <= 0xFAFF or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x3FFFF)


def used_codepoints():
    found = set()
    for top in SCAN_DIRS:
        base = os.path.join(ROOT, top)
        for folder, dirs, files in os.walk(base):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj", "fonts") and not d.startswith(".")]
            for name in files:
                if os.path.splitext(name)[1].lower() not in SCAN_EXT:
                    continue
                try:
                    with open(os.path.join(folder, name), encoding="utf-8") as f:
                        text = f.read()
                except (UnicodeDecodeError, OSError):
                    continue
                # \uXXXX escapes in code stand for the characters too.
                for m in re.finditer(r"\\u([0-9A-Fa-f]{4})", text):
                    found.add(int(m.group(1), 16))
                found.update(ord(c) for c in text)
    return {cp for cp in found if cp >= 0x20}


def expand(blocks):
    return {cp for lo, hi in blocks for cp in range(lo, hi + 1)}


def borrow(font, weight):
    """Adds each borrowed symbol's glyph to the end of the face, so every glyph it has keeps its number and outline."""
    for cp, family in BORROWED.items():
        donor = TTFont(os.path.join(CORE, f"{family}-{weight}.ttf"))
        name = donor.getBestCmap()[cp]
        glyph = donor["glyf"][name]
        if donor["head"].unitsPerEm != font["head"].unitsPerEm or glyph.isComposite() or name in font.getGlyphOrder():
            sys.exit(f"{family}-{weight}: its glyph for U+{cp:04X} cannot be moved into Noto Sans as it is")
        font.setGlyphOrder(font.getGlyphOrder() + [name])
        font["glyf"][name] = glyph
        font["hmtx"][name] = donor["hmtx"][name]
        font["GDEF"].table.GlyphClassDef.classDefs[name] = 1
        for table in font["cmap"].tables:
            if table.isUnicode() and table.format in (4, 12) and (cp <= 0xFFFF or table.format == 12):
                table.cmap[cp] = name


def write_subset(font, codepoints, path):
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = True
    sub = subset.Subsetter(options)
    sub.populate(unicodes=sorted(codepoints))
    sub.subset(font)
    font.save(path)
    cmap = font.getBestCmap()
    print(f"{os.path.relpath(path, ROOT)}: {len(cmap)} characters, {os.path.getsize(path) // 1024} KB")


def write_licence():
    with open(COPYRIGHT, encoding="utf-8") as f:
        text = f.read()
    start = text.index("License: OFL-1.1\n ")
    body = text[start:].split("\n", 1)[1]
    lines = []
    for line in body.splitlines():
        if line and not line.startswith(" "):
            break
        line = line[1:] if line.startswith(" ") else line
        lines.append("" if line == "." else line)
    with open(os.path.join(OUT, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write("Copyright 2010-2022 Google LLC. The Noto fonts in this folder are subsets of the fonts of\n")
        f.write("Debian's fonts-noto-core, fonts-noto-mono and fonts-noto-cjk packages, licensed under the SIL Open Font License 1.1:\n\n")
        f.write("\n".join(lines).strip() + "\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    used = used_codepoints()
    latin = expand(LATIN_BLOCKS) | set(BORROWED) | {cp for cp in used if not is_east_asian(cp) and cp < 0x3000}
    east_asian = expand(CJK_BLOCKS) | {cp for cp in used if is_east_asian(cp)} | expand([(0x20, 0x7E)])
    for weight in ("Regular", "Bold"):
        latin_face = TTFont(os.path.join(CORE, f"NotoSans-{weight}.ttf"))
        borrow(latin_face, weight)
        write_subset(latin_face, latin, os.path.join(OUT, f"NotoSans-{weight}.ttf"))
        missing = set(BORROWED) - set(latin_face.getBestCmap())
        if missing:
            sys.exit(f"NotoSans-{weight}.ttf: lacks {', '.join(f'U+{cp:04X}' for cp in sorted(missing))}")
        collection = TTCollection(os.path.join(CJK, f"NotoSansCJK-{weight}.ttc"))
        for lang, index in CJK_FACES.items():
            # A face cut out of the collection: the driver cannot read collections.
            write_subset(collection.fonts[index], east_asian, os.path.join(OUT, f"NotoSansCJK{lang}-{weight}.otf"))
    write_licence()
    return 0


if __name__ == "__main__":
    sys.exit(main())
