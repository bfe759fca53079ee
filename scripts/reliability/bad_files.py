#!/usr/bin/env python3
"""Bad files in the data folder, as a tester plants them: the real game starts on each and must play on, keep what the
player owns and say what it did.

Every case starts from a data folder holding a player with 777 coins and a best of 12 (settings.json), then spoils
one file, then runs the game in a window for 120 frames (--mute). Counted per case: the exit code (0; 1 for a second
copy on the same folder), exceptions in the output (0), whether the coins and the best are still there afterwards,
the case's own check, and the seconds from launch to the first frame. A case that passes prints "ok".
Usage: scripts/reliability/bad_files.py
"""
import json
import os
import re
import shutil
import sqlite3
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import common  # noqa: E402

COINS, BEST = "ORVEL_COINS", "HIGHSCORE"


def player(data):
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump({"version": 1, "ints": {COINS: 777, BEST: 12}, "strings": {"Car": "001"}}, f)


def spoil_settings(raw):
    def plant(data):
        with open(os.path.join(data, "settings.json"), "wb") as f:
            f.write(raw)
    return plant


def mkfifo(name):
    def plant(data):
        path = os.path.join(data, name)
        if os.path.exists(path):
            os.remove(path)
        os.mkfifo(path)
    return plant


def symlink(name):
    def plant(data):
        outside = os.path.join(os.path.dirname(data), "outside-" + name)
        with open(outside, "w") as f:
            f.write("the player's own file\n")
        os.symlink(outside, os.path.join(data, name))
    return plant


def outside_untouched(name):
    def check(data, out):
        with open(os.path.join(os.path.dirname(data), "outside-" + name)) as f:
            untouched = f.read() == "the player's own file\n"
        return untouched and not os.path.islink(os.path.join(data, name))
    return check


def text(name, content):
    def plant(data):
        with open(os.path.join(data, name), "wb") as f:
            f.write(content)
    return plant


def db(sql):
    def plant(data):
        con = sqlite3.connect(os.path.join(data, "game-services.db"))
        con.executescript(sql)
        con.close()
    return plant


def said(pattern):
    return lambda data, out: any(re.search(pattern, l) for l in out)


def events_whole(data, out):
    """The events file is a regular file (never read here otherwise: a FIFO would block) whose lines are whole."""
    path = os.path.join(data, "events.jsonl")
    if os.path.islink(path) or not os.path.isfile(path):
        return False
    lines = open(path, "rb").read().split(b"\n")
    return len(lines) > 1 and all(l.count(b'"utc"') <= 1 for l in lines)


BIG = b'{"version":1,"junk":"' + b"x" * (6 << 20) + b'","ints":{"ORVEL_COINS":777,"HIGHSCORE":12}}'
SETTINGS = b'{"version":1,"ints":{"ORVEL_COINS":777,"HIGHSCORE":12},"strings":{"Car":"001","Name":"'

CASES = [
    ("settings: a byte that is not UTF-8", spoil_settings(SETTINGS + b'\xff"}}'), said(r"not valid text")),
    ("settings: an escaped lone surrogate", spoil_settings(SETTINGS + b'\\ud800"}}'), said(r"not valid text")),
    ("settings: 6 MB of an unknown value", spoil_settings(BIG), lambda d, o: not any(".corrupt-" in f for f in os.listdir(d))),
    ("settings: coins beyond the 32-bit range", spoil_settings(b'{"version":1,"ints":{"ORVEL_COINS":9999999999,"HIGHSCORE":12}}'),
     said(r"kept at 2147483647")),
    ("settings: a FIFO", mkfifo("settings.json"), said(r"not a regular file")),
    ("board: not a database", text("game-services.db", b"not a database at all"), said(r"set aside as game-services\.db\.corrupt-")),
    ("board: another program's tables", db("CREATE TABLE best_score(name TEXT, points INTEGER);"), said(r"another layout")),
    ("board: a FIFO", mkfifo("game-services.db"), said(r"not a regular file\); set aside")),
    ("events: a FIFO", mkfifo("events.jsonl"), events_whole),
    ("events: a link to an outside file", symlink("events.jsonl"), outside_untouched("events.jsonl")),
    ("events: a torn last line", text("events.jsonl", b'{"utc":"2026-01-01T00:00:00.000Z","event":"x"}\n{"utc":"20'), events_whole),
    ("clock: a record in the year 3000", text("clock.txt", str(32503680000 * 10**7 + 116444736000000000).encode()), said(r"not believed")),
    ("clock: the largest date", text("clock.txt", b"2650467743999999999"), said(r"not believed")),
    ("captures.list: 300,000 names", text("captures.list", "".join(f"old-{i}.png\n" for i in range(300000)).encode()), None),
    ("lock: a link in its place", symlink("instance.lock"), outside_untouched("instance.lock")),
    ("user-dirs: a FIFO (pictures folder lookup)", None, None),
]


