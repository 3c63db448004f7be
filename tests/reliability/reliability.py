#!/usr/bin/env python3
"""Tries the built game the way a clumsy or hostile user would and prints one line per group with its figures.

Run on demand (not by CI), as root for the disk groups (a tiny tmpfs, a read-only mount, another user):

    python3 tests/reliability/reliability.py                 # every group
    python3 tests/reliability/reliability.py kills saves     # some groups
    python3 tests/reliability/reliability.py --exe PATH --seed 7 --kills 1000 --saves 200 --mutations 500

Groups: kills (killed at random moments mid-play), saves (generated hostile saves), content (generated content
mutations), disk (full disk freed mid-play, read-only folder, folder that takes no new files, a folder named
progress.json, a pipe, a dangling link, a link to /dev/zero, two games on one folder), settings (hostile
settings.json: wrong types, huge, NaN, a folder, links to devices, a pipe, 300 MB), and the town on foot:
town-saves (hostile town keys; the runner must still knock people over), town-kills (killed mid-play and
mid-purchase; points earned and purchases never go back), town-content (mutations of scenes/Town.json). Every run has a time limit and a memory
limit: a run past either counts as a hang or a memory blow-up, never as a pass.
"""
import argparse
import concurrent.futures as cf
import json
import math
import os
import random
import re
import shutil
import signal
import struct
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DEFAULT_EXE = os.path.join(ROOT, "src", "Skyfuse.Desktop", "bin", "Release", "net10.0", "Skyfuse")
SUMMARY = re.compile(r"^summary: ", re.M)
INT_MAX = 2**31 - 1
MEMORY_LIMIT_MB = 2048


class Outcome:
    def __init__(self, code, out, err, seconds, hung=False, memory=False, peak_mb=0):
        self.code, self.out, self.err, self.seconds = code, out, err, seconds
        self.hung, self.memory, self.peak_mb = hung, memory, peak_mb

    @property
    def text(self):
        return self.out + self.err

    @property
    def crashed(self):
        return not self.hung and not self.memory and (
            self.code not in (0, 2, 3, 4) or "Unhandled exception" in self.text)


def run(exe, args, timeout=60, env=None, user=None):
    """Runs the game with a wall-clock limit and a resident-memory limit; kills it past either."""
    cmd = [exe] + args
    if user:
        cmd = ["setpriv", "--reuid", str(user), "--regid", str(user), "--clear-groups"] + cmd
    e = dict(os.environ)
    e.update(env or {})
    start = time.monotonic()
    with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as err:
        p = subprocess.Popen(cmd, stdout=out, stderr=err, env=e)
        hung = memory = False
        peak = 0
        while p.poll() is None:
            rss = rss_mb(p.pid)
            peak = max(peak, rss)
            if rss > MEMORY_LIMIT_MB:
                memory = True
                p.kill()
                break
            if time.monotonic() - start > timeout:
                hung = True
                p.kill()
                break
            time.sleep(0.05)
        p.wait()
        out.seek(0)
        err.seek(0)
        return Outcome(p.returncode, out.read().decode("utf-8", "replace"), err.read().decode("utf-8", "replace"),
                       time.monotonic() - start, hung, memory, peak)


def rss_mb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) // 1024
    except OSError:
        pass
    return 0


def read_save(path):
    with open(path, "rb") as f:
        return json.loads(f.read().decode("utf-8-sig"))["values"]


# ---------------------------------------------------------------------------------------------------- kills

def kill_worker(exe, data, rounds, rng_seed):
    """One data folder, killed again and again mid-play; after each kill the save must load whole and hold the
    balance the game last reported (or one of the balances of the last moments: the last frame's change)."""
    rng = random.Random(rng_seed)
    torn = lost = set_aside = starts = checked = 0
    notes = []
    for r in range(rounds):
        # Mostly early, some late enough to win a level (the wipe at the next level is killed too).
        wait = rng.uniform(0.35, 2.0) if rng.random() < 0.8 else rng.uniform(2.0, 6.0)
        out, values, problem = kill_round(exe, data, rng, [], wait)
        starts += 1
        aside, tear = judge_start(r, out, problem, notes)
        set_aside += aside
        torn += tear
        if values is None:
            continue
        money, after_win = recent_balances(os.path.join(data, "analytics.jsonl"))
        saved = values.get("Money", 0)
        checked += bool(money)
        if money and saved not in money and not (after_win and saved == 0):
            lost += 1
            notes.append(f"round {r}: saved Money {values.get('Money', 0)}, last balances reported {money}")
    return starts, torn, lost, set_aside, notes, checked


