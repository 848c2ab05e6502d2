#!/usr/bin/env python3
"""Draws the sample game's pictures and sounds with the standard library only, so they can be changed and redrawn anywhere.

The small ones are kept in the repository; run this script to redraw them:
  game/Assets/HotUpdateResources/UI/logo.png           the game's badge (version 1: teal)
  game/Versions/2/Assets/HotUpdateResources/UI/logo.png the badge as version 2 changes it (gold)
  game/Assets/HotUpdateResources/UI/crate.png           the crate the game and the template show
  game/Versions/3/Assets/HotUpdateResources/UI/crate.png the crate as version 3 paints it (blue)
  game/Assets/HotUpdateResources/Other/catch.wav        a rising chime for a crate caught
  game/Assets/HotUpdateResources/Other/miss.wav         a low falling buzz for a click beside it

The large panorama is never kept: game/make_sample.py draws it with `panorama` into the build's own folder, with a
seed per version, so an update has a few megabytes to fetch.

    python3 scripts/art/make_sample_art.py
"""
import math
import pathlib
import random
import struct
import sys
import wave

sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
from make_background import write_png  # noqa: E402  (the one PNG writer of the repository's art scripts)

ROOT = pathlib.Path(__file__).resolve().parents[2]
GAME = ROOT / "game"
UI = pathlib.Path("Assets/HotUpdateResources/UI")
OTHER = pathlib.Path("Assets/HotUpdateResources/Other")


def clamp(v):
    return 0 if v < 0 else 255 if v > 255 else int(v + 0.5)


def logo(colour):
    """A rounded badge with a mountain and a rising sun, 256 x 128, transparent around it."""
    w, h = 256, 128
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            # Distance outside a rounded rectangle, for a soft edge.
            dx = max(abs(x - w / 2 + 0.5) - (w / 2 - 28), 0)
            dy = max(abs(y - h / 2 + 0.5) - (h / 2 - 28), 0)
            edge = 24 - math.hypot(dx, dy)
            alpha = max(0.0, min(1.0, edge))
            shade = 0.75 + 0.25 * (1 - y / h)
            r, g, b = (c * shade for c in colour)
            sun = math.hypot(x - 170, y - 58) < 20
            peak = y > 100 - 60 * max(0.0, 1 - abs(x - 110) / 70) and y < 104
            if sun:
                r, g, b = 252, 236, 200
            elif peak:
                r, g, b = 28, 30, 52
            row[x * 4:x * 4 + 4] = bytes((clamp(r), clamp(g), clamp(b), clamp(alpha * 255)))
        rows.append(bytes(row))
    return rows, w, h


def crate(tint=(1.0, 0.68, 0.38)):
    """A crate seen from the front, 128 x 128: wood by default, painted in another colour by `tint`. A light rim
    and a dark line inside it keep the crate clear on the evening sky, whose glow is near the wood's colour."""
    size = 128
    rim, line = 5, 3
    grain = random.Random(5)
    rows = []
    for y in range(size):
        row = bytearray(size * 3)
        for x in range(size):
            edge = min(x, y, size - 1 - x, size - 1 - y)
            if edge < rim:
                row[x * 3:x * 3 + 3] = bytes((251, 243, 228))
                continue
            if edge < rim + line:
                row[x * 3:x * 3 + 3] = bytes((28, 20, 12))
                continue
            frame = edge < rim + line + 10
            brace = abs((x - y)) < 9
            plank_line = (y % 26) < 2
            wood = 185 + 30 * math.sin(y * 0.35 + math.sin(x * 0.08) * 2) + grain.uniform(-8, 8)
            if frame or brace:
                wood *= 0.62
            if plank_line and not frame:
                wood *= 0.5
            row[x * 3:x * 3 + 3] = bytes(clamp(wood * t) for t in tint)
        rows.append(bytes(row))
    return rows, size, size


def panorama(path, seed, width=2048, height=1200):
    """A wide evening landscape with film grain strong enough that it hardly compresses: a few megabytes to fetch."""
    rng = random.Random(seed)
    hue = rng.uniform(0, 1)
    top = (20 + 40 * hue, 24, 70 - 30 * hue)
    glow = (250, 150 + 60 * hue, 110)
    ground = (30, 60 + 30 * hue, 40)
    ridge = [height * 0.62 + 60 * math.sin(x * 0.004 + seed) + 25 * math.sin(x * 0.017 + seed * 3) for x in range(width)]
    rows = []
    for y in range(height):
        t = y / height
        sky = tuple(a + (b - a) * min(1.0, t / 0.62) for a, b in zip(top, glow))
        land = tuple(c * (1.1 - t) for c in ground)
        # One 256-entry table per channel and surface turns a row of noise bytes into colours without a per-pixel loop.
        tables = [[bytes(clamp(base[k] + (n & 63) - 32) for n in range(256)) for k in range(3)] for base in (sky, land)]
        noise = rng.randbytes(width)
        row = bytearray(width * 3)
        for k in range(3):
            sky_channel = noise.translate(tables[0][k])
            land_channel = noise.translate(tables[1][k])
            row[k::3] = bytes(land_channel[x] if y > ridge[x] else sky_channel[x] for x in range(width))
        rows.append(bytes(row))
    write_png(path, rows, width, height)


def tone(path, start_hz, end_hz, seconds, volume, rate=22050):
    """A short mono tone gliding from one pitch to another, 16-bit PCM, with a quick attack and a fading tail."""
    frames = int(seconds * rate)
    phase = 0.0
    samples = bytearray()
    for i in range(frames):
        t = i / frames
        phase += 2 * math.pi * (start_hz + (end_hz - start_hz) * t) / rate
        envelope = min(1.0, i / (0.005 * rate)) * (1 - t) ** 2
        samples += struct.pack("<h", int(32767 * volume * envelope * math.sin(phase)))
    path.parent.mkdir(parents=True, exist_ok=True)
    with wave.open(str(path), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(rate)
        out.writeframes(bytes(samples))


def main():
    for colour, folder in (((40, 150, 150), GAME), ((214, 160, 60), GAME / "Versions" / "2")):
        rows, w, h = logo(colour)
        write_png(folder / UI / "logo.png", rows, w, h, alpha=True)
    for tint, folder in (((1.0, 0.68, 0.38), GAME), ((0.35, 0.6, 1.0), GAME / "Versions" / "3")):
        rows, w, h = crate(tint)
        write_png(folder / UI / "crate.png", rows, w, h)
    tone(GAME / OTHER / "catch.wav", 660, 1320, 0.18, 0.5)
    tone(GAME / OTHER / "miss.wav", 220, 140, 0.22, 0.4)
    print("drew logo.png and crate.png (each in two versions), catch.wav and miss.wav under game/")


if __name__ == "__main__":
    main()
