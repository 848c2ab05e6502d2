#!/usr/bin/env python3
"""Prints every character the app's font must cover, one string on one line.

The set is: printable ASCII and Latin-1, common punctuation and symbols (CJK ones and full-width forms too), the GB2312 level-1 hanzi (the 3755
most used Chinese characters), the characters kept in chars-extra.txt, every CJK character found in the
repository's source and data files, and the CJK characters inside double quotes in any Markdown files given
on the command line (design notes that quote the texts the app shows). Newly found CJK characters are added
to chars-extra.txt so that a later run without those files still keeps them.
"""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parents[2]
EXTRA = ROOT / "src/Engine/UI/Fonts/chars-extra.txt"
SCANNED = {".cs", ".json", ".csv", ".txt", ".md"}
SKIPPED_DIRS = {"bin", "obj", ".git", "node_modules"}


def is_cjk(ch):
    cp = ord(ch)
    return (0x2E80 <= cp <= 0x9FFF or 0xF900 <= cp <= 0xFAFF or 0xFE30 <= cp <= 0xFE4F
            or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x2FA1F)


def gb2312_level1():
    chars = []
    for lead in range(0xB0, 0xD8):
        for trail in range(0xA1, 0xFF):
            try:
                chars.append(bytes([lead, trail]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def repository_cjk():
    found = set()
    for path in ROOT.rglob("*"):
        if path.suffix not in SCANNED or not path.is_file() or SKIPPED_DIRS & set(path.relative_to(ROOT).parts):
            continue
        if path == EXTRA:
            continue
        found.update(ch for ch in path.read_text(encoding="utf-8", errors="ignore") if is_cjk(ch))
    return found


def quoted_cjk(markdown):
    text = pathlib.Path(markdown).read_text(encoding="utf-8")
    quoted = re.findall(r'"([^"\n]*)"', text) + re.findall(r"\u201c([^\u201d\n]*)\u201d", text)
    return {ch for q in quoted for ch in q if is_cjk(ch)}


def main(markdown_files):
    base = [chr(c) for c in range(0x20, 0x7F)] + [chr(c) for c in range(0xA0, 0x100)]
    # General punctuation, arrows, CJK symbols and punctuation, and the full-width forms of ASCII.
    base += [chr(c) for c in range(0x2010, 0x2028)] + list("\u2030\u20ac\u2122\u2190\u2191\u2192\u2193")
    base += [chr(c) for c in range(0x3000, 0x3040)] + [chr(c) for c in range(0xFF01, 0xFF5F)]
    kept = set(EXTRA.read_text(encoding="utf-8").strip()) if EXTRA.exists() else set()
    new = repository_cjk()
    for markdown in markdown_files:
        new |= quoted_cjk(markdown)
    common = set(gb2312_level1())
    extra = sorted((kept | new) - common - set(base))
    EXTRA.write_text("".join(extra) + "\n", encoding="utf-8")
    chars = set(base) | common | set(extra)
    sys.stdout.write("".join(sorted(chars)))


if __name__ == "__main__":
    main(sys.argv[1:])