def kill_round(exe, data, rng, extra, wait):
    """Plays in data until killed after wait seconds; returns what it printed, the save's values (None when there
    is none or it cannot be read) and why it could not be read."""
    p = subprocess.Popen([exe, "--headless", "--autoplay", "--seconds", "100000", "--seed", str(rng.randrange(10**6)),
                          "--data-dir", data] + extra, stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    time.sleep(wait)
    p.send_signal(signal.SIGKILL)
    out = p.communicate()[0].decode("utf-8", "replace")
    save = os.path.join(data, "progress.json")
    if not os.path.exists(save):
        return out, None, None
    try:
        return out, read_save(save), None
    except Exception as e:   # noqa: BLE001 - any failure to read is a torn save
        return out, None, str(e)


def recent_balances(path, last=4):
    """The balances of the last few money events (a frame may change the balance more than once)."""
    try:
        with open(path, "rb") as f:
            f.seek(0, 2)
            f.seek(max(0, f.tell() - 16384))
            lines = f.read().decode("utf-8", "replace").splitlines()
    except OSError:
        return [], False
    found = []
    for line in reversed(lines):
        try:
            e = json.loads(line)
        except ValueError:
            continue
        if e.get("kind") == "progression" and "Complete" in e.get("status", ""):
            return found, True   # a win wipes the balance; events before it are another level's
        if e.get("kind") == "resource" and e.get("currency") == "Money":
            found.append(int(e["amount"]))
            if len(found) >= last:
                break
    return found, False


def kill_folders(a, rounds, prefix):
    """The kill groups' split: a folder per worker (each worker kills the game in its own), and how many rounds
    each plays, the rounds spread as evenly as they go."""
    workers = max(1, min(a.jobs, rounds))
    per = [rounds // workers + (1 if i < rounds % workers else 0) for i in range(workers)]
    return workers, per, [tempfile.mkdtemp(prefix=prefix) for _ in range(workers)]


def group_kills(a):
    workers, per, dirs = kill_folders(a, a.kills, "skyfuse-kills-")
    start = time.monotonic()
    with cf.ThreadPoolExecutor(workers) as pool:
        results = list(pool.map(lambda i: kill_worker(a.exe, dirs[i], per[i], a.seed * 1000 + i), range(workers)))
    starts = sum(r[0] for r in results)
    torn = sum(r[1] for r in results)
    lost = sum(r[2] for r in results)
    aside = sum(r[3] for r in results)
    checked = sum(r[5] for r in results)
    levels = [read_save(os.path.join(d, "progress.json")).get("CurrentScene", 0) for d in dirs
              if os.path.exists(os.path.join(d, "progress.json"))]
    torn_lines = sum(count_broken_lines(os.path.join(d, "analytics.jsonl")) for d in dirs)
    line = (f"kills: {starts} kills mid-play in {workers} folders, {torn} torn saves, {lost} lost saves, "
            f"{checked} checked against the balance the game last reported, "
            f"{aside} saves set aside at the next start, {torn_lines} torn analytics lines (closed, later lines whole), "
            f"levels reached {sorted(levels)}, {time.monotonic() - start:.0f} s")
    line += clean_up_and_notes(dirs, results)
    return line, torn == 0 and lost == 0 and aside == 0


def judge_start(r, out, problem, notes):
    """What a kill round's next start found: (1 if it set a damaged save aside, 1 if the save was torn), noted."""
    aside = "damaged" in out or "dropped" in out
    if aside:
        notes.append(f"round {r}: the start found a damaged save")
    if problem:
        notes.append(f"round {r}: torn save ({problem})")
    return int(aside), int(bool(problem))


def clean_up_and_notes(dirs, results):
    """Removes the kill groups' folders; returns the first notes of each worker, one indented line each."""
    for d in dirs:
        shutil.rmtree(d, ignore_errors=True)
    return "".join("\n    " + n for r in results for n in r[4][:5])


def count_broken_lines(path):
    broken = 0
    try:
        with open(path, "rb") as f:
            lines = f.read().decode("utf-8", "replace").splitlines()
    except OSError:
        return 0
    for i, line in enumerate(lines):
        try:
            json.loads(line)
        except ValueError:
            broken += 1
    return broken


# ---------------------------------------------------------------------------------------------------- saves

KEYS = ["Money", "Income", "IncomeGain", "PlayerLevel", "CurrentScene", "priceIncome", "pricePlane", "priceMerge",
        "TapTutorial", "NewPlaneTutorial", "MergeTutorial", "TutorialComplete", "0", "1", "2", "3", "4"]
BAD_NUMBERS = [-1, -INT_MAX - 1, INT_MAX, INT_MAX + 1, 10**12, 100000, 1000, 99, 2.5, 1e308, -0.5]
BAD_VALUES = ["\"5\"", "true", "null", "[]", "{}", "\"\"", "NaN", "Infinity"]


def hostile_save(rng):
    """A save as a broken disk, an old version, a cheat or a fuzzer would leave it: (bytes, whether it is bad)."""
    kind = rng.choice(["bytes", "truncated", "values", "values", "values", "shape", "bom", "float", "junk_keys",
                       "deep", "huge", "allies", "duplicate"])
    good = {"Money": rng.randrange(0, 5000), "CurrentScene": rng.randrange(0, 12), "PlayerLevel": rng.randrange(0, 5),
            "pricePlane": 25 + rng.randrange(100), "0": rng.randrange(0, 6), "TapTutorial": 1}
    doc = lambda vals: json.dumps({"version": 1, "values": vals}).encode()
    if kind == "bytes":
        return bytes(rng.randrange(256) for _ in range(rng.randrange(1, 400))), True
    if kind == "truncated":
        b = doc(good)
        return b[:rng.randrange(1, len(b) - 1)], True
    if kind == "values":
        vals = dict(good)
        for _ in range(rng.randrange(1, 4)):
            k = rng.choice(KEYS)
            vals[k] = rng.choice(BAD_NUMBERS)
        text = json.dumps({"version": 1, "values": vals})
        if rng.random() < 0.3:
            k = rng.choice(KEYS)
            text = text.replace("\"values\": {", f"\"values\": {{\"{k}\": {rng.choice(BAD_VALUES)}, ", 1)
        return text.encode(), True
    if kind == "shape":
        return rng.choice([b"[]", b"{}", b"null", b"42", b"\"progress\"", b"{\"values\": []}", b"{\"values\": 5}",
                           b"{\"version\": 1}", b"", b"   ", b"{\"values\": {\"Money\": {\"a\": 1}}}"]), True
    if kind == "bom":
        return b"\xef\xbb\xbf" + doc(good), False
    if kind == "float":
        text = doc(good).decode()
        text = re.sub(r": (\d+)", lambda m: f": {m.group(1)}.0", text)
        return text.encode(), False
    if kind == "junk_keys":
        vals = dict(good)
        for i in range(rng.choice([3, 300, 20000])):
            vals[f"junk{i}-{rng.randrange(10**6)}"] = rng.randrange(-10**9, 10**9)
        return doc(vals), True
    if kind == "deep":
        n = rng.choice([100, 10000])
        return ("{\"values\": " + "[" * n + "]" * n + "}").encode(), True
    if kind == "huge":
        return doc(good) + b" " * rng.choice([2 << 20, 8 << 20]), True
    if kind == "allies":
        vals = dict(good)
        vals[str(rng.randrange(5))] = rng.choice([100000, INT_MAX, 1000, -3])
        return doc(vals), True
    # duplicate keys: the last wins, as any reader takes it; nothing is out of range
    text = doc(good).decode().replace("\"values\": {", "\"values\": {\"Money\": 1, ", 1)
    return text.encode(), False


def save_case(a, i, blob, bad):
    data = tempfile.mkdtemp(prefix="skyfuse-save-")
    try:
        with open(os.path.join(data, "progress.json"), "wb") as f:
            f.write(blob)
        o = run(a.exe, ["--headless", "--autoplay", "--seconds", "20", "--seed", str(i), "--data-dir", data], timeout=60)
        said = "saved progress in" in o.text
        played = o.code == 0 and SUMMARY.search(o.out) is not None
        clean = True
        try:
            values = read_save(os.path.join(data, "progress.json"))
            clean = all(isinstance(v, int) for v in values.values())
        except FileNotFoundError:
            pass
        except Exception:   # noqa: BLE001
            clean = False
        return dict(played=played, crashed=o.crashed, hung=o.hung, memory=o.memory, said=said, bad=bad, clean=clean,
                    seconds=o.seconds, peak=o.peak_mb, tail=o.text.strip().splitlines()[-1:] if not played else [])
    finally:
        shutil.rmtree(data, ignore_errors=True)


def group_saves(a):
    rng = random.Random(a.seed)
    cases = [hostile_save(rng) for _ in range(a.saves)]
    start = time.monotonic()
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda ic: save_case(a, ic[0], *ic[1]), enumerate(cases)))
    crashed = sum(r["crashed"] for r in results)
    hung = sum(r["hung"] for r in results)
    memory = sum(r["memory"] for r in results)
    played = sum(r["played"] for r in results)
    unexplained = sum(r["bad"] and not r["said"] for r in results)
    unclean = sum(not r["clean"] for r in results)
    line = (f"saves: {len(results)} hostile saves (seed {a.seed}), {played} played on, {crashed} crashes, {hung} hangs, "
            f"{memory} memory blow-ups, {sum(r['bad'] for r in results)} bad ones of which {unexplained} without a "
            f"warning, {unclean} saves left unreadable, slowest start+20 s play {max(r['seconds'] for r in results):.1f} s, "
            f"peak {max(r['peak'] for r in results)} MB, {time.monotonic() - start:.0f} s")
    for r in results:
        if r["crashed"] or r["hung"] or r["memory"] or not r["played"]:
            line += "\n    " + " ".join(r["tail"])[:200]
    return line, crashed == hung == memory == unexplained == unclean == 0 and played == len(results)


