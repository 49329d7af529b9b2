#!/usr/bin/env python3
"""Interleaved process starts of desktop builds, for comparing one build of the start-up against another on a
machine that others load too.

Each build (a copy of src/Desktop/bin/Release/net10.0, say) gets a data folder of its own, on which an untimed
first start runs to the module's screen (so nothing is left to update), as ProcessStartBenchmarks does. Then every
round starts each build headless to the end of its first frame (--frames 1, the exit included), and the bare .NET
program, in a new random order. Printed per build: the medians of the wall time and of the process's CPU time (user
and system, all its threads, from wait4's resource usage, so a loaded machine moves it less than the wall), the
CPU time's quartiles, the peak resident memory and the minor page faults.

    python3 bench/start_rounds.py ROUNDS BUILD_DIR [BUILD_DIR ...]

The bare program is bench/HelloWorld's Release build (dotnet build -c Release bench/HelloWorld), or HELLO=path.
"""
import os
import random
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

HERE = os.path.dirname(os.path.abspath(__file__))
HELLO = os.environ.get("HELLO", os.path.join(HERE, "HelloWorld", "bin", "Release", "net10.0", "HelloWorld.dll"))
MODULE_SCREEN_LINE = "GameScreen shown:"


def prepare(build, data):
    app = subprocess.Popen(["dotnet", os.path.join(build, "Desktop.dll"), "--headless", "--data", data,
                            "--frames", "1000000", "--verbose"],
                           stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        for line in app.stdout:
            if MODULE_SCREEN_LINE in line:
                return
        raise SystemExit(f"{build}: the app ended before its module's screen")
    finally:
        app.kill()
        app.wait()


def run(command):
    started = time.monotonic()
    child = subprocess.Popen(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(child.pid, 0)
    wall = (time.monotonic() - started) * 1000
    if status != 0:
        raise SystemExit(f"{' '.join(command)}: exit status {status}")
    return wall, (usage.ru_utime + usage.ru_stime) * 1000, usage.ru_maxrss / 1024, usage.ru_minflt


def main():
    if len(sys.argv) < 3:
        raise SystemExit(__doc__)
    rounds = int(sys.argv[1])
    builds = sys.argv[2:]
    folders = {build: tempfile.mkdtemp(prefix="start-rounds-") for build in builds}
    try:
        commands = {"bare program": ["dotnet", HELLO]}
        for build in builds:
            prepare(build, folders[build])
            commands[build] = ["dotnet", os.path.join(build, "Desktop.dll"), "--headless", "--data", folders[build],
                               "--frames", "1"]
        results = {name: [] for name in commands}
        for _ in range(rounds):
            order = list(commands)
            random.shuffle(order)
            for name in order:
                results[name].append(run(commands[name]))
        for name, samples in results.items():
            wall, cpu, rss, faults = ([sample[i] for sample in samples] for i in range(4))
            quartiles = statistics.quantiles(cpu, n=4)
            print(f"{name:50.50s} wall {statistics.median(wall):6.1f} ms  cpu {statistics.median(cpu):6.1f} ms "
                  f"[{quartiles[0]:.1f}-{quartiles[2]:.1f}]  rss {statistics.median(rss):.0f} MB  "
                  f"minor faults {statistics.median(faults):.0f}")
    finally:
        for folder in folders.values():
            shutil.rmtree(folder, ignore_errors=True)


if __name__ == "__main__":
    main()
