#!/usr/bin/env python3
"""Draws the window icon, src/Player/Resources/Icon.png: the update screen's dusk sun over a dark ridge on a
rounded tile, at 64x64 pixels, written with the standard library only: python3 scripts/art/make_icon.py
"""
import math
import pathlib
import struct
import zlib

S = 64
OUT = pathlib.Path(__file__).resolve().parents[2] / "src/Player/Resources/Icon.png"


def coverage(d):
    """Soft edge: 1 inside (d < 0), 0 outside, one pixel of blend."""
    return max(0.0, min(1.0, 0.5 - d))


def pixel(x, y):
    cx, cy = x + 0.5, y + 0.5
    # Rounded tile.
    r = 12
    qx, qy = max(abs(cx - S / 2) - (S / 2 - r - 1), 0), max(abs(cy - S / 2) - (S / 2 - r - 1), 0)
    tile = coverage(math.hypot(qx, qy) - r)
    t = cy / S
    sky = (int(43 + 120 * t), int(35 + 40 * t), int(92 + 20 * t))
    colour = sky
    # The sun, with a glow.
    d = math.hypot(cx - 40, cy - 26)
    glow = max(0.0, 1 - d / 22) ** 2
    colour = tuple(int(c + (255 - c) * glow * 0.55) for c in colour)
    sun = coverage(d - 9)
    colour = tuple(int(c + (v - c) * sun) for c, v in zip(colour, (253, 236, 196)))
    # A ridge in front.
    ridge = 44 - 10 * math.exp(-((cx - 22) / 12) ** 2) - 6 * math.exp(-((cx - 50) / 9) ** 2)
    land = coverage(ridge - cy)
    colour = tuple(int(c + (v - c) * land) for c, v in zip(colour, (27, 22, 48)))
    return colour + (int(255 * tile),)


def main():
    raw = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(S)) for y in range(S))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", S, S, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    OUT.write_bytes(png)
    print(f"wrote {OUT}")


if __name__ == "__main__":
    main()
