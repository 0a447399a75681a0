#!/usr/bin/env python3
"""Frame cost of the game's scenes against the bare Raylib yardstick, taken in the same minutes.

Each scene is a scripted window run with --uncapped and --stats; every game run sits between two runs of
tools/Tessera.Baseline, and the figure is the game's median frame time over the scene's own frames divided by
the mean of the two baseline medians. Repetitions alternate the scenes, so a load change on a shared machine
hits them alike. Each row also gives the game's peak memory over the baseline's and, from the run's summary line,
the painting's opening time (painting scenes; uncapped frames) or the start-up to the first library frame.

    python3 tools/frame-table.py                      # all scenes, sides 32 96 192 512, 2 repetitions
    python3 tools/frame-table.py --sides 96 --scenes idle,drag --reps 3
    python3 tools/frame-table.py --shots DIR          # also keep a picture of each scene's last frame

Needs a Release build of the solution (dotnet build -c Release Tessera.slnx) and xvfb-run.
"""
import argparse
import os
import shutil
import statistics
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Tessera.Desktop/bin/Release/net10.0/Tessera")
BASE = os.path.join(ROOT, "tools/Tessera.Baseline/bin/Release/net10.0/Tessera.Baseline")
STRESS = os.path.join(ROOT, "tools/Tessera.StressData/bin/Release/net10.0/Tessera.StressData")
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]

# The made-up painting is the first picture under "New" in the library (canvas units of the 720 x 1280 screen).
# Waits are frames, and uncapped frames are short: the start-up and the opening get a few real seconds.
OPEN = ["wait 1500", "tap 140 337", "wait 600"]
# Wheel notches that zoom each size in until its numbers show (about 21 px cells at 540 x 960; 512 stops at the largest zoom).
ZOOM_NOTCHES = {32: 16, 96: 40, 192: 55, 512: 120}
CENTRE = "360 550"


def frames_of(line):
    """Frames one script line takes."""
    parts = line.split()
    kind = parts[0]
    if kind == "wait":
        return int(parts[1])
    if kind == "move":
        return int(parts[3]) if len(parts) > 3 else 1
    if kind in ("press", "release", "wheel", "click"):
        return 1
    if kind == "tap":
        return 2
    raise ValueError(line)


def zoom_in(side):
    lines = []
    for _ in range(ZOOM_NOTCHES.get(side, 20)):
        lines += [f"wheel {CENTRE} -1", "wait 1"]
    return lines


def scene(name, side):
    """(script lines before the measured part, measured lines, lines after)."""
    if name == "idle":
        return OPEN + ["wait 60"], ["wait 300"], []
    if name == "zoomed":
        return OPEN + zoom_in(side) + ["wait 120"], ["wait 300"], []
    if name == "drag":
        # Rows back and forth inside the round picture (centre 360 550, radius about 300), so every move paints; the
        # finger rests first for longer than the paint delay (real time: uncapped frames are short).
        moves = []
        for i in range(12):
            y = 420 + 24 * i
            moves.append(f"move {590 if i % 2 == 0 else 130} {y} 20")
        return OPEN + ["move 130 410", "press 130 410", "wait 400"], moves, ["release 130 700"]
    if name == "wheel":
        sweep = []
        for _ in range(2):
            sweep += zoom_in(side)
            for _ in range(ZOOM_NOTCHES.get(side, 20)):
                sweep += [f"wheel {CENTRE} 1", "wait 1"]
        return OPEN, sweep, []
    if name == "library":
        return ["wait 1500"], ["wait 300"], []
    if name == "scroll":
        lines = []
        for _ in range(3):
            lines += ["wheel 360 700 1", "wait 1"] * 60
            lines += ["wheel 360 700 -1", "wait 1"] * 60
        return ["wait 1500"], lines, []
    raise ValueError(name)


def run(cmd, **kw):
    return subprocess.run(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, **kw)


def baseline():
    """The yardstick's median frame time and peak memory."""
    out = run(XVFB + [BASE, "--frames", "400"]).stdout
    for line in out.splitlines():
        if line.startswith("baseline"):
            return float(line.split("median_ms=")[1].split()[0]), float(line.split("peak_rss_mb=")[1].split()[0])
    raise RuntimeError("baseline printed no figure:\n" + out)


def game(data, script, stats, shot=None):
    cmd = XVFB + [GAME, "--data-dir", data, "--window", "540x960", "--uncapped", "--script", script, "--stats", stats]
    if shot:
        cmd += ["--screenshot", shot]
    result = run(cmd)
    if result.returncode != 0:
        raise RuntimeError("game run failed:\n" + result.stdout[-2000:])


