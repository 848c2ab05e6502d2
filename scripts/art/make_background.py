#!/usr/bin/env python3
"""Draws the update screen's background, src/Player/Resources/Backgrounds/Update.png: a mountain lake at dusk,
and Shade.png beside it, the soft dark gradient that lies under the screen's status line and progress bar.

Everything is computed here (sky gradient, sun glow, stars, layered ridges from seeded fractal noise, mist and
the lake's reflection) and written as a PNG with the standard library only, so the picture can be regenerated
and changed on any machine: python3 scripts/art/make_background.py
"""
import math
import pathlib
import random
import struct
import zlib

W, H = 1920, 1080  # the space the scene is laid out in
# The size the picture is shipped at: the window's, so the start does not decode pixels it never shows. Each
# shipped pixel averages 2×2 samples of the scene, which keeps its fine lines (stars, ripples) from flickering.
OUT_W, OUT_H = 1280, 720
ROOT = pathlib.Path(__file__).resolve().parents[2]
OUT = ROOT / "src/Player/Resources/Backgrounds/Update.png"
SHADE = OUT.with_name("Shade.png")
HORIZON = int(H * 0.70)  # the lake's shore line
SUN = (W * 0.66, H * 0.34)

rng = random.Random(20240611)


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t)


def smooth(t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return t * t * (3 - 2 * t)


SKY = [  # (height fraction of the sky, colour), top to horizon
    (0.00, (12, 16, 44)),
    (0.35, (38, 36, 92)),
    (0.62, (112, 62, 122)),
    (0.82, (214, 112, 104)),
    (1.00, (250, 176, 112)),
]


def sky(y):
    t = y / HORIZON
    for (t0, c0), (t1, c1) in zip(SKY, SKY[1:]):
        if t <= t1:
            return mix(c0, c1, smooth((t - t0) / (t1 - t0)))
    return SKY[-1][1]


def ridge(base, amplitude, roughness, octaves, seed):
    """Heights (y of the ridge) for every column: summed octaves of smoothly interpolated random values."""
    local = random.Random(seed)
    heights = [0.0] * W
    scale, amp = 1.0, 1.0
    for _ in range(octaves):
        step = max(4, int(W / (3 * scale)))
        points = [local.uniform(-1, 1) for _ in range(W // step + 3)]
        for x in range(W):
            i, f = divmod(x / step, 1)
            i = int(i)
            heights[x] += amp * (points[i] + (points[i + 1] - points[i]) * smooth(f))
        scale *= 2.1
        amp *= roughness
    peak = max(abs(h) for h in heights) or 1
    return [base - amplitude * h / peak for h in heights]


# Far to near: ridge line, amplitude, colour of the rock, how much the sky's haze lies over it.
LAYERS = [
    (ridge(HORIZON - 250, 120, 0.55, 6, 1), (150, 98, 140), 0.55),
    (ridge(HORIZON - 150, 110, 0.52, 7, 2), (96, 62, 112), 0.40),
    (ridge(HORIZON - 95, 95, 0.50, 7, 3), (52, 38, 78), 0.25),
    (ridge(HORIZON - 45, 100, 0.58, 8, 4), (22, 18, 42), 0.08),
]

STARS = {}
for _ in range(700):
    x, y = rng.randrange(W), rng.randrange(int(HORIZON * 0.55))
    STARS[(x, y)] = rng.uniform(0.25, 1.0) * (1 - y / (HORIZON * 0.55))


def above_water(x, y):
    c = sky(y)
    d = math.hypot(x - SUN[0], y - SUN[1]) / H
    glow = math.exp(-d * 4.5) * 0.75 + math.exp(-d * 22) * 0.9
    c = mix(c, (255, 214, 150), glow)
    if d < 0.032:
        c = mix(c, (255, 240, 206), smooth((0.032 - d) / 0.004))
    if (x, y) in STARS:
        c = mix(c, (255, 250, 235), STARS[(x, y)])
    for heights, rock, haze in LAYERS:
        top = heights[x]
        if y >= top:
            depth = (y - top) / 140.0
            hazy = mix(rock, sky(min(y, HORIZON - 1)), haze)
            c = mix(hazy, rock, smooth(depth) * 0.6)
            rim = math.exp(-(y - top) / 2.0) * max(0.0, 0.5 - abs(x - SUN[0]) / W) * 0.4
            c = mix(c, (255, 196, 140), rim)
    mist = math.exp(-((y - (HORIZON - 18)) / 26.0) ** 2) * 0.35
    return mix(c, (236, 170, 150), mist)


def pixel(x, y):
    if y < HORIZON:
        return above_water(x, y)
    # The lake mirrors the land with small horizontal ripples and grows darker towards the viewer.
    depth = (y - HORIZON) / (H - HORIZON)
    wobble = int(6 * math.sin(y * 0.9 + math.sin(x * 0.013) * 3) * depth)
    mirror = HORIZON - 1 - int((y - HORIZON) * 1.15)
    c = above_water(min(W - 1, max(0, x + wobble)), max(0, mirror))
    c = mix(c, (10, 14, 34), 0.35 + depth * 0.5)
    streak = math.exp(-((x - SUN[0]) / (40 + 260 * depth)) ** 2) * (0.5 + 0.5 * math.sin(y * 1.7 + x * 0.02))
    return mix(c, (255, 200, 140), streak * 0.45 * (1 - depth))


def write_png(path, rows, width, height, alpha=False):
    raw = b"".join(b"\0" + row for row in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    colour_type = 6 if alpha else 2
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, colour_type, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_bytes(png)


def main():
    dither = random.Random(7)
    rows = []
    sx, sy = W / OUT_W, H / OUT_H
    for y in range(OUT_H):
        row = bytearray(OUT_W * 3)
        for x in range(OUT_W):
            samples = [pixel(min(W - 1, int((x + dx) * sx)), min(H - 1, int((y + dy) * sy))) for dx in (0.25, 0.75) for dy in (0.25, 0.75)]
            r, g, b = (sum(c[i] for c in samples) / 4 for i in range(3))
            n = dither.random() - 0.5  # half a step of noise hides the gradient's bands
            row[x * 3] = max(0, min(255, int(r + n + 0.5)))
            row[x * 3 + 1] = max(0, min(255, int(g + n + 0.5)))
            row[x * 3 + 2] = max(0, min(255, int(b + n + 0.5)))
        rows.append(bytes(row))
    write_png(OUT, rows, OUT_W, OUT_H)
    print(f"wrote {OUT.relative_to(ROOT)} ({OUT.stat().st_size} bytes)")
    # Clear at the top, deep night blue at the bottom; drawn stretched, so a narrow strip is enough. The first and
    # last rows are clear: a renderer that filters across the wrapped edge then finds nothing to bleed, and the
    # screen places the clear bottom rows below its edge.
    shade = [bytes((7, 11, 24, 0 if y >= 248 else int(215 * smooth((y - 8) / 239) ** 1.4))) * 4 for y in range(256)]
    write_png(SHADE, shade, 4, 256, alpha=True)
    print(f"wrote {SHADE.relative_to(ROOT)}")


if __name__ == "__main__":
    main()
