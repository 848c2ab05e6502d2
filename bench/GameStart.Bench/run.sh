#!/usr/bin/env bash
# Start of the player to the game scene, against the work no such start can skip, measured in the same run: from
# starting the process to the log's "First frame of the game scene", with the player published ReadyToRun and
# nothing to download (the sample game's version 1 is built into the player and is the newest on the resource
# server, which listens on a loopback port the system picks). The floor is a process that does, with the player's
# own code on the build's files, the work no such start can skip: it starts the runtime, reads and decrypts the
# script assembly with the real key, loads it plainly and calls its entry point, opens the game scene's bundles,
# builds the scene (decoding its pictures) and runs one frame (Floor/); a dotnet hello-world shows the runtime's
# share of it. Then a few traced starts (VELKOR_STARTUP_TRACE=1) show where the player's time goes, phase by phase.
#   bench/GameStart.Bench/run.sh [rounds, default 9]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rounds="${1:-9}"
. "$repo/bench/Shared/steps.sh"
make_work gamestart

dotnet build -c Release "$repo/bench/Startup.Bench/Hello" -v quiet -nologo -o "$work/hello" >/dev/null
publish_ready_to_run "$repo/src/Player" "$work/player"
publish_ready_to_run "$here/Floor" "$work/floor"
dotnet build -c Release "$repo/src/Tools" -v quiet -nologo >/dev/null
tool="$repo/src/Tools/bin/Release/net10.0/Velkor.Tools.dll"

# The demo's key packs the scripts and opens them again, handed over in the environment as ./run.sh does.
VELKOR_SCRIPT_KEY="$(tr -d '\r\n' < "$repo/game/script.key")"
export VELKOR_SCRIPT_KEY
# The sample's folder must lie in the repository, where its script project finds the engine.
mkdir -p "$repo/out"
sample="$(mktemp -d "$repo/out/gamestart-bench-XXXXXX")"
remove_at_exit+=("$sample")
python3 "$repo/game/make_sample.py" --version 1 --out "$sample/game" >/dev/null
dotnet "$tool" build "$sample/game" --version 1 --out "$work/build" --scripts "$sample/game/HotUpdateScripts/HotUpdateScripts.csproj" >/dev/null
dotnet "$tool" publish "$work/build" --version 1 --out "$work/shipped" --builtin "$work/player/builtin" >/dev/null
dotnet "$tool" publish "$work/build" --version 1 --out "$work/server" >/dev/null
start_velkor_serve "$tool" "$work/server" "$work/serve.log"

python3 "$here/rounds.py" "$work" "$rounds" "${serve_url}DLC/"
