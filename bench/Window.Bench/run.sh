#!/usr/bin/env bash
# The player's window against a bare window of the same library, on a virtual display (Xvfb, software GL), in the
# same run: the process's CPU over a few idle seconds (every thread, the GL rasterizer's included) for a bare
# Raylib-cs window drawing one line of text (Bare/, the anchor), the player in the game scene, the update screen
# waiting on a server that never answers, and the update screen under a message box (a server that has no version
# list); then the start to the first frame and the peak memory of a first start (a fresh data directory) and of a
# repeat start, against the bare window's. The player is published ReadyToRun as ./run.sh ships it, with the sample
# game's version 1 built into it and newest on `velkor serve`, so nothing downloads; the servers listen on loopback
# ports the system picks. The floor of the first frame is the bare window's first frame plus the script and scene
# work no start can skip, measured inside bench/GameStart.Bench/Floor (decrypt, load and call the scripts; open the
# scene's bundles, build the scene, decode its pictures, one frame).
#   bench/Window.Bench/run.sh [rounds, default 5]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rounds="${1:-5}"
. "$repo/bench/Shared/steps.sh"
make_work window

dotnet build -c Release "$here/Bare" -v quiet -nologo -o "$work/bare" >/dev/null
publish_ready_to_run "$repo/src/Player" "$work/player"
publish_ready_to_run "$repo/bench/GameStart.Bench/Floor" "$work/floor"
publish_sample_game window

python3 "$here/rounds.py" "$work" "$rounds" "${serve_url}DLC/"
