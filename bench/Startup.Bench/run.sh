#!/usr/bin/env bash
# Start-up of the player against a `dotnet` hello-world, for the player as built and as published ReadyToRun (as
# ./run.sh ships it): the time from starting the process to the end of its first headless frame (the log's line that
# the player stopped, before it shuts down), and to the log's "Update complete" when the resource server holds the
# version the app already has. The server listens on a loopback port the system picks at run time, and the player is
# given it with --server.
#   bench/Startup.Bench/run.sh [rounds, default 9]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rounds="${1:-9}"
. "$repo/bench/Shared/steps.sh"
make_work startup

dotnet build -c Release "$here/Hello" -v quiet -nologo -o "$work/hello" >/dev/null
dotnet build -c Release "$repo/src/Player" -v quiet -nologo -o "$work/built" >/dev/null
publish_ready_to_run "$repo/src/Player" "$work/r2r"

# The sample game's version 1, built into both players and served as the newest, so nothing downloads.
tool="$repo/src/Tools/bin/Release/net10.0/Velkor.Tools.dll"
dotnet build -c Release "$repo/src/Tools" -v quiet -nologo >/dev/null
python3 "$repo/game/make_sample.py" --version 1 --out "$work/v1" >/dev/null
for player in built r2r; do
    dotnet "$tool" publish "$work/v1" --version 1 --out "$work/shipped-$player" --builtin "$work/$player/builtin" >/dev/null
done
dotnet "$tool" publish "$work/v1" --version 1 --out "$work/server" >/dev/null
start_velkor_serve "$tool" "$work/server" "$work/serve.log"

PYTHONPATH="$repo/bench/Shared" python3 - "$work" "$rounds" "${serve_url}DLC/" <<'PY'
import sys
from process_rounds import ratio, run_rounds, spread, to_exit, until_line
work, rounds, server = sys.argv[1], int(sys.argv[2]), sys.argv[3]

def run_to(command, text):
    return lambda: until_line(command, text)

# Logged once the last frame asked for has ended, before the player shuts down.
FIRST_FRAME = "Player stopped after 1 frames"

cases = {
    "dotnet hello-world": lambda: to_exit(["dotnet", f"{work}/hello/Hello.dll"]),
    "player, first headless frame (built)": run_to(["dotnet", f"{work}/built/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"], FIRST_FRAME),
    "player, first headless frame (ReadyToRun)": run_to(["dotnet", f"{work}/r2r/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"], FIRST_FRAME),
}
for player in ["built", "ReadyToRun"]:
    folder = "built" if player == "built" else "r2r"
    cases[f"player, to \"Update complete\" ({player})"] = run_to(
        ["dotnet", f"{work}/{folder}/velkor-player.dll", "--headless", "--server", server, "--data-dir", f"{work}/data-{folder}"], "Update complete")
# The warm-ups put the files in the page cache and make the data directories.
times = run_rounds(cases, rounds)
anchor = times["dotnet hello-world"]
print(f"Start-up, {rounds} rounds after two warm-ups, order turning each round")
for name, t in times.items():
    print(f"  {name:44} {spread(t)}; vs hello-world {ratio(t, anchor)}")
PY
