"""Rounds of whole processes for the start-up benchmarks: warm-ups, then rounds whose order turns, so no case
always goes first; the median and range of each case and of its ratio to another, round by round."""
import statistics
import subprocess
import time


def run_rounds(cases, rounds, warmups=2):
    """Times every case (a name and a function that runs it) in each round, after the warm-ups; the milliseconds
    of each case, by name, in round order."""
    names = list(cases)
    times = {name: [] for name in names}

    def run(name):
        start = time.perf_counter()
        cases[name]()
        return (time.perf_counter() - start) * 1000

    for name in names * warmups:
        run(name)
    for r in range(rounds):
        for name in names[r % len(names):] + names[:r % len(names)]:
            times[name].append(run(name))
    return times


def spread(values, unit=" ms"):
    return f"median {statistics.median(values):7.1f}{unit} (range {min(values):.1f} – {max(values):.1f})"


def ratio(values, anchor):
    """The ratio of two cases round by round: its median and range."""
    ratios = [a / b for a, b in zip(values, anchor)]
    return f"{statistics.median(ratios):.2f}x (range {min(ratios):.2f} – {max(ratios):.2f})"


def to_exit(command):
    """Runs a process to its end; its output."""
    return subprocess.run(command, capture_output=True, text=True, check=True).stdout


def until_line(command, text, env=None):
    """Runs a process until it prints a line with the text, then ends it: the time to that moment, not to the end
    of its shutdown. The lines seen, each with the milliseconds since the start."""
    start = time.perf_counter()
    process = subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, env=env)
    lines = []
    try:
        for line in process.stdout:
            lines.append(((time.perf_counter() - start) * 1000, line.rstrip("\n")))
            if text in line:
                return lines
        raise RuntimeError(f"it ended before it printed \"{text}\":\n" + "\n".join(seen for _, seen in lines[-20:]))
    finally:
        process.kill()
        process.wait()
