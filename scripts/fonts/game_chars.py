#!/usr/bin/env python3
"""Prints every character the game's font covers, one string on one line.

The game's texts arrive with hot updates, so the set is wide rather than fitted to today's texts: every character
of GB2312 (both levels of hanzi, 6763, which hold the common characters of modern Chinese, with its Greek,
Cyrillic, kana, pinyin and box-drawing rows), the 5401 common traditional characters of Big5, Latin with its
extensions and combining accents, Greek and Cyrillic, and the punctuation, currency, arrows, maths, enclosed
numbers, shapes and full-width forms that game texts use, every character the game's own files write (its
scenes, tables and scripts), and every character of the app's own font so the game font never covers less than it.
Characters the source face lacks are left out by the subsetter.
"""
import pathlib
import sys

from fontTools.ttLib import TTFont

ROOT = pathlib.Path(__file__).resolve().parents[2]
APP_FONT = ROOT / "src/Engine/UI/Fonts/VelkorSans-Regular.otf"
GAME = ROOT / "game"
SCANNED = {".cs", ".json", ".csv", ".txt", ".xml"}
SKIPPED_DIRS = {"bin", "obj"}

RANGES = [
    (0x0020, 0x007E),  # ASCII
    (0x00A0, 0x024F),  # Latin-1, Latin Extended-A and B
    (0x0250, 0x02FF),  # IPA and spacing modifiers (pinyin tone marks)
    (0x0300, 0x036F),  # combining accents
    (0x0370, 0x03FF),  # Greek
    (0x0400, 0x04FF),  # Cyrillic
    (0x1E00, 0x1EFF),  # Latin Extended Additional (Vietnamese)
    (0x2000, 0x206F),  # general punctuation
    (0x20A0, 0x20CF),  # currency
    (0x2100, 0x218F),  # letterlike symbols, number forms
    (0x2190, 0x21FF),  # arrows
    (0x2200, 0x22FF),  # mathematical operators
    (0x2300, 0x23FF),  # technical symbols
    (0x2460, 0x24FF),  # enclosed alphanumerics
    (0x2500, 0x259F),  # box drawing, blocks
    (0x25A0, 0x25FF),  # geometric shapes
    (0x2600, 0x26FF),  # miscellaneous symbols
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0x3040, 0x30FF),  # hiragana, katakana
    (0x3200, 0x32FF),  # enclosed CJK letters and months
    (0xFE30, 0xFE4F),  # CJK compatibility forms
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]


def decoded(codec, leads, trails):
    chars = []
    for lead in leads:
        for trail in trails:
            try:
                chars.append(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def game_texts():
    found = set()
    for path in GAME.rglob("*"):
        if path.suffix in SCANNED and path.is_file() and not SKIPPED_DIRS & set(path.relative_to(GAME).parts):
            found.update(path.read_text(encoding="utf-8", errors="ignore"))
    return found


def main():
    chars = {chr(c) for first, last in RANGES for c in range(first, last + 1)}
    chars.update(decoded("gb2312", range(0xA1, 0xF8), range(0xA1, 0xFF)))
    # Big5 level 1, the common characters, runs from A440 to C67E.
    chars.update(ch for ch in decoded("big5", range(0xA4, 0xC7), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)))
                 if ch.encode("big5") <= b"\xc6\x7e")
    chars.update(game_texts())
    chars.update(chr(c) for c in TTFont(APP_FONT).getBestCmap())
    sys.stdout.write("".join(sorted(c for c in chars if c.isprintable() or c == " ")))


if __name__ == "__main__":
    main()
