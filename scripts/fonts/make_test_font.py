#!/usr/bin/env python3
"""Writes tests/Engine.Tests/UI/Fonts/VelkorTestDigits-Regular.otf, the font the text fallback tests set texts in.

It is the game's font cut down to the ten digits, renamed, with its descender lowered by an em, so its baseline
lies much higher in the line box than the app's font's: a text in it needs the app's font for every other
character, and those glyphs must be moved onto its baseline.
"""
import pathlib
import subprocess
import sys
import tempfile

from fontTools.ttLib import TTFont

ROOT = pathlib.Path(__file__).resolve().parents[2]
SOURCE = ROOT / "game/Assets/HotUpdateResources/UI/Fonts/VelkorGameSans-Regular.otf"
TARGET = ROOT / "tests/Engine.Tests/UI/Fonts/VelkorTestDigits-Regular.otf"

with tempfile.TemporaryDirectory() as work:
    cut = pathlib.Path(work) / "digits.otf"
    subprocess.run([sys.executable, "-m", "fontTools.subset", str(SOURCE), "--text=0123456789", "--layout-features=",
                    "--no-hinting", "--name-IDs=0,1,2,3,4,5,6,13,14", f"--output-file={cut}"], check=True)
    font = TTFont(cut)
    font["hhea"].descent -= font["head"].unitsPerEm
    font.save(cut)
    subprocess.run([sys.executable, str(ROOT / "scripts/fonts/rename_font.py"), str(cut), str(TARGET),
                    "Velkor Test Digits", "VelkorTestDigits-Regular"], check=True)
print(f"wrote {TARGET.relative_to(ROOT)} ({TARGET.stat().st_size} bytes)")
