#!/usr/bin/env python3
"""Lays out one version of the sample game's built files in a folder, ready for `velkor publish`.

The small files kept in game/Assets/HotUpdateResources are copied as they are; the large ones a real build packs
(textures, music, scenes) are stand-ins of a few megabytes made from a seed, so nothing big is committed. Each
version changes some stand-ins and adds one, so a device holding an older version has a few megabytes to fetch.
Built files have plain names without folders, as bundles do: the shell finds packed files by their last name.

    python3 game/make_sample.py --version 2 --out build/sample/v2
"""
import argparse
import pathlib
import random
import shutil

HERE = pathlib.Path(__file__).resolve().parent
SOURCES = HERE / "Assets" / "HotUpdateResources"

# name, size in bytes, the version that last changed it (a file appears from the version that first names it)
STAND_INS = [
    ("ui_atlas.bytes", 1_600_000, {1: 1, 2: 2}),
    ("prefabs_heroes.bytes", 1_200_000, {1: 1}),
    ("audio_theme.bytes", 2_400_000, {1: 1, 2: 2}),
    ("scene_game.bytes", 900_000, {1: 1}),
    ("prefabs_boss.bytes", 1_800_000, {2: 2}),
]


def content_version(history, version):
    """The version whose content a file has in `version`, or None when the file does not exist yet."""
    known = [v for v in history if v <= version]
    return history[max(known)] if known else None


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--version", type=int, required=True)
    parser.add_argument("--out", type=pathlib.Path, required=True)
    args = parser.parse_args()
    if args.out.exists():
        shutil.rmtree(args.out)
    shutil.copytree(SOURCES, args.out)
    total = 0
    for name, size, history in STAND_INS:
        made = content_version(history, args.version)
        if made is None:
            continue
        (args.out / name).write_bytes(random.Random(f"{name}@{made}").randbytes(size))
        total += size
    print(f"sample version {args.version}: {total / 1048576:.1f} MB of stand-ins in {args.out}")


if __name__ == "__main__":
    main()