def run_case(x, root, name, plant, check):
    data = os.path.join(root, re.sub(r"[^a-z0-9]+", "-", name.lower()))
    player(data)
    env_extra = {}
    if name.startswith("user-dirs"):
        config = os.path.join(data, "config")
        os.makedirs(config)
        os.mkfifo(os.path.join(config, "user-dirs.dirs"))
        env_extra = {"XDG_CONFIG_HOME": config}
    elif plant is not None:
        plant(data)
    args = ["--data-dir", data, "--mute", "--frames", "120", "--log-level", "debug"]
    if name.startswith("events") or name.startswith("lock"):
        # Three runs played by the autoplayer, whose end-panel video button writes events (seed 3 presses it).
        args = ["--data-dir", data, "--mute", "--log-level", "debug", "--autoplay", "3", "--seed", "3",
                "--fixed-dt", "0.0166667", "--fps", "1000"]
    if name.startswith("user-dirs"):
        args += ["--screen", "share", "--frames", "240"]
    started = time.monotonic()
    proc = subprocess.run(["dotnet", common.HOST_DLL, *args], env=dict(x.env, **env_extra), capture_output=True,
                          text=True, errors="replace", timeout=300)
    out = (proc.stdout + proc.stderr).splitlines()
    first = None
    for l in out:
        m = re.search(r"first frame (\d+(?:\.\d+)?) s", l)
        if m:
            first = float(m.group(1))
    exceptions = common.exception_lines(out)
    try:
        ints, _ = common.read_settings_strict(os.path.join(data, "settings.json"))
    except (ValueError, OSError):
        ints = {}
    expected_coins = 2147483647 if "32-bit" in name else 777
    # A FIFO in place of the settings file held nothing to keep.
    kept = name == "settings: a FIFO" or (ints.get(COINS, 0) >= expected_coins and ints.get(BEST, 0) >= 12)
    own = check(data, out) if check else True
    ok = proc.returncode == 0 and not exceptions and kept and own
    seconds = time.monotonic() - started
    print(f"{'ok  ' if ok else 'FAIL'} {name}: exit {proc.returncode}, {len(exceptions)} exceptions, "
          f"progress {'kept' if kept else 'LOST'}, check {'ok' if own else 'failed'}, "
          f"first frame {first if first is not None else '?'} s, {seconds:.1f} s in all", flush=True)
    if not ok:
        for l in (exceptions or out)[-15:]:
            print("    " + l)
    return ok


def second_copy(x, root):
    data = os.path.join(root, "second-copy")
    player(data)
    first = common.Game(x, ["--data-dir", data, "--mute", "--log-level", "debug", "--frames", "100000"])
    try:
        first.wait_for(r"DesktopHost: loop running", 120)
        proc = subprocess.run(["dotnet", common.HOST_DLL, "--data-dir", data, "--mute", "--frames", "60"], env=x.env,
                              capture_output=True, text=True, timeout=120)
        line = (proc.stdout + proc.stderr).strip()
        ok = proc.returncode == 1 and line == f"Ringbolt is already running with the data folder {data}"
        first.kill9()
        after = subprocess.run(["dotnet", common.HOST_DLL, "--data-dir", data, "--mute", "--frames", "60"], env=x.env,
                               capture_output=True, text=True, timeout=120)
        ok = ok and after.returncode == 0
        print(f"{'ok  ' if ok else 'FAIL'} a second copy on the same data folder: exit {proc.returncode}, said {line!r}; "
              f"after kill -9 of the first, the next start exits {after.returncode}", flush=True)
        return ok
    finally:
        if first.proc.poll() is None:
            first.kill9()


def main():
    common.build()
    x = common.XServer()
    root = tempfile.mkdtemp(prefix="ringbolt-badfiles-")
    try:
        results = [run_case(x, root, name, plant, check) for name, plant, check in CASES]
        results.append(second_copy(x, root))
        print(f"RESULT cases={len(results)} ok={sum(results)} failed={len(results) - sum(results)} "
              f"load={os.getloadavg()[0]:.1f}", flush=True)
    finally:
        x.close()
        shutil.rmtree(root, ignore_errors=True)


if __name__ == "__main__":
    main()
