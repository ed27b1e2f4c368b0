#!/usr/bin/env python3
"""Replays lazy scripted inputs on every layout and says how each family of them fares.

Reads a table of strategies on stdin (scripts/measure.sh holds it), one a line: `family name shape args...`.
For each strategy and layout it writes an input log (the format `--record` writes and `--replay` reads), plays it
headless with `--layout N`, and reads the run report. Usage (from the repository root):
    python3 scripts/strategies.py EXE [--level N] [--layouts 0,1,..] [--only FAMILY] [--verbose] < table
Every strategy presses at PRESS_FRAME; offsets are in world units across the track (120 pointer pixels a unit),
signed so that + is toward the layout's first ring.
"""
import concurrent.futures
import glob
import json
import math
import os
import random
import subprocess
import sys
import tempfile

PRESS_FRAME = 30
SECONDS = 80  # long enough for a climb of 60 s and the bonus walls after it
PIXELS_PER_UNIT = 120.0
HOME_X, HOME_Y = 270.0, 700.0
PARALLEL = 4


def first_ring_x(layout):
    """x of the lowest ring above the start, read from the committed layout file."""
    path = sorted(glob.glob("content/layouts/Layout*.json"))[layout]
    with open(path) as f:
        data = json.loads("".join(line for line in f if not line.lstrip().startswith("//")))
    rings = [c["position"] for c in data["children"]
             if c.get("include", "").endswith(("/Ring.json", "/GoldenRing.json")) and c["position"][1] > 0]
    return min(rings, key=lambda p: p[1])[0]


def offsets(shape, args, toward, ring_x, seed):
    """World x offset of the pointer from where it was pressed, for every frame from the press on (None: released)."""
    frames = SECONDS * 60 - PRESS_FRAME
    rng = random.Random(seed)
    out = []
    if shape == "tap":
        return [0.0] + [None] * (frames - 1)
    if shape == "hold":
        target, ramp = float(args[0]) * toward, 15
        return [target * min(1.0, k / ramp) for k in range(frames)]
    if shape == "ring":
        # Steer into the first ring, then never again.
        return [ring_x * min(1.0, k / 15) for k in range(frames)]
    if shape == "sine":
        period, amp = float(args[0]), float(args[1])
        return [toward * amp * math.sin(2 * math.pi * k / 60 / period) for k in range(frames)]
    if shape == "uneven":
        # Half-sweeps of varying length and reach, as a person's hand makes them.
        period, amp = float(args[0]), float(args[1])
        x, side = 0.0, toward
        while len(out) < frames:
            half = max(6, int(period / 2 * 60 * rng.uniform(0.6, 1.4)))
            goal = side * amp * rng.uniform(0.6, 1.2)
            start = x
            for k in range(1, half + 1):
                out.append(start + (goal - start) * (1 - math.cos(math.pi * k / half)) / 2)
            x, side = goal, -side
        return out[:frames]
    if shape == "jitter":
        # A new random spot every 0.15-0.5 s, reached at a finger's pace.
        amp, speed = float(args[0]), 6.0 / 60
        x, goal, left = 0.0, 0.0, 0
        for _ in range(frames):
            if left <= 0:
                goal, left = rng.uniform(-amp, amp), rng.randint(9, 30)
            x += max(-speed, min(speed, goal - x))
            left -= 1
            out.append(x)
        return out
    raise SystemExit(f"unknown shape '{shape}'")


def write_log(path, xs):
    with open(path, "w") as f:
        f.write("ringrise-input 1 seed 1\n")
        for _ in range(PRESS_FRAME - 1):
            f.write(f"0 {HOME_X} {HOME_Y} 0 0 0\n")
        for x in xs:
            if x is None:
                f.write(f"0 {HOME_X} {HOME_Y} 0 0 0\n")
            else:
                px = min(538.0, max(2.0, HOME_X + x * PIXELS_PER_UNIT))
                f.write(f"1 {px:.3f} {HOME_Y} 0 0 0\n")


def play(exe, log, layout, level, report):
    cmd = [exe, "--headless", "--replay", log, "--runs", "1", "--layout", str(layout), "--report", report]
    if level is not None:
        cmd += ["--level", str(level)]
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL)
    with open(report) as f:
        run = json.load(f)["runs"][0]
    seconds = None if run["outcomeFrame"] is None else (run["outcomeFrame"] - PRESS_FRAME) / 60
    return run["outcome"] if seconds is not None else "stalled", seconds


def main():
    exe, argv = sys.argv[1], sys.argv[2:]
    level = int(argv[argv.index("--level") + 1]) if "--level" in argv else None
    layouts = [int(k) for k in argv[argv.index("--layouts") + 1].split(",")] if "--layouts" in argv else list(range(11))
    only = argv[argv.index("--only") + 1].split(",") if "--only" in argv else None
    verbose = "--verbose" in argv
    table = []
    for line in sys.stdin:
        words = line.split("#")[0].split()
        if words and (only is None or words[0] in only):
            table.append(words)

    tmp = tempfile.mkdtemp(prefix="ringrise-strategies.")
    jobs = {}
    with concurrent.futures.ThreadPoolExecutor(PARALLEL) as pool:
        for n, (family, name, shape, *args) in enumerate(table):
            toward_first = not name.endswith("-away")
            for layout in layouts:
                ring_x = first_ring_x(layout)
                toward = (1 if ring_x > 0 else -1) * (1 if toward_first else -1)
                log = os.path.join(tmp, f"{n}-{layout}.log")
                write_log(log, offsets(shape, args, toward, ring_x, seed=1000 * n + layout))
                jobs[pool.submit(play, exe, log, layout, level, os.path.join(tmp, f"{n}-{layout}.json"))] = (family, name, layout)
        results = {jobs[f]: f.result() for f in concurrent.futures.as_completed(jobs)}

    families = {}
    for (family, name, layout), (outcome, seconds) in sorted(results.items()):
        families.setdefault(family, []).append((name, layout, outcome, seconds))
    for family, rows in families.items():
        wins = [r for r in rows if r[2] == "complete"]
        stalled = [r for r in rows if r[2] == "stalled" or (r[2] == "gameover" and r[3] > 60)]
        print(f"{family}: {len(wins)}/{len(rows)} won ({len(wins) / len(rows):.0%}), {len(stalled)} without an end in 60 s; "
              f"longest to its end {max((r[3] or 999) for r in rows):.1f} s")
        if wins:
            print("  won: " + ", ".join(f"{r[0]}@{r[1]}" for r in wins))
        if stalled:
            print("  no end: " + ", ".join(f"{r[0]}@{r[1]}" for r in stalled))
        if verbose:
            for name, layout, outcome, seconds in rows:
                print(f"    {name} layout {layout}: {outcome} after {seconds if seconds is None else round(seconds, 2)} s")


if __name__ == "__main__":
    main()
