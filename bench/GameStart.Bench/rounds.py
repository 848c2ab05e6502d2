"""The rounds of bench/GameStart.Bench/run.sh: warm-ups, then rounds whose order turns, so no case always goes
first; the median and range of each case, its ratio to the floor and to the hello-world round by round; then the
player's phases from traced starts, as the times their log lines arrived after the process was started.

    python3 rounds.py WORK ROUNDS SERVER_URL
"""
import os
import re
import statistics
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Shared"))
from process_rounds import ratio, run_rounds, spread, to_exit, until_line  # noqa: E402

MARKER = "First frame of the game scene"
UPDATED = "Update complete"
TRACE = re.compile(r"Startup trace: \+[0-9.]+ ms, frame (\d+): (.*)$")
work, rounds, server = sys.argv[1], int(sys.argv[2]), sys.argv[3]
player = ["dotnet", f"{work}/player/velkor-player.dll", "--headless", "--server", server, "--data-dir", f"{work}/data"]


def to_game_scene(command, env=None):
    """Runs the player until its log says the game scene's first frame is drawn; the lines seen, timed."""
    return until_line(command, MARKER, env)


floor_steps = []


def floor():
    output = to_exit(["dotnet", f"{work}/floor/Floor.dll", f"{work}/build"])
    found = re.search(r"in ([0-9.]+) ms; .* in ([0-9.]+) ms", output)
    floor_steps.append((float(found.group(1)), float(found.group(2))))


cases = {
    "dotnet hello-world": lambda: to_exit(["dotnet", f"{work}/hello/Hello.dll"]),
    "floor: runtime, scripts called, scene built, a frame": floor,
    "player to the game scene's first frame": lambda: to_game_scene(player),
}
names = list(cases)
# The warm-ups fill the page cache and the data directory from the built-in copy; their floor steps are not kept.
run_rounds(cases, 0)
floor_steps.clear()
times = run_rounds(cases, rounds, warmups=0)
hello, floor_times, game = (times[name] for name in names)
print(f"Start to the game scene, player published ReadyToRun, headless at 60 frames a second, nothing to download; "
      f"{rounds} rounds after two warm-ups, order turning each round")
for name in names:
    print(f"  {name:50} {spread(times[name], ' ms')}")
print(f"  player vs floor        {ratio(game, floor_times)}")
print(f"  player vs hello-world  {ratio(game, hello)}")
print(f"  floor vs hello-world   {ratio(floor_times, hello)}")
print(f"  inside the floor: decrypt and call {spread([d for d, _ in floor_steps], ' ms')}, "
      f"open, build and a frame {spread([o for _, o in floor_steps], ' ms')}")

# Where the player's time goes: each phase's arrival after the process started, median over traced starts.
traced = dict(os.environ, VELKOR_STARTUP_TRACE="1")
phases = {}
for _ in range(max(5, rounds // 2)):
    for at, text in to_game_scene(player, traced):
        found = TRACE.search(text)
        phase = (f"frame {found.group(1):>3}: {found.group(2)}" if found
                 else next((line for line in (UPDATED, MARKER) if line in text), None))
        if phase is not None:
            phases.setdefault(phase.split(": ", 1)[-1], []).append((at, phase))
print(f"Traced starts ({len(next(iter(phases.values())))}), each phase's line after the process started:")
previous = 0.0
for label, seen in sorted(phases.items(), key=lambda item: statistics.median(at for at, _ in item[1])):
    at = statistics.median(a for a, _ in seen)
    print(f"  {at:7.1f} ms  (+{at - previous:6.1f})  {seen[-1][1]}")
    previous = at
