#!/usr/bin/env python3
"""Gives a font subset its own family name: usage rename_font.py IN OUT [FAMILY POSTSCRIPT-NAME]."""
import sys
from fontTools.ttLib import TTFont

FAMILY = sys.argv[3] if len(sys.argv) > 4 else "Velkor Sans"
POSTSCRIPT = sys.argv[4] if len(sys.argv) > 4 else "VelkorSans-Regular"

font = TTFont(sys.argv[1])
names = font["name"]
for record in list(names.names):
    if record.nameID in (1, 16):
        record.string = FAMILY
    elif record.nameID in (2, 17):
        record.string = "Regular"
    elif record.nameID == 3:
        record.string = f"{POSTSCRIPT};subset of Noto Sans CJK SC"
    elif record.nameID == 4:
        record.string = f"{FAMILY} Regular"
    elif record.nameID == 6:
        record.string = POSTSCRIPT
if "CFF " in font:
    cff = font["CFF "].cff
    cff.fontNames = [POSTSCRIPT]
    top = cff.topDictIndex[0]
    for key in ("FullName", "FamilyName"):
        if hasattr(top, key):
            setattr(top, key, FAMILY)
font.save(sys.argv[2])
