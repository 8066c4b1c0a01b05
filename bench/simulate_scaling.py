#!/usr/bin/env python3
"""Scaling of `gemfall simulate` across threads, for one or more builds side by side in one run.

    bench/simulate_scaling.py [--level 9 | --level-file FILE] [--runs 2000] [--repeat 3] NAME=PATH/TO/gemfall [NAME=...]

For each build: simulated game seconds per wall second at 1, 2, 4, 8 and all threads (medians of
--repeat runs) with the scaling efficiency against one thread, the cost of starting (a whole `--runs 1`
against a hundredth of `--runs 100`, as processes), peak memory of the process (from /usr/bin/time when
present, else the report's own figure), and bytes allocated per run where the build reports it.
Run it on a quiet machine: other work on the cores shows up as poor scaling.
"""
import argparse
import json
import os
import statistics
import subprocess
import sys
import time


def simulate(binary, level, runs, threads):
    where = ["--level-file", level] if isinstance(level, str) else ["--level", str(level)]
    cmd = [binary, "simulate", *where, "--runs", str(runs), "--threads", str(threads), "--json"]
    timed = os.path.exists("/usr/bin/time")
    if timed:
        cmd = ["/usr/bin/time", "-f", "%M"] + cmd
    start = time.perf_counter()
    done = subprocess.run(cmd, capture_output=True, text=True)
    wall = time.perf_counter() - start
    if done.returncode != 0:
        sys.exit(f"{binary}: simulate failed ({done.returncode}): {done.stderr.strip()}")
    report = json.loads(done.stdout)
    peak_kb = int(done.stderr.strip().splitlines()[-1]) if timed else report.get("peakWorkingSetBytes", 0) // 1024
    return report, wall, peak_kb


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--level", type=int, default=9)
    p.add_argument("--level-file", help="a level file instead of a shipped level: the same board for builds whose levels differ")
    p.add_argument("--runs", type=int, default=2000)
    p.add_argument("--repeat", type=int, default=3)
    p.add_argument("builds", nargs="+", help="NAME=path to a gemfall executable")
    a = p.parse_args()
    level = os.path.abspath(a.level_file) if a.level_file else a.level
    cores = os.cpu_count() or 1
    counts = [t for t in (1, 2, 4, 8) if t < cores] + [cores]

    print(f"simulate {'--level-file ' + level if a.level_file else '--level ' + str(level)} --runs {a.runs}, medians of {a.repeat}, {cores} cores")
    for build in a.builds:
        name, binary = build.split("=", 1)
        print(f"\n{name} ({binary})")
        print(f"  {'threads':>8} {'sim s/wall s':>14} {'speed-up':>9} {'efficiency':>11} {'wall s':>8} {'peak MB':>8} {'KB/run':>8}")
        single = None
        for t in counts:
            rows = [simulate(binary, level, a.runs, t) for _ in range(a.repeat)]
            speed = statistics.median(r[0]["simulatedSecondsPerSecond"] for r in rows)
            wall = statistics.median(r[0]["wallSeconds"] for r in rows)
            peak = statistics.median(r[2] for r in rows) / 1024
            alloc = rows[0][0].get("allocatedBytesPerRun")
            single = single or speed
            up = speed / single
            print(f"  {t:>8} {speed:>14.0f} {up:>8.2f}x {up / t:>10.0%} {wall:>8.2f} {peak:>8.0f} {alloc / 1024 if alloc else float('nan'):>8.0f}")
        one = statistics.median(simulate(binary, level, 1, 1)[1] for _ in range(a.repeat))
        hundred = statistics.median(simulate(binary, level, 100, 1)[1] for _ in range(a.repeat))
        print(f"  start: a process playing 1 run {one * 1000:.0f} ms, 100 runs {hundred * 1000:.0f} ms "
              f"({hundred * 10:.1f} ms a run); starting costs {max(0.0, one - hundred / 100) * 1000:.0f} ms")
        first = rows[0][0].get("firstRunMilliseconds")
        if first is not None:
            r = rows[0][0]
            print(f"  inside the process: a worker starts in {r.get('workerStartMilliseconds', float('nan')):.1f} ms; "
                  f"its first run takes {first:.1f} ms (compiling the game once per process), later runs {r['laterRunMilliseconds']:.2f} ms")


if __name__ == "__main__":
    main()
