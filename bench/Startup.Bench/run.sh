#!/usr/bin/env bash
# Start-up of the player against a `dotnet` hello-world, for the player as built and as published ReadyToRun (as
# ./run.sh ships it): the time from starting the process to the end of its first headless frame, and to the log's
# "Update complete" when the resource server holds the version the app already has. The server listens on a
# loopback port the system picks at run time, and the player is given it with --server.
#   bench/Startup.Bench/run.sh [rounds, default 9]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rounds="${1:-9}"
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d /tmp/velkor-startup-bench-XXXXXX)"
trap 'rm -rf "$work"' EXIT


dotnet build -c Release "$here/Hello" -v quiet -nologo -o "$work/hello" >/dev/null
dotnet build -c Release "$repo/src/Player" -v quiet -nologo -o "$work/built" >/dev/null
rid="linux-$(uname -m | sed "s/x86_64/x64/; s/aarch64/arm64/")"
dotnet publish -c Release "$repo/src/Player" -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -v quiet -nologo -o "$work/r2r" >/dev/null

# The sample game's version 1, built into both players and served as the newest, so nothing downloads.
tool="$repo/src/Tools/bin/Release/net10.0/Velkor.Tools.dll"
dotnet build -c Release "$repo/src/Tools" -v quiet -nologo >/dev/null
python3 "$repo/game/make_sample.py" --version 1 --out "$work/v1" >/dev/null
for player in built r2r; do
    dotnet "$tool" publish "$work/v1" --version 1 --out "$work/shipped-$player" --builtin "$work/$player/builtin" >/dev/null
done
dotnet "$tool" publish "$work/v1" --version 1 --out "$work/server" >/dev/null
dotnet "$tool" serve "$work/server" --port 0 >"$work/serve.log" 2>&1 &
serve_pid=$!
trap 'kill "$serve_pid" 2>/dev/null; rm -rf "$work"' EXIT
serve_url=""
for _ in $(seq 100); do
    serve_url="$(grep -o 'http://[0-9.:]*/' "$work/serve.log" | head -1 || true)"
    [ -n "$serve_url" ] && break
    sleep 0.1
done
[ -n "$serve_url" ] || { echo "velkor serve did not start:"; cat "$work/serve.log"; exit 1; }

python3 - "$work" "$rounds" "${serve_url}DLC/" <<'PY'
import statistics, subprocess, sys, time
work, rounds, server = sys.argv[1], int(sys.argv[2]), sys.argv[3]

def until_complete(command):
    """Runs the player until its log says the update is complete, then ends it."""
    def run():
        player = subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        try:
            for line in player.stdout:
                if "Update complete" in line:
                    return
            raise RuntimeError("the player ended before its update completed")
        finally:
            player.kill()
            player.wait()
    return run

cases = {
    "dotnet hello-world": ["dotnet", f"{work}/hello/Hello.dll"],
    "player, first headless frame (built)": ["dotnet", f"{work}/built/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"],
    "player, first headless frame (ReadyToRun)": ["dotnet", f"{work}/r2r/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"],
}
for player in ["built", "ReadyToRun"]:
    folder = "built" if player == "built" else "r2r"
    cases[f"player, to \"Update complete\" ({player})"] = until_complete(
        ["dotnet", f"{work}/{folder}/velkor-player.dll", "--headless", "--server", server, "--data-dir", f"{work}/data-{folder}"])
names = list(cases)
times = {name: [] for name in names}
def run(name):
    start = time.perf_counter()
    if callable(cases[name]):
        cases[name]()
    else:
        subprocess.run(cases[name], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    return (time.perf_counter() - start) * 1000
for name in names * 2:  # warm-up: the files in the page cache, the data directory made
    run(name)
for r in range(rounds):
    # The order turns each round, so no case always goes first.
    order = names[r % len(names):] + names[:r % len(names)]
    for name in order:
        times[name].append(run(name))
anchor = times[names[0]]
print(f"Start-up, {rounds} rounds after two warm-ups, order turning each round")
for name in names:
    t = times[name]
    ratios = [a / b for a, b in zip(t, anchor)]
    print(f"  {name:44} median {statistics.median(t):7.1f} ms (range {min(t):.1f} – {max(t):.1f}); "
          f"vs hello-world median {statistics.median(ratios):.2f}x (range {min(ratios):.2f} – {max(ratios):.2f})")
PY
