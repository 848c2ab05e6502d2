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
publish_sample_game gamestart

python3 "$here/rounds.py" "$work" "$rounds" "${serve_url}DLC/"
