#!/usr/bin/python3
"""Regenerate the bundled font subsets in content/fonts/ from content/locale/strings.json.

Each font listed in content/fonts/fonts.json is cut down to the characters used by
the languages whose font stack names it, plus ASCII digits and basic punctuation,
so the committed fonts stay small. All layout features are kept: Arabic joining,
Thai mark placement and CJK forms depend on them.

Needs Debian's python3-fonttools and the font packages named in fonts.json:
    apt-get install -y python3-fonttools fonts-noto-core fonts-noto-cjk fonts-comfortaa
Run from anywhere:  /usr/bin/python3 tools/fonts/subset_fonts.py
"""

import json
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
STRINGS = os.path.join(ROOT, "content", "locale", "strings.json")
FONTS_DIR = os.path.join(ROOT, "content", "fonts")
MANIFEST = os.path.join(FONTS_DIR, "fonts.json")

# Always kept so numbers, counters and simple punctuation render in every font.
BASIC = set("0123456789 .,!?:;'\"-()/%+*#&…·\u00a0\u2019")

# Characters that never need a glyph: line breaks and invisible break hints.
IGNORED = {"\n", "\r", "\t", "\u200b", "\u200c", "\u200d", "\ufeff"}

# The shaper splits these into parts before looking glyphs up, so the parts must be kept too:
# Thai and Lao SARA AM become NIKHAHIT + SARA AA.
SHAPER_DECOMPOSITIONS = {"\u0e33": "\u0e4d\u0e32", "\u0eb3": "\u0ecd\u0eb2"}

# Name records that carry the family name; a reserved font name must not survive in them.
FAMILY_NAME_IDS = (1, 3, 4, 6, 16, 17, 18, 21, 22)


def load_json(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def chars_per_language(strings):
    languages = strings["languages"]
    used = {lang: set() for lang in languages}
    for key, entry in strings["entries"].items():
        texts = entry["text"]
        if len(texts) != len(languages):
            sys.exit(f"{key}: {len(texts)} texts, expected {len(languages)}")
        for lang, text in zip(languages, texts):
            used[lang].update(ch for ch in text if ch not in IGNORED)
    return used


def stack_of(manifest, lang):
    return manifest["stacks"].get(lang, manifest["stacks"]["default"])


def open_source(spec):
    number = spec.get("fontNumber", -1)
    return TTFont(spec["source"], fontNumber=number) if number >= 0 else TTFont(spec["source"])


def rename_family(font, old_family, new_family):
    """Give a modified font a new name, as the font licence asks when a name is reserved."""
    squeezed_old = old_family.replace(" ", "")
    squeezed_new = new_family.replace(" ", "")
    for record in font["name"].names:
        if record.nameID not in FAMILY_NAME_IDS:
            continue
        text = record.toUnicode()
        text = text.replace(old_family, new_family).replace(squeezed_old, squeezed_new)
        record.string = text


def licence_text(spec, font):
    """Copyright notice of the font itself followed by the OFL text from the package's copyright file."""
    copyright_file = f"/usr/share/doc/{spec['package']}/copyright"
    with open(copyright_file, encoding="utf-8") as f:
        body = f.read()
    # Debian copyright format: the stand-alone "License: OFL-1.1" paragraph holds the full text.
    match = re.search(r"^License: (?:OFL|SIL)-1\.1\n((?: .*\n?)+)", body, re.M)
    if not match:
        sys.exit(f"no OFL 1.1 text in {copyright_file}")
    lines = []
    for line in match.group(1).splitlines():
        line = line[1:] if line.startswith(" ") else line
        lines.append("" if line == "." else line)
    ofl = "\n".join(lines).strip()
    if "SIL OPEN FONT LICENSE" not in ofl.upper() and "PREAMBLE" not in ofl:
        sys.exit(f"unexpected licence text in {copyright_file}")
    notice = font["name"].getDebugName(0) or ""
    header = [notice, f"Subset made for this game from Debian package {spec['package']}."]
    if spec.get("renameFamily"):
        header.append(
            f"Modified version (subset); renamed to \"{spec['renameFamily']}\" because the original "
            "family name is a Reserved Font Name.")
    return "\n".join(header) + "\n\nThis Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n" + ofl + "\n"


def main():
    strings = load_json(STRINGS)
    manifest = load_json(MANIFEST)
    used = chars_per_language(strings)

    wanted = {name: set(BASIC) for name in manifest["fonts"]}
    for lang, chars in used.items():
        for name in stack_of(manifest, lang):
            wanted[name] |= chars

    for chars in wanted.values():
        for ch in list(chars):
            chars.update(SHAPER_DECOMPOSITIONS.get(ch, ""))

    for name, spec in manifest["fonts"].items():
        font = open_source(spec)
        cmap = font.getBestCmap()
        keep = sorted(ord(ch) for ch in wanted[name] if ord(ch) in cmap)
        original_family = font["name"].getDebugName(1)

        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = True
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=keep)
        subsetter.subset(font)

        if spec.get("renameFamily"):
            rename_family(font, original_family, spec["renameFamily"])

        out = os.path.join(FONTS_DIR, spec["file"])
        font.save(out)
        licence_path = os.path.join(FONTS_DIR, os.path.splitext(spec["file"])[0] + ".OFL.txt")
        with open(licence_path, "w", encoding="utf-8") as f:
            f.write(licence_text(spec, font))
        print(f"{spec['file']}: {len(keep)} characters, {os.path.getsize(out)} bytes")


if __name__ == "__main__":
    main()
