#!/usr/bin/env python3
"""Balance tables from the bots: the campaign from a fresh start for the skilled and the novice bot, and the
players who never steer (straight, idle) on one level, over a few seeds, headless.

    python3 bench/balance.py [--seeds 1,2,3] [--seconds 1800] [--scene Level3] [--short 300]

Prints one markdown table per style: for each level the seconds to the boss and to the win, the deaths and the
lowest health in percent, each seed's figure side by side; then how the non-steering players fared.
"""
import argparse
import concurrent.futures
import os
import re
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Skyfuse.Desktop", "bin", "Release", "net10.0", "Skyfuse")


def fields(line):
    return dict(kv.split("=", 1) for kv in line.split()[1:] if "=" in kv)


def run(style, seed, seconds, scene=None):
    with tempfile.TemporaryDirectory(prefix="skyfuse-balance-") as data:
        cmd = [GAME, "--headless", "--reset", "--data-dir", data, "--seed", str(seed), "--seconds", str(seconds),
               "--autoplay"] + ([style] if style else [])
        if scene:
            cmd += ["--scene", scene]
        out = subprocess.run(cmd, capture_output=True, text=True, timeout=1800).stdout
    levels = [fields(l) for l in out.splitlines() if l.startswith("level:")]
    summary = next((fields(l) for l in out.splitlines() if l.startswith("summary:")), {})
    return levels, summary


def campaign_table(name, results):
    print(f"\n{name}: campaign from a fresh start, seeds side by side (boss and win in seconds of play)\n")
    print("| level | to boss | to win | deaths | min health % |")
    print("|---|---|---|---|---|")
    rows = max(len(levels) for levels, _ in results)
    for i in range(min(rows, 5)):
        cells = {k: [] for k in ("boss_after", "won_after", "deaths", "min_health_pct")}
        scene = "-"
        for levels, _ in results:
            level = levels[i] if i < len(levels) else None
            for k in cells:
                cells[k].append(level.get(k) or "-" if level else "—")
            if level:
                scene = level["scene"]
        print(f"| {i + 1} {scene} | " + " | ".join(" / ".join(cells[k]) for k in cells) + " |")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--seeds", default="1,2,3")
    ap.add_argument("--seconds", type=int, default=1800)
    ap.add_argument("--scene", default="Level3")
    ap.add_argument("--short", type=int, default=300)
    ap.add_argument("--jobs", type=int, default=3)
    a = ap.parse_args()
    if not os.path.exists(GAME):
        sys.exit(f"build first: {GAME} is missing (dotnet build -c Release src/Skyfuse.Desktop)")
    seeds = [int(s) for s in a.seeds.split(",")]
    jobs = {}
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for style in (None, "novice"):
            for seed in seeds:
                jobs[(style or "skilled", seed)] = pool.submit(run, style, seed, a.seconds)
        for style in ("straight", "idle"):
            for seed in seeds:
                jobs[(style, seed)] = pool.submit(run, style, seed, a.short, a.scene)
        got = {k: f.result() for k, f in jobs.items()}

    for style in ("skilled", "novice"):
        results = [got[(style, s)] for s in seeds]
        campaign_table(style, results)
        for s, (levels, summary) in zip(seeds, results):
            won = min(len(levels), 5)
            print(f"- seed {s}: {won} of 5 levels won, deaths={summary.get('deaths')} "
                  f"min_health_pct={summary.get('min_health_pct')} game_seconds={summary.get('game_seconds')}")

    print(f"\nNo steering on {a.scene}, {a.short} s at most:\n")
    print("| style | seed | outcome | deaths | min health % | kills |")
    print("|---|---|---|---|---|---|")
    for style in ("straight", "idle"):
        for s in seeds:
            _, summary = got[(style, s)]
            print(f"| {style} | {s} | {summary.get('outcome')} | {summary.get('deaths')} | "
                  f"{summary.get('min_health_pct')} | {summary.get('kills')} |")


if __name__ == "__main__":
    main()
