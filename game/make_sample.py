#!/usr/bin/env python3
"""Lays out version N of the sample game's source folder, ready for `velkor build`.

The folder gets the files kept in game/Assets/HotUpdateResources and the script project game/HotUpdateScripts,
then the changes of every later version up to N from game/Versions/<v>/ (version 2 gives the badge a new colour and
the localization table a line; version 3 paints the crate blue and its scripts' rules double the points and gild
the score), and the large panorama UI/Backgrounds/panorama.png that the game scene shows. The folder must lie
inside the repository, where the script project finds the engine it compiles against. The panorama is drawn here, never committed: a
few megabytes of picture with a seed per version, so a device holding an older version has something to watch
download.

    python3 game/make_sample.py --version 2 --out out/sample/game-v2
    velkor build out/sample/game-v2 --version 2 --out out/sample/build-v2 \
        --scripts out/sample/game-v2/HotUpdateScripts/HotUpdateScripts.csproj
"""
import argparse
import pathlib
import shutil
import sys

HERE = pathlib.Path(__file__).resolve().parent
sys.path.insert(0, str(HERE.parent / "scripts" / "art"))
from make_sample_art import panorama  # noqa: E402

ASSETS = pathlib.Path("Assets") / "HotUpdateResources"
PANORAMA = ASSETS / "UI" / "Backgrounds" / "panorama.png"
# The version whose panorama each version shows: a new seed is a new picture to download.
PANORAMA_SEEDS = {1: 1, 2: 2}


def overlays(version):
    """The folders of changes that apply to `version`, oldest first."""
    folder = HERE / "Versions"
    found = sorted(int(p.name) for p in folder.iterdir() if p.name.isdigit()) if folder.is_dir() else []
    return [folder / str(v) for v in found if v <= version]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--version", type=int, required=True)
    parser.add_argument("--out", type=pathlib.Path, required=True)
    args = parser.parse_args()
    if args.version < 1:
        parser.error("--version takes a positive whole number")
    if args.out.exists():
        shutil.rmtree(args.out)
    shutil.copytree(HERE / ASSETS, args.out / ASSETS)
    shutil.copytree(HERE / "HotUpdateScripts", args.out / "HotUpdateScripts", ignore=shutil.ignore_patterns("bin", "obj"))
    for overlay in overlays(args.version):
        shutil.copytree(overlay, args.out, dirs_exist_ok=True)
    seed = PANORAMA_SEEDS[max(v for v in PANORAMA_SEEDS if v <= args.version)]
    panorama(args.out / PANORAMA, seed)
    size = sum(p.stat().st_size for p in args.out.rglob("*") if p.is_file())
    print(f"sample version {args.version}: {size / 1048576:.1f} MB of assets in {args.out}")


if __name__ == "__main__":
    main()
