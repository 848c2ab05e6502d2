#!/usr/bin/env bash
# Start-up of the player: the time from starting the process to the end of its first headless frame, against a
# `dotnet` hello-world, for the player as built and as published ReadyToRun (as ./run.sh ships it).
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

python3 - "$work" "$rounds" <<'PY'
import statistics, subprocess, sys, time
work, rounds = sys.argv[1], int(sys.argv[2])
cases = {
    "dotnet hello-world": ["dotnet", f"{work}/hello/Hello.dll"],
    "player, first headless frame (built)": ["dotnet", f"{work}/built/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"],
    "player, first headless frame (ReadyToRun)": ["dotnet", f"{work}/r2r/velkor-player.dll", "--headless", "--frames", "1", "--data-dir", f"{work}/data"],
}
names = list(cases)
times = {name: [] for name in names}
def run(name):
    start = time.perf_counter()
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
print(f"Start-up, {rounds} rounds after a warm-up, order turning each round")
for name in names:
    t = times[name]
    ratios = [a / b for a, b in zip(t, anchor)]
    print(f"  {name:44} median {statistics.median(t):7.1f} ms (range {min(t):.1f} – {max(t):.1f}); "
          f"vs hello-world median {statistics.median(ratios):.2f}x (range {min(ratios):.2f} – {max(ratios):.2f})")
PY