def measured(stats, first, count):
    rows = []
    summary = {}
    with open(stats) as f:
        for line in f:
            if line.startswith("#"):
                for pair in line[1:].split():
                    key, _, value = pair.partition("=")
                    summary[key] = float(value)
                continue
            if line.startswith("frame"):
                continue
            parts = line.rstrip().split(",")
            rows.append((float(parts[2]) + float(parts[3]) + float(parts[4]), int(parts[5])))
    part = rows[first:first + count]
    times = sorted(r[0] for r in part)
    p95 = times[min(len(times) - 1, max(0, int(len(times) * 0.95 + 0.999) - 1))]
    return statistics.median(times), p95, statistics.median(r[1] for r in part), summary


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--sides", default="32,96,192,512")
    ap.add_argument("--scenes", default="idle,zoomed,drag,wheel,library,scroll")
    ap.add_argument("--reps", type=int, default=2)
    ap.add_argument("--game", default=None, help="the game's executable (default: the Release build)")
    ap.add_argument("--shots", help="folder for a picture of each scene's last frame")
    args = ap.parse_args()
    global GAME
    if args.game:
        GAME = args.game
    for tool in (GAME, BASE, STRESS):
        if not os.path.exists(tool):
            sys.exit(f"{tool} is missing: build with dotnet build -c Release Tessera.slnx")
    sides = [int(s) for s in args.sides.split(",") if s]
    scenes = [s for s in args.scenes.split(",") if s]
    work = tempfile.mkdtemp(prefix="frame-table-")
    try:
        data = {}
        cases = []
        for name in scenes:
            if name in ("library", "scroll"):
                cases.append((name, 0))
            else:
                cases += [(name, side) for side in sides]
        for name, side in cases:
            key = "lib" if side == 0 else str(side)
            if key in data:
                continue
            folder = os.path.join(work, "data-" + key)
            if side == 0:
                run([STRESS, "--data-dir", folder, "--count", "1000", "--side", "48", "--old"])
            else:
                run([STRESS, "--data-dir", folder, "--side", str(side)])
            data[key] = folder
        results = {case: [] for case in cases}
        for rep in range(args.reps):
            for name, side in cases:
                before, measure, after = scene(name, side)
                script = os.path.join(work, "script.txt")
                with open(script, "w") as f:
                    f.write("\n".join(before + measure + after + ["wait 2"]) + "\n")
                first = sum(frames_of(l) for l in before)
                count = sum(frames_of(l) for l in measure)
                run_data = os.path.join(work, "run")
                shutil.rmtree(run_data, ignore_errors=True)
                shutil.copytree(data["lib" if side == 0 else str(side)], run_data)
                stats = os.path.join(work, "stats.csv")
                shot = None
                if args.shots and rep == args.reps - 1:
                    os.makedirs(args.shots, exist_ok=True)
                    shot = os.path.join(args.shots, f"{name}-{side}.png")
                b1, rss1 = baseline()
                game(run_data, script, stats, shot)
                b2, rss2 = baseline()
                median, p95, alloc, summary = measured(stats, first, count)
                base = (b1 + b2) / 2
                over = summary.get("peak_rss_mb", float("nan")) - (rss1 + rss2) / 2
                ready = summary.get("first_library_frame_ms" if side == 0 else "painting_ready_ms", float("nan"))
                results[(name, side)].append((median, base, p95, alloc, over, ready))
                label = name if side == 0 else f"{name} {side}"
                print(f"rep {rep + 1} {label}: {median:.2f}/{base:.2f} = {median / base:.2f}x (p95 {p95:.2f}, alloc {alloc:.0f} B, "
                      f"peak memory +{over:.0f} MB, {'first library frame' if side == 0 else 'painting ready'} {ready:.0f} ms)", flush=True)
        print()
        print("| scene | game median ms | baseline ms | ratio | game p95 ms | alloc B/frame | peak RSS over baseline MB | ready ms |")
        print("|---|---|---|---|---|---|---|---|")
        for name, side in cases:
            rows = results[(name, side)]
            ratio = statistics.median(r[0] / r[1] for r in rows)
            label = name if side == 0 else f"{name} {side}"
            print(f"| {label} | {statistics.median(r[0] for r in rows):.2f} | {statistics.median(r[1] for r in rows):.2f} | "
                  f"{ratio:.2f} | {statistics.median(r[2] for r in rows):.2f} | {statistics.median(r[3] for r in rows):.0f} | "
                  f"+{statistics.median(r[4] for r in rows):.0f} | {statistics.median(r[5] for r in rows):.0f} |")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
