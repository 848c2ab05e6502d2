"""The rounds of bench/Window.Bench/run.sh: a virtual display, the two servers the update screen is measured
against, then rounds whose order turns, so no case always goes first. Each case is a process started on the
display and run until it prints its line (its first frame, or the screen it idles on), then left alone for a
moment and measured idle: its CPU (all threads) over some seconds, and its peak memory (VmHWM) by then.

    python3 rounds.py WORK ROUNDS SERVER_URL
"""
import http.server
import os
import re
import shutil
import socket
import statistics
import subprocess
import sys
import threading
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Shared"))
from process_rounds import ratio, spread, to_exit  # noqa: E402

SETTLE_SECONDS = 2.0
IDLE_SECONDS = 4.0
TICKS = os.sysconf("SC_CLK_TCK")
work, rounds, server = sys.argv[1], int(sys.argv[2]), sys.argv[3]


def start_display():
    """Xvfb on a display number it picks itself, written out once it takes connections."""
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp"],
                            stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    return xvfb, ":" + xvfb.stdout.readline().strip()


def start_silent_server():
    """Takes connections and never answers: the update screen waits on it."""
    listener = socket.socket()
    listener.bind(("127.0.0.1", 0))
    listener.listen(64)
    held = []
    threading.Thread(target=lambda: [held.append(listener.accept()) for _ in iter(int, 1)], daemon=True).start()
    return f"http://127.0.0.1:{listener.getsockname()[1]}/DLC/"


def start_listless_server():
    """Answers every request with 404: the update screen finds no version list and asks in a message box."""
    class NotFound(http.server.BaseHTTPRequestHandler):
        def do_GET(self):
            self.send_error(404)

        def log_message(self, *args):
            pass

    httpd = http.server.ThreadingHTTPServer(("127.0.0.1", 0), NotFound)
    threading.Thread(target=httpd.serve_forever, daemon=True).start()
    return f"http://127.0.0.1:{httpd.server_address[1]}/DLC/"


def cpu_seconds(pid):
    fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def peak_mib(pid):
    for line in open(f"/proc/{pid}/status"):
        if line.startswith("VmHWM:"):
            return int(line.split()[1]) / 1024
    raise RuntimeError("no VmHWM")


def measure(command, ready, display, fresh_data=None):
    """Starts the process, waits for the line, lets it settle, then measures it idle: (ms to the line, CPU % of a
    core while idle, peak MiB)."""
    if fresh_data:
        shutil.rmtree(fresh_data, ignore_errors=True)
    env = dict(os.environ, DISPLAY=display)
    env.pop("VELKOR_SERVER", None)
    start = time.perf_counter()
    process = subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, env=env)
    try:
        seen = []
        for line in process.stdout:
            seen.append(line)
            if ready in line:
                break
        else:
            raise RuntimeError(f"{command[1]} ended before it printed \"{ready}\":\n" + "".join(seen[-20:]))
        to_ready = (time.perf_counter() - start) * 1000
        # Its output goes on being read, so a process that logs never blocks on a full pipe.
        threading.Thread(target=lambda: [None for _ in process.stdout], daemon=True).start()
        time.sleep(SETTLE_SECONDS)
        before, at = cpu_seconds(process.pid), time.perf_counter()
        time.sleep(IDLE_SECONDS)
        used = cpu_seconds(process.pid) - before
        return to_ready, 100 * used / (time.perf_counter() - at), peak_mib(process.pid)
    finally:
        process.kill()
        process.wait()


def floor_work():
    """The script and scene work no start to the game scene can skip, in ms, as the floor process times it inside."""
    output = to_exit(["dotnet", f"{work}/floor/Floor.dll", f"{work}/build"])
    found = re.search(r"in ([0-9.]+) ms; .* in ([0-9.]+) ms", output)
    return float(found.group(1)) + float(found.group(2))


xvfb, display = start_display()
try:
    silent, listless = start_silent_server(), start_listless_server()
    player = ["dotnet", f"{work}/player/velkor-player.dll", "--window", "1280x720"]
    game = player + ["--server", server]
    cases = {
        "bare window, one line of text": lambda: measure(["dotnet", f"{work}/bare/Bare.dll"], "First frame drawn", display),
        "player, game scene (repeat start)": lambda: measure(game + ["--data-dir", f"{work}/data-game"], "First frame of the game scene", display),
        "player, game scene (first start)": lambda: measure(game + ["--data-dir", f"{work}/data-first"], "First frame of the game scene",
                                                            display, fresh_data=f"{work}/data-first"),
        "player, update screen, silent server": lambda: measure(player + ["--server", silent, "--data-dir", f"{work}/data-silent"],
                                                                "Resource server:", display),
        "player, update screen under a message box": lambda: measure(player + ["--server", listless, "--data-dir", f"{work}/data-box"],
                                                                     "Message box", display),
        "floor work: scripts and scene": floor_work,
    }
    names = list(cases)
    for name in names:
        cases[name]()
    results = {name: [] for name in names}
    for r in range(rounds):
        for name in names[r % len(names):] + names[:r % len(names)]:
            results[name].append(cases[name]())
finally:
    xvfb.terminate()
    xvfb.wait()

bare = results[names[0]]
print(f"Idle window on Xvfb (software GL), {rounds} rounds after a warm-up, order turning each round; "
      f"CPU over {IDLE_SECONDS:.0f} s idle after {SETTLE_SECONDS:.0f} s settling, % of one core, all threads")
for name in names[:-1]:
    cpu = [c for _, c, _ in results[name]]
    print(f"  {name:44} {spread(cpu, ' %')}; vs bare {ratio(cpu, [c for _, c, _ in bare])}")
print("Start to the first frame, and peak memory (VmHWM) after the idle seconds")
floor = [b[0] + f for b, f in zip(bare, results[names[-1]])]
print(f"  {'bare window':44} {spread([t for t, _, _ in bare])}; peak {spread([m for _, _, m in bare], ' MiB')}")
print(f"  {'floor: bare window + scripts and scene':44} {spread(floor)}")
for name in names[1:3]:
    times, peaks = [t for t, _, _ in results[name]], [m for _, _, m in results[name]]
    print(f"  {name:44} {spread(times)}; vs bare {ratio(times, [t for t, _, _ in bare])}, vs floor {ratio(times, floor)}")
    print(f"  {'':44} peak {spread(peaks, ' MiB')}; vs bare {ratio(peaks, [m for _, _, m in bare])}")