# ---------------------------------------------------------------------------------------------------- content

def strip_comments(text):
    return "\n".join(l for l in text.splitlines() if not l.lstrip().startswith("//"))


def content_files(root):
    out = []
    for d, _, files in os.walk(root):
        for f in files:
            if f.endswith(".json"):
                out.append(os.path.relpath(os.path.join(d, f), root))
    return sorted(out)


def paths_in(node, path=()):
    yield path, node
    if isinstance(node, dict):
        for k, v in node.items():
            yield from paths_in(v, path + (k,))
    elif isinstance(node, list):
        for i, v in enumerate(node):
            yield from paths_in(v, path + (i,))


def set_at(doc, path, value):
    node = doc
    for p in path[:-1]:
        node = node[p]
    if value is DELETE:
        del node[path[-1]]
    else:
        node[path[-1]] = value


DELETE = object()
# The counts, sizes and times a designer sets that decide how much the game makes or how long it waits.
COUNTS = re.compile(r"^(n[A-Z]\w*|propNumberMax|tiles|slot[XZ]|Burst|Rate|enemysNumber|cellSize|fieldsize[XYZ]|Lifetime|"
                    r"Size|Amount|enemiesToBoss|timeBtwinSpawns|Duration|Delay|Period|Frequency|fireRate|health|"
                    r"Far|FogEnd|speed|Speed|WorldScale|scale|maxScale)$")
COUNT_WORDS = re.compile(r"(count|size|number|amount|max|pool|enem|spawn|children|props|quantity|rows|cols|grid|"
                         r"rate|particles|burst)", re.I)


def mutate(rng, src, dst, only=None):
    """Copies the content and breaks one thing in it (in the file <only> when given); says what."""
    shutil.copytree(src, dst)
    files = content_files(dst)
    weights = [6 if f == "scenes/Level1.json" else 2 if f.startswith("templates/") and "/" not in f[10:] else
               1 for f in files]
    rel = only or rng.choices(files, weights)[0]
    path = os.path.join(dst, rel)
    kind = rng.choice(["number", "number", "number", "count", "count", "type", "delete_key", "delete_item",
                       "delete_file", "truncate", "string", "multiply"])
    if kind == "delete_file":
        os.remove(path)
        return f"{rel}: file removed"
    text = open(path, encoding="utf-8").read()
    if kind == "truncate":
        cut = rng.randrange(1, len(text))
        open(path, "w", encoding="utf-8").write(text[:cut])
        return f"{rel}: cut at {cut} of {len(text)}"
    doc = json.loads(strip_comments(text))
    spots = list(paths_in(doc))
    numbers = [(p, v) for p, v in spots if p and isinstance(v, (int, float)) and not isinstance(v, bool)]
    if kind == "count":
        counts = [(p, v) for p, v in numbers if isinstance(p[-1], str) and COUNTS.match(p[-1])]
        if not counts or rng.random() < 0.3:
            counts = [(p, v) for p, v in numbers if isinstance(p[-1], str) and COUNT_WORDS.search(p[-1])]
        if counts:
            p, v = rng.choice(counts)
            new = rng.choice([10**9, 10**6, INT_MAX, -1, -(10**9)])
            set_at(doc, p, new)
            what = f"{rel}: {fmt(p)} {v} -> {new}"
        else:
            kind = "number"
    if kind == "number" and numbers:
        p, v = rng.choice(numbers)
        new = rng.choice([10**9, -(10**9), 0, -1, 1e30, -1e30, 1e-30, INT_MAX, -INT_MAX - 1, 0.5, 1e308])
        set_at(doc, p, new)
        what = f"{rel}: {fmt(p)} {v} -> {new}"
    elif kind in ("type", "number"):
        p, v = rng.choice([s for s in spots if s[0]])
        new = rng.choice(["ten", True, None, [], {}, [1, 2], {"ref": "Nowhere/At/All"}, {"template": "nothing"}, 5])
        set_at(doc, p, new)
        what = f"{rel}: {fmt(p)} -> {json.dumps(new)}"
    elif kind == "string":
        strs = [(p, v) for p, v in spots if p and isinstance(v, str)]
        if not strs:
            return mutate_again(rng, src, dst, only)
        p, v = rng.choice(strs)
        new = rng.choice(["", "Nothing", v[::-1], v + "x", "../../etc/passwd", "x" * 5000, v.lower()])
        set_at(doc, p, new)
        what = f"{rel}: {fmt(p)} {v[:40]!r} -> {new[:40]!r}"
    elif kind == "delete_key":
        keyed = [(p, v) for p, v in spots if p and isinstance(p[-1], str)]
        if not keyed:
            return mutate_again(rng, src, dst, only)
        p, _ = rng.choice(keyed)
        set_at(doc, p, DELETE)
        what = f"{rel}: {fmt(p)} removed"
    elif kind == "delete_item":
        items = [(p, v) for p, v in spots if p and isinstance(p[-1], int)]
        if not items:
            return mutate_again(rng, src, dst, only)
        p, _ = rng.choice(items)
        set_at(doc, p, DELETE)
        what = f"{rel}: {fmt(p)} removed"
    elif kind == "multiply":
        lists = [(p, v) for p, v in spots if isinstance(v, list) and v and isinstance(v[0], dict)]
        if not lists:
            return mutate_again(rng, src, dst, only)
        p, v = rng.choice(lists)
        n = rng.choice([1000, 100000])
        new = [v[0]] * n
        if p:
            set_at(doc, p, new)
        else:
            doc = new
        what = f"{rel}: {fmt(p)} made {n} copies of its first item"
    open(path, "w", encoding="utf-8").write(json.dumps(doc))
    return what


