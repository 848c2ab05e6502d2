#!/usr/bin/env bash
# Start-up of the player against a `dotnet` hello-world, for the player as built and as published ReadyToRun (as
# ./run.sh ships it): the time from starting the process to the end of its first headless frame (the log's line that
# the player stopped, before it shuts down), and to the log's "Update complete" when the resource server holds the
# version the app already has; and the added cost at start of a signed release (the same start against the same
# version published signed, the player pinning its root: fetching and checking root, keys and release documents and
# the list's digest) against that unsigned start as its anchor. The servers listen on a loopback port the system picks at run time, and the player is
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
unsigned_url="$serve_url"
mkdir -p "$work/keys"
dotnet "$tool" keygen --role root "$work/keys/root.key" >/dev/null
dotnet "$tool" keygen "$work/keys/release.key" >/dev/null
dotnet "$tool" trust "$work/trust" --root "$work/keys/root.key" --release-key "$work/keys/release.key.pub" >/dev/null
dotnet "$tool" publish "$work/v1" --version 1 --out "$work/server-signed" --sign "$work/keys/release.key" --trust "$work/trust" >/dev/null
start_velkor_serve "$tool" "$work/server-signed" "$work/serve-signed.log"

PYTHONPATH="$repo/bench/Shared" python3 - "$work" "$rounds" "${unsigned_url}DLC/" "${serve_url}DLC/" <<'PY'
import sys
from process_rounds import ratio, run_rounds, spread, to_exit, until_line
work, rounds, server, signed_server = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]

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
SIGNED = "player, to \"Update complete\" (ReadyToRun, signed)"
cases[SIGNED] = run_to(
    ["dotnet", f"{work}/r2r/velkor-player.dll", "--headless", "--server", signed_server, "--root-key", f"{work}/keys/root.key.pub",
     "--data-dir", f"{work}/data-signed"], "Update complete")
# The warm-ups put the files in the page cache and make the data directories.
times = run_rounds(cases, rounds)
anchor = times["dotnet hello-world"]
print(f"Start-up, {rounds} rounds after two warm-ups, order turning each round")
for name, t in times.items():
    print(f"  {name:52} {spread(t)}; vs hello-world {ratio(t, anchor)}")
UNSIGNED = "player, to \"Update complete\" (ReadyToRun)"
print("  signed / unsigned to \"Update complete\" (goal <= 1.05):", ratio(times[SIGNED], times[UNSIGNED]))
PY
