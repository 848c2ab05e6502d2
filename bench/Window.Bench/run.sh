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
dotnet build -c Release "$repo/src/Tools" -v quiet -nologo >/dev/null
tool="$repo/src/Tools/bin/Release/net10.0/Velkor.Tools.dll"

VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < "$repo/game/script.key")"
export VELKOR_SCRIPT_KEY
# The sample's folder must lie in the repository, where its script project finds the engine.
mkdir -p "$repo/out"
sample="$(mktemp -d "$repo/out/window-bench-XXXXXX")"
remove_at_exit+=("$sample")
python3 "$repo/game/make_sample.py" --version 1 --out "$sample/game" >/dev/null
dotnet "$tool" build "$sample/game" --version 1 --out "$work/build" --scripts "$sample/game/HotUpdateScripts/HotUpdateScripts.csproj" >/dev/null
dotnet "$tool" publish "$work/build" --version 1 --out "$work/shipped" --builtin "$work/player/builtin" >/dev/null
dotnet "$tool" publish "$work/build" --version 1 --out "$work/server" >/dev/null
start_velkor_serve "$tool" "$work/server" "$work/serve.log"

python3 "$here/rounds.py" "$work" "$rounds" "${serve_url}DLC/"