def mutate_again(rng, src, dst, only=None):
    shutil.rmtree(dst)
    return mutate(rng, src, dst, only)


def fmt(p):
    return "$" + "".join(f"[{x}]" if isinstance(x, int) else f".{x}" for x in p)


def content_case(a, i, desc_seed, src, only=None, scene=()):
    rng = random.Random(desc_seed)
    work = tempfile.mkdtemp(prefix="skyfuse-content-")
    try:
        dst = os.path.join(work, "content")
        what = mutate(rng, src, dst, only)
        data = os.path.join(work, "data")
        o = run(a.exe, ["--headless", "--autoplay", "--seconds", "15", "--seed", str(i), "--data-dir", data] + list(scene),
                timeout=a.content_timeout, env={"SKYFUSE_CONTENT": dst})
        # A scene asked for by name whose file was removed is a bad argument, said as such.
        refused = (o.code == 3 and "content error: " in o.err) or (o.code == 2 and "is not a scene of the content" in o.err)
        played = o.code == 0 and SUMMARY.search(o.out) is not None
        errors = played and re.search(r"^error: ", o.out, re.M) is not None
        return dict(what=what, refused=refused, played=played, errors=errors, crashed=o.crashed, hung=o.hung,
                    memory=o.memory, seconds=o.seconds, other=not (refused or played or o.crashed or o.hung or o.memory),
                    tail=(o.err.strip().splitlines() or o.out.strip().splitlines() or [""])[-1][:160])
    finally:
        shutil.rmtree(work, ignore_errors=True)


def set_everywhere(dst, rel, key, value):
    """Sets every field named key in one file (comments dropped): the issue's huge counts."""
    path = os.path.join(dst, rel)
    doc = json.loads(strip_comments(open(path, encoding="utf-8").read()))
    hits = [p for p, v in paths_in(doc) if p and p[-1] == key]
    for p in hits:
        set_at(doc, p, value)
    open(path, "w", encoding="utf-8").write(json.dumps(doc))
    return hits


def many_children(dst, rel, n):
    path = os.path.join(dst, rel)
    doc = json.loads(strip_comments(open(path, encoding="utf-8").read()))
    doc["children"] = [{"name": f"c{i}"} for i in range(n)]
    open(path, "w", encoding="utf-8").write(json.dumps(doc))


def without_tag(dst, rel, tag):
    path = os.path.join(dst, rel)
    doc = json.loads(strip_comments(open(path, encoding="utf-8").read()))
    for p, v in list(paths_in(doc)):
        if isinstance(v, dict) and v.get("tag") == tag:
            set_at(doc, p, DELETE)
            break
    open(path, "w", encoding="utf-8").write(json.dumps(doc))


# The content faults the issue names, each tried on its own beside the generated ones.
KNOWN = [
    ("a bullet pool of 10^9", lambda d: set_everywhere(d, "scenes/Level1.json", "nLv1Bullet", 10**9)),
    ("a prop field of 10^9", lambda d: set_everywhere(d, "templates/scenery/meadow.json", "propNumberMax", 10**9)),
    ("a particle burst of 10^9", lambda d: set_everywhere(d, "templates/explosion.json", "Burst", 10**9)),
    ("a template of 10^6 children", lambda d: many_children(d, "templates/props/meadow_oak.json", 10**6)),
    ("a level without \"BossGen\"", lambda d: without_tag(d, "scenes/Level1.json", "BossGen")),
]


def known_case(a, i, desc, make, src):
    work = tempfile.mkdtemp(prefix="skyfuse-known-")
    try:
        dst = os.path.join(work, "content")
        shutil.copytree(src, dst)
        make(dst)
        o = run(a.exe, ["--headless", "--autoplay", "--seconds", "15", "--seed", str(i), "--data-dir",
                        os.path.join(work, "data")], timeout=a.content_timeout, env={"SKYFUSE_CONTENT": dst})
        if o.hung:
            what = f"hang (over {a.content_timeout} s)"
        elif o.memory:
            what = f"memory blow-up (over {MEMORY_LIMIT_MB} MB)"
        elif o.crashed:
            what = f"crash (exit {o.code})"
        elif o.code == 3:
            what = "refused: " + (o.err.strip().splitlines() or [""])[0][:150]
        elif o.code == 0:
            what = f"played on, nothing said (peak {o.peak_mb} MB)"
        else:
            what = f"exit {o.code}"
        return f"{desc}: {what}", o.code == 3
    finally:
        shutil.rmtree(work, ignore_errors=True)


def group_content(a):
    src = content_source(a)
    rng = random.Random(a.seed)
    seeds = [rng.randrange(2**31) for _ in range(a.mutations)]
    start = time.monotonic()
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda s: content_case(a, s[0], s[1], src), enumerate(seeds)))
    n = lambda k: sum(1 for r in results if r[k])
    line = (f"content: {len(results)} content mutations (seed {a.seed}), {n('refused')} refused with a message naming "
            f"the file and place, {n('played')} played on ({n('errors')} of them with behaviour errors logged), "
            f"{n('crashed')} crashes, {n('hung')} hangs (over {a.content_timeout} s), {n('memory')} memory blow-ups "
            f"(over {MEMORY_LIMIT_MB} MB), {n('other')} other exits, {time.monotonic() - start:.0f} s")
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        known = list(pool.map(lambda k: known_case(a, k[0], k[1][0], k[1][1], src), enumerate(KNOWN)))
    line += f"\ncontent (the issue's cases): {sum(k[1] for k in known)} of {len(known)} refused with a message"
    for k, _ in known:
        line += "\n    " + k
    bad = [r for r in results if r["crashed"] or r["hung"] or r["memory"] or r["other"]]
    if bad:
        line += "\n    content ranges or caps missing (left to the content work):"
        for r in bad:
            tag = "crash" if r["crashed"] else "hang" if r["hung"] else "memory" if r["memory"] else "exit"
            line += f"\n      {tag}: {r['what']}  [{r['tail']}]"
    errs = [r for r in results if r["errors"]]
    if errs and a.verbose:
        line += "\n    played with behaviour errors:"
        for r in errs:
            line += f"\n      {r['what']}"
    return line, not bad and all(k[1] for k in known)


# ---------------------------------------------------------------------------------------------------- disk

def sh(*cmd):
    return subprocess.run(cmd, check=True, capture_output=True)


def play(a, data, seconds=30, **kw):
    return run(a.exe, ["--headless", "--autoplay", "--seconds", str(seconds), "--seed", "5", "--data-dir", data], **kw)


def save_state(path):
    """The save as it stands: its values, or None while it is missing or cannot be read."""
    try:
        return read_save(path)
    except Exception:   # noqa: BLE001 - missing or torn alike: no save to count
        return None


def disk_full(a):
    """Plays on a tiny disk filled to the last bytes; once the game has said it cannot save, frees the disk
    while it plays on, and counts from the save file itself whether a newer save lands afterwards."""
    base = tempfile.mkdtemp(prefix="skyfuse-full-")
    runs, crashes, warned, recovered, intact = 0, 0, 0, 0, 0
    notes = []
    try:
        for size in (16, 24, 32, 48, 64):
            mnt = os.path.join(base, str(size))
            os.makedirs(mnt)
            sh("mount", "-t", "tmpfs", "-o", f"size={size}k", "tmpfs", mnt)
            try:
                filler = os.path.join(mnt, "filler")
                fd = os.open(filler, os.O_WRONLY | os.O_CREAT)
                try:
                    while True:
                        os.write(fd, b"x" * 256)
                except OSError:
                    pass
                os.close(fd)
                save = os.path.join(mnt, "progress.json")
                # Plays until it is killed: the disk is freed in the middle of play, whatever the machine's speed.
                p = subprocess.Popen([a.exe, "--headless", "--autoplay", "--seconds", "100000", "--seed", "5",
                                      "--data-dir", mnt], stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
                lines = []
                reader = cf.ThreadPoolExecutor(1).submit(lambda: [lines.append(l.decode("utf-8", "replace")) for l in p.stdout])
                deadline = time.monotonic() + 30
                while time.monotonic() < deadline and p.poll() is None and not any("cannot be saved" in l for l in lines):
                    time.sleep(0.05)
                said_full = any("cannot be saved" in l for l in lines)
                before = save_state(save)
                before_mtime = os.stat(save).st_mtime_ns if os.path.exists(save) else 0
                os.remove(filler)
                # A save newer than the one standing when the disk was freed, and whole.
                deadline = time.monotonic() + 20
                after = None
                while time.monotonic() < deadline and p.poll() is None:
                    now = save_state(save)
                    if now is not None and (before is None or now != before or os.stat(save).st_mtime_ns != before_mtime):
                        after = now
                        break
                    time.sleep(0.1)
                alive = p.poll() is None
                p.kill()
                p.wait()
                reader.result(timeout=30)
                out = "".join(lines)
                runs += 1
                crashed = not alive or "Unhandled exception" in out
                crashes += crashed
                warned += said_full
                recovered += after is not None
                intact += save_state(save) is not None
                if crashed or not said_full or after is None:
                    notes.append(f"{size} KB: {'crashed, ' if crashed else ''}{'warned' if said_full else 'no warning'}, "
                                 f"{'saved again' if after is not None else 'no newer save'}")
            finally:
                subprocess.run(["umount", mnt])
    finally:
        shutil.rmtree(base, ignore_errors=True)
    line = (f"disk-full: {runs} runs on 16-64 KB disks filled, freed mid-play once the game said it could not save, "
            f"{crashes} crashes, {warned} warned, {recovered} wrote a newer whole save after the disk freed up, "
            f"{intact} saves whole at the end")
    for n in notes:
        line += "\n    " + n
    return line, crashes == 0 and intact == runs and recovered == runs and warned == runs


def read_only(a):
    base = tempfile.mkdtemp(prefix="skyfuse-ro-")
    try:
        mnt = os.path.join(base, "data")
        os.makedirs(mnt)
        play(a, mnt, 20)
        before = open(os.path.join(mnt, "progress.json"), "rb").read()
        sh("mount", "--bind", mnt, mnt)
        sh("mount", "-o", "remount,ro,bind", mnt)
        try:
            o = play(a, mnt, 30)
        finally:
            subprocess.run(["umount", mnt])
        same = open(os.path.join(mnt, "progress.json"), "rb").read() == before
        ok = o.code == 0 and not o.crashed and "progress cannot be saved" in o.out and same
        why = re.search(r"progress cannot be saved to \S+: ([^;]+)", o.out)
        return (f"read-only folder: exit {o.code}, {'warned: ' + why.group(1) if why else 'no warning'}, "
                f"save {'intact' if same else 'CHANGED'}"), ok
    finally:
        shutil.rmtree(base, ignore_errors=True)


def folder_without_new_files(a):
    data = tempfile.mkdtemp(prefix="skyfuse-nonew-")
    try:
        play(a, data, 20)
        before = open(os.path.join(data, "progress.json"), "rb").read()
        for f in os.listdir(data):
            p = os.path.join(data, f)
            if os.path.isfile(p):
                os.chmod(p, 0o666)
        os.chmod(data, 0o555)
        os.chmod(os.path.dirname(data), 0o755)
        o = play(a, data, 30, user=65534)
        os.chmod(data, 0o755)
        same = open(os.path.join(data, "progress.json"), "rb").read() == before
        ok = o.code == 0 and not o.crashed and same
        why = re.search(r"progress cannot be saved to \S+: ([^;]+)", o.out)
        return (f"files writable, folder not: exit {o.code}, {'warned: ' + why.group(1) if why else 'no warning'}, "
                f"save {'intact' if same else 'CHANGED'}, log lines kept: "
                f"{'yes' if os.path.getsize(os.path.join(data, 'skyfuse.log')) > 0 else 'no'}"), ok
    finally:
        shutil.rmtree(data, ignore_errors=True)


def strange_file(a, name, make):
    data = tempfile.mkdtemp(prefix="skyfuse-odd-")
    try:
        make(os.path.join(data, "progress.json"))
        o = play(a, data, 10, timeout=30)
        aside = [f for f in os.listdir(data) if ".damaged-" in f]
        said = re.search(r"is damaged \((.*?)\); it was moved", o.out)
        ok = o.code == 0 and not o.hung and not o.crashed and said is not None and len(aside) == 1
        saved = os.path.isfile(os.path.join(data, "progress.json"))
        return (f"{name}: exit {o.code}{' HUNG' if o.hung else ''}{' MEMORY' if o.memory else ''} in {o.seconds:.1f} s, "
                f"peak {o.peak_mb} MB, {'said: ' + said.group(1) if said else 'no warning'}, "
                f"{len(aside)} set aside, fresh save written: {'yes' if saved else 'no'}"), ok
    finally:
        shutil.rmtree(data, ignore_errors=True)


def two_games(a):
    refused = both = crashes = 0
    data = tempfile.mkdtemp(prefix="skyfuse-two-")
    try:
        for i in range(10):
            # The first plays for good (headless runs far faster than real time); the second comes while it does.
            first = subprocess.Popen([a.exe, "--headless", "--autoplay", "--seconds", "100000", "--data-dir", data],
                                     stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
            time.sleep(0.4 + 0.1 * i)
            o = play(a, data, 5)
            alive = first.poll() is None
            first.kill()
            out = first.communicate(timeout=60)[0].decode("utf-8", "replace")
            refused += o.code == 4 and "in use by another" in o.err
            both += o.code == 0
            crashes += not alive or o.crashed or "Unhandled" in out
    finally:
        shutil.rmtree(data, ignore_errors=True)
    return (f"two games on one folder: 10 pairs, {refused} second games refused with exit 4 and the message, "
            f"{both} ran side by side, {crashes} crashes"), refused == 10 and crashes == 0


def group_disk(a):
    lines, ok = [], True
    if os.geteuid() != 0:
        lines.append("disk: skipped the full-disk, read-only and other-user cases (they need root)")
    else:
        for case in (disk_full, read_only, folder_without_new_files):
            l, good = case(a)
            lines.append(l)
            ok &= good
    for name, make in [
        ("directory named progress.json", lambda p: os.makedirs(p)),
        ("named pipe", lambda p: os.mkfifo(p)),
        ("dangling link", lambda p: os.symlink(p + ".gone", p)),
        ("link to /dev/zero", lambda p: os.symlink("/dev/zero", p)),
        ("unreadable file", lambda p: (open(p, "w").write("{}"), os.chmod(p, 0))),
    ]:
        if name == "unreadable file" and os.geteuid() == 0:
            continue   # root reads it anyway
        l, good = strange_file(a, name, make)
        lines.append(l)
        ok &= good
    l, good = two_games(a)
    lines.append(l)
    ok &= good
    return "\n".join(lines), ok


# ---------------------------------------------------------------------------------------------------- town

TOWN = ["--scene", "Town"]
TOWN_KEYS = ["FootLevel", "FootSpeed", "FootDamage", "FootSize", "FootPoints", "TownHint", "FootPadLeft.PadGrow",
             "FootPadLeft.PadCrowd", "FootOfferPrice.TownShop_0", "FootOfferPrice.TownShop_1", "FootOfferPrice.TownShop_2",
             "FootCrowd.ParkGen", "FootCrowd.MarketGen"]
TOWN_BAD = [0, -1, 41, 1000, 10**6, 10**9, INT_MAX, -INT_MAX - 1, 10**12, 2.5, 1e308]
TOWN_NAMES = ["FootCrowd.Field{}", "FootPadLeft.Pad{}", "FootOfferPrice.TownShop_{}", "FootOfferPrice.Other{}_0",
              "FootCrowd.{}", "FootCrowd.Park Gen{}"]
KNOCKS = re.compile(r"\bknocks=(\d+)")
PURCHASES = re.compile(r"\bpurchases=(\d+)")


def town_good(rng):
    return {"FootPoints": rng.randrange(0, 400), "FootLevel": rng.randrange(1, 6), "FootSpeed": 700 + rng.randrange(600),
            "FootCrowd.ParkGen": rng.randrange(0, 10), "FootOfferPrice.TownShop_0": 30 + rng.randrange(60), "TownHint": 1}


def hostile_town_save(rng, i):
    """A town save a cheat, an old version or a fuzzer would leave: (name, bytes, whether it is bad). The first
    ones are the cases reported against the town; the rest are drawn at random."""
    doc = lambda vals: json.dumps({"version": 1, "values": vals}).encode()
    named = [
        ("FootLevel 41", {"FootLevel": 41}),
        ("FootSpeed 0", {"FootSpeed": 0}),
        ("FootSpeed 10^9", {"FootSpeed": 10**9}),
        ("crowds of 1000", {"FootCrowd.ParkGen": 1000, "FootCrowd.MarketGen": 1000}),
        ("FootLevel 1000 and FootDamage 10^9", {"FootLevel": 1000, "FootDamage": 10**9}),
    ]
    if i < len(named):
        return named[i][0], doc(named[i][1]), True
    if i == len(named):
        # Many fields no scene has: the file the game once wrote and then refused.
        vals = town_good(rng)
        vals.update({f"FootCrowd.Field{k}": 3 for k in range(60000)})
        return "60000 crowd keys of fields no scene has (over 1 MB)", doc(vals), True
    kind = rng.choice(["values", "values", "values", "names", "names", "mixed"])
    vals = town_good(rng)
    if kind in ("values", "mixed"):
        for _ in range(rng.randrange(1, 4)):
            vals[rng.choice(TOWN_KEYS)] = rng.choice(TOWN_BAD)
    if kind in ("names", "mixed"):
        for _ in range(rng.choice([1, 10, 500])):
            vals[rng.choice(TOWN_NAMES).format(rng.randrange(10**6))] = rng.randrange(0, 50)
    text = json.dumps({"version": 1, "values": vals})
    if rng.random() < 0.2:
        text = text.replace("\"values\": {", f"\"values\": {{\"{rng.choice(TOWN_KEYS)}\": {rng.choice(BAD_VALUES)}, ", 1)
    return kind, text.encode(), True


def town_save_case(a, i, name, blob, bad):
    data = tempfile.mkdtemp(prefix="skyfuse-town-save-")
    try:
        with open(os.path.join(data, "progress.json"), "wb") as f:
            f.write(blob)
        o = run(a.exe, ["--headless", "--autoplay", "--seconds", "60", "--seed", str(i), "--data-dir", data] + TOWN,
                timeout=120)
        warnings = [l for l in o.out.splitlines() if l.startswith("warning:") and "saved progress in" in l]
        played = o.code == 0 and SUMMARY.search(o.out) is not None
        knocks = int(KNOCKS.search(o.out).group(1)) if played and KNOCKS.search(o.out) else 0
        bought = int(PURCHASES.search(o.out).group(1)) if played and PURCHASES.search(o.out) else 0
        clean = True
        try:
            values = read_save(os.path.join(data, "progress.json"))
            clean = all(isinstance(v, int) for v in values.values()) and len(values) < 64
        except FileNotFoundError:
            pass
        except Exception:   # noqa: BLE001
            clean = False
        return dict(name=name, played=played, knocks=knocks, bought=bought, crashed=o.crashed, hung=o.hung, memory=o.memory,
                    warned=len(warnings), bad=bad, clean=clean, seconds=o.seconds, peak=o.peak_mb,
                    tail=o.text.strip().splitlines()[-1:] if not played else [])
    finally:
        shutil.rmtree(data, ignore_errors=True)


def group_town_saves(a):
    rng = random.Random(a.seed)
    cases = [hostile_town_save(rng, i) for i in range(max(a.saves // 4, 8))]
    start = time.monotonic()
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda ic: town_save_case(a, ic[0], *ic[1]), enumerate(cases)))
    n = lambda f: sum(1 for r in results if f(r))
    # A save rich in points sends the runner from pad to pad paying for a whole minute: it plays, but buys.
    moving = n(lambda r: r["played"] and (r["knocks"] > 0 or r["bought"] > 0))
    one = n(lambda r: r["bad"] and r["warned"] == 1)
    line = (f"town saves: {len(results)} hostile town saves (seed {a.seed}), {n(lambda r: r['played'])} played on, "
            f"{moving} with the runner knocking people over or buying ({n(lambda r: r['knocks'] > 0)} knocking; fewest knocks in 60 s: "
            f"{min((r['knocks'] for r in results if r['played']), default=0)}), {n(lambda r: r['crashed'])} crashes, "
            f"{n(lambda r: r['hung'])} hangs, {n(lambda r: r['memory'])} memory blow-ups, {one} of "
            f"{n(lambda r: r['bad'])} bad ones with exactly one warning, {n(lambda r: not r['clean'])} saves left "
            f"unreadable or unpruned, slowest start+60 s play {max(r['seconds'] for r in results):.1f} s, peak "
            f"{max(r['peak'] for r in results)} MB, {time.monotonic() - start:.0f} s")
    for r in results[:6]:
        line += f"\n    {r['name']}: knocks={r['knocks']} warnings={r['warned']} {r['seconds']:.1f} s"
    for r in results:
        if r["crashed"] or r["hung"] or r["memory"] or not r["played"] or (r["bad"] and r["warned"] != 1):
            line += f"\n    FAILED {r['name']}: knocks={r['knocks']} warnings={r['warned']} " + " ".join(r["tail"])[:200]
        elif r["knocks"] == 0 and r["bought"] == 0:
            line += f"\n    FAILED {r['name']}: the runner neither knocked anyone over nor bought anything"
        elif r["knocks"] == 0:
            line += f"\n    {r['name']}: no knocks, {r['bought']} purchases (a save rich in points)"
    ok = moving == len(results) and one == n(lambda r: r["bad"]) and n(lambda r: not r["clean"]) == 0
    return line, ok


def f32(x):
    return struct.unpack("f", struct.pack("f", x))[0]


def town_shop(src):
    """The town shop's starting prices and growths, as its content sets them."""
    doc = json.loads(strip_comments(open(os.path.join(src, "scenes", "Town.json"), encoding="utf-8").read()))
    for _, v in paths_in(doc):
        if isinstance(v, dict) and v.get("type") == "PopUpBuyArea" and v.get("saveKey") == "TownShop":
            return v["prices"], v.get("priceGrowth", [])
    raise SystemExit("reliability: the town has no shop named TownShop")


def paid_for(start, growth, reached):
    """The points paid for an offer whose price went from start to reached, one purchase at a time."""
    price, total = float(start), 0
    for _ in range(10000):
        if price >= reached or growth <= 1:
            return total
        total += int(math.ceil(price))
        price = min(math.ceil(f32(f32(price) * f32(growth))), 1e9)
    return total


def town_wealth(values, prices, growth):
    """Everything the character ever earned, read from a save: points held, points paid for every purchase
    made, and points paid into a pad's sale under way. Play only ever adds to it."""
    w = values.get("FootPoints", 0)
    now = []
    for i, p0 in enumerate(prices):
        reached = values.get(f"FootOfferPrice.TownShop_{i}", p0)
        now.append(reached)
        w += paid_for(p0, growth[i] if i < len(growth) else 1, reached)
    # The pads sell the shop's offers: what one has taken toward the next sale is its price less what is left.
    for pad, offer in (("PadGrow", 2), ("PadCrowd", 1)):
        left = values.get(f"FootPadLeft.{pad}")
        if left is not None and offer < len(now):
            w += max(0, int(math.ceil(now[offer])) - left)
    return w


MONOTONE = ["FootLevel", "FootSpeed", "FootSize", "FootCrowd.ParkGen", "FootCrowd.MarketGen",
            "FootOfferPrice.TownShop_0", "FootOfferPrice.TownShop_1", "FootOfferPrice.TownShop_2"]


def town_kill_worker(exe, data, rounds, rng_seed, prices, growth):
    rng = random.Random(rng_seed)
    torn = backwards = set_aside = starts = purchases = 0
    notes = []
    last, last_wealth = {}, 0
    for r in range(rounds):
        out, values, problem = kill_round(exe, data, rng, TOWN, rng.uniform(0.4, 3.0))
        starts += 1
        aside, tear = judge_start(r, out, problem, notes)
        set_aside += aside
        torn += tear
        if values is None:
            continue
        wealth = town_wealth(values, prices, growth)
        went_back = [k for k in MONOTONE if values.get(k, 0) < last.get(k, 0)]
        if went_back or wealth < last_wealth:
            backwards += 1
            notes.append(f"round {r}: went back: {', '.join(went_back) or 'points earned'} "
                         f"({last_wealth} -> {wealth} earned)")
        purchases += sum(1 for i in range(len(prices)) if values.get(f"FootOfferPrice.TownShop_{i}", 0) >
                         last.get(f"FootOfferPrice.TownShop_{i}", 0))
        last, last_wealth = values, max(wealth, last_wealth)
    return starts, torn, backwards, set_aside, notes, purchases, last_wealth


def group_town_kills(a):
    src = content_source(a)
    prices, growth = town_shop(src)
    workers, per, dirs = kill_folders(a, max(a.kills // 4, 8), "skyfuse-town-kills-")
    start = time.monotonic()
    with cf.ThreadPoolExecutor(workers) as pool:
        results = list(pool.map(lambda i: town_kill_worker(a.exe, dirs[i], per[i], a.seed * 1000 + i, prices, growth),
                                range(workers)))
    starts, torn, back, aside = (sum(r[k] for r in results) for k in range(4))
    bought = sum(r[5] for r in results)
    earned = sorted(r[6] for r in results)
    line = (f"town kills: {starts} kills mid-play (and mid-purchase) in {workers} folders, {torn} torn saves, "
            f"{back} saves where points or purchases went back, {aside} saves set aside at the next start, "
            f"{bought} purchases seen between kills (offer prices that rose), points earned per folder {earned}, {time.monotonic() - start:.0f} s")
    line += clean_up_and_notes(dirs, results)
    return line, torn == 0 and back == 0 and aside == 0


def content_source(a):
    src = os.path.join(os.path.dirname(a.exe), "content")
    return src if os.path.isdir(src) else os.path.join(ROOT, "content")


def group_town_content(a):
    src = content_source(a)
    rng = random.Random(a.seed)
    seeds = [rng.randrange(2**31) for _ in range(max(a.mutations // 4, 8))]
    start = time.monotonic()
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda s: content_case(a, s[0], s[1], src, only="scenes/Town.json", scene=TOWN),
                                enumerate(seeds)))
    n = lambda k: sum(1 for r in results if r[k])
    line = (f"town content: {len(results)} mutations of scenes/Town.json (seed {a.seed}), {n('refused')} refused "
            f"with a message naming the file and place, {n('played')} played on ({n('errors')} of them with behaviour "
            f"errors logged), {n('crashed')} crashes, {n('hung')} hangs (over {a.content_timeout} s), {n('memory')} "
            f"memory blow-ups, {n('other')} other exits, {time.monotonic() - start:.0f} s")
    bad = [r for r in results if r["crashed"] or r["hung"] or r["memory"] or r["other"]]
    for r in bad:
        tag = "crash" if r["crashed"] else "hang" if r["hung"] else "memory" if r["memory"] else "exit"
        line += f"\n    {tag}: {r['what']}  [{r['tail']}]"
    return line, not bad


def settings_case(a, name, make):
    data = tempfile.mkdtemp(prefix="skyfuse-settings-")
    try:
        make(os.path.join(data, "settings.json"))
        o = run(a.exe, ["--headless", "--autoplay", "--seconds", "10", "--seed", "3", "--data-dir", data], timeout=60)
        said = [l for l in o.out.splitlines() if l.startswith("warning:") and "settings:" in l]
        played = o.code == 0 and SUMMARY.search(o.out) is not None
        ok = played and not o.crashed and len(said) == 1 and "using" in said[0]
        return (f"{name}: exit {o.code}{' HUNG' if o.hung else ''}{' MEMORY' if o.memory else ''} in {o.seconds:.1f} s, "
                f"peak {o.peak_mb} MB, {len(said)} warning(s)"
                + (f": {said[0][len('warning: '):][:110]}" if said else "")), ok
    finally:
        shutil.rmtree(data, ignore_errors=True, onerror=None)


def write(text):
    return lambda p: open(p, "w").write(text)


def big_file(size):
    def make(p):
        with open(p, "wb") as f:
            f.truncate(size)
    return make


SETTINGS = [
    ("wrong types", write('{"volume": "loud", "steeringSensitivity": [1], "fullscreen": "yes"}')),
    ("huge numbers", write('{"volume": 1e308, "steeringSensitivity": -1e308}')),
    ("NaN and Infinity", write('{"volume": NaN, "steeringSensitivity": Infinity}')),
    ("NaN as text", write('{"volume": "NaN", "steeringSensitivity": "-Infinity"}')),
    ("a page of text for a value", write('{"volume": "' + "x" * 60000 + '"}')),
    ("not an object", write("[0.5, 1, true]")),
    ("cut short", write('{"volume": 0.')),
    ("a folder", lambda p: os.makedirs(p)),
    ("link to /dev/zero", lambda p: os.symlink("/dev/zero", p)),
    ("link to /dev/urandom", lambda p: os.symlink("/dev/urandom", p)),
    ("named pipe", lambda p: os.mkfifo(p)),
    ("300 MB file", big_file(300 << 20)),
    ("dangling link", lambda p: os.symlink(p + ".gone", p)),
]


def group_settings(a):
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda c: settings_case(a, *c), SETTINGS))
    held = sum(ok for _, ok in results)
    line = f"settings: {len(results)} hostile settings.json files, {held} played on with the defaults and one warning"
    for l, ok in results:
        line += "\n    " + ("" if ok else "FAILED ") + l
    return line, held == len(results)


# ---------------------------------------------------------------------------------------------------- main

def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("groups", nargs="*", default=["disk", "saves", "content", "kills", "settings", "town-saves",
                                                  "town-kills", "town-content"])
    ap.add_argument("--exe", default=DEFAULT_EXE)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--kills", type=int, default=1000)
    ap.add_argument("--saves", type=int, default=200)
    ap.add_argument("--mutations", type=int, default=500)
    ap.add_argument("--content-timeout", type=int, default=60)
    ap.add_argument("--jobs", type=int, default=max(2, (os.cpu_count() or 4) // 2))
    ap.add_argument("--verbose", action="store_true")
    a = ap.parse_args()
    if not os.path.exists(a.exe):
        print(f"building {a.exe} ...", flush=True)
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Skyfuse.Desktop"), "-nologo",
                        "-v", "q"], check=True)
    groups = {"disk": group_disk, "saves": group_saves, "content": group_content, "kills": group_kills,
              "settings": group_settings, "town-saves": group_town_saves, "town-kills": group_town_kills,
              "town-content": group_town_content}
    all_ok = True
    for g in a.groups:
        line, ok = groups[g](a)
        all_ok &= ok
        print(line, flush=True)
    print("reliability: " + ("all groups held" if all_ok else "some groups did not hold (see above)"))
    return 0 if all_ok else 1


if __name__ == "__main__":
    sys.exit(main())
