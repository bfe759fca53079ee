#!/usr/bin/env python3
"""kill -9 at random moments while the game plays and saves, and aimed at the moments it writes.

Each round starts the game on the same data folder, lets it play (with --autoplay when the host has it, else by
tapping "play" and "replay" with xdotool), watches settings.json on disk, and kills the process with SIGKILL. The
moment is, by turns: at random within 9 s; at start-up (within 0.6 s: the data folder's lock, the first reads and
the board's opening); or just after a run ends (within 0.4 s of the crash: settings write-out, the board's report,
events and the replay files of the last and best run). Then every file in the data folder is read back strictly.
Counted:
  broken:      settings files that do not read back in the stored format (goal 0)
  went back:   coins or best score on disk below what was last seen flushed to disk before the kill (goal 0)
  aside:       files the game set aside as unreadable on a later start (goal 0)
  stale locks: starts refused as "already running" although no copy ran (goal 0)
  other files: a clock record that is not a number, a board database that fails its integrity check, an events
               line merged with another (a torn last line is closed, not merged), a replay file that does not read
               back (goal 0 each)
  in memory:   coins the game had counted (its log) but not yet written out when killed (the write-out window)
Usage: scripts/reliability/kill9.py [KILLS] (default 300)
"""
import json
import os
import random
import sqlite3
import struct
import zlib
import re
import shutil
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(__file__))
import common  # noqa: E402

COINS = "ORVEL_COINS"
BEST = "HIGHSCORE"
ALREADY = "Ringbolt is already running with the data folder"


def fnv1a64(data):
    h = 0xcbf29ce484222325
    for b in data:
        h ^= b
        h = (h * 0x100000001b3) & 0xFFFFFFFFFFFFFFFF
    return h


def replay_problem(path):
    """Why a replay file does not read back ("" when it does): magic, version, build id, packed payload, checksum."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RBRP":
        return "no magic"
    at = 6
    idlen = data[at]
    at += 1 + idlen
    (packed_len,) = struct.unpack_from("<I", data, at)
    at += 4
    packed = data[at:at + packed_len]
    if len(packed) != packed_len:
        return "cut short"
    at += packed_len
    try:
        payload = zlib.decompress(packed, -15)
    except zlib.error as e:
        return f"payload: {e}"
    (check,) = struct.unpack_from("<Q", data, at)
    if check != fnv1a64(payload):
        return "checksum"
    return ""


def other_files(data):
    """Problems in the data folder's other files, as a later start would meet them."""
    problems = []
    clock = os.path.join(data, "clock.txt")
    if os.path.exists(clock):
        text = open(clock, "rb").read().strip()
        if not text.isdigit():
            problems.append(f"clock.txt is {text[:40]!r}")
    db = os.path.join(data, "game-services.db")
    if os.path.exists(db):
        try:
            con = sqlite3.connect(f"file:{db}?mode=ro", uri=True, timeout=5)
            answer = con.execute("PRAGMA quick_check").fetchone()[0]
            con.close()
            if answer != "ok":
                problems.append(f"game-services.db: {answer}")
        except sqlite3.Error as e:
            problems.append(f"game-services.db: {e}")
    events = os.path.join(data, "events.jsonl")
    if os.path.exists(events):
        for line in open(events, "rb").read().split(b"\n"):
            if line.count(b'"utc"') > 1:
                problems.append("events.jsonl: two events merged in one line")
                break
    for folder in (data, os.path.join(data, "replays")):
        if not os.path.isdir(folder):
            continue
        for name in os.listdir(folder):
            if name.endswith(".rbreplay"):
                why = replay_problem(os.path.join(folder, name))
                if why:
                    problems.append(f"{name}: {why}")
    return problems


def replay_files(data):
    found = []
    for folder in (data, os.path.join(data, "replays")):
        if os.path.isdir(folder):
            found += [os.path.join(folder, f) for f in os.listdir(folder)]
    return found


def main():
    kills = int(sys.argv[1]) if len(sys.argv) > 1 else 300
    common.build()
    autoplay = common.has_autoplay()
    x = common.XServer()
    data = tempfile.mkdtemp(prefix="ringbolt-kill9-")
    path = os.path.join(data, "settings.json")
    rng = random.Random(9)
    broken = went_back = stale_locks = 0
    others = []
    aimed = {"random": 0, "start-up": 0, "run end": 0}
    lost_in_memory = []
    coins_seen_max = 0
    try:
        for round_no in range(1, kills + 1):
            args = ["--data-dir", data, "--mute", "--log-level", "debug", "--seed", str(round_no)]
            if autoplay:
                args += ["--autoplay", "100000"]
            game = common.Game(x, args)
            flushed = {COINS: 0, BEST: 0}
            if os.path.exists(path):
                try:
                    ints, _ = common.read_settings_strict(path)
                    flushed = {COINS: ints.get(COINS, 0), BEST: ints.get(BEST, 0)}
                except (ValueError, OSError):
                    pass
            stop = threading.Event()

            def watch():
                # What is on disk, read as the player's next start would read it.
                while not stop.is_set():
                    try:
                        ints, _ = common.read_settings_strict(path)
                        for key in flushed:
                            flushed[key] = max(flushed[key], ints.get(key, 0))
                    except (ValueError, OSError):
                        pass
                    time.sleep(0.01)

            def drive():
                if autoplay or game.find_window() is None:
                    return
                while not stop.is_set():
                    game.tap(400, 470)   # play on the start panel (and a short burst of speed in a run)
                    time.sleep(0.5)
                    game.tap(270, 600)   # replay on the end panel
                    time.sleep(0.5)

            watcher = threading.Thread(target=watch, daemon=True)
            driver = threading.Thread(target=drive, daemon=True)
            watcher.start()
            driver.start()
            aim = ("random", "start-up", "run end", "run end")[round_no % 4]
            aimed[aim] += 1
            if aim == "start-up":
                time.sleep(rng.uniform(0.0, 0.6))
            elif aim == "run end":
                # Within 0.4 s of a crash (a run's end), or at 20 s if none came.
                game.wait_for(r"GameState GameOver", 20)
                time.sleep(rng.uniform(0.0, 0.4))
            else:
                time.sleep(rng.uniform(0.3, 9.0))
            game.kill9()
            stop.set()
            watcher.join()
            driver.join(timeout=5)

            if any(ALREADY in l for l in game.output()):
                stale_locks += 1
                print(f"round {round_no}: refused as already running", flush=True)
            found = other_files(data)
            if found:
                others.extend(found)
                print(f"round {round_no}: {'; '.join(found)}", flush=True)
            counted = [int(m.group(1)) for l in game.output() for m in [re.search(r"\] Coins (\d+)$", l)] if m]
            try:
                ints, _ = common.read_settings_strict(path)
                on_disk = {COINS: ints.get(COINS, 0), BEST: ints.get(BEST, 0)}
                if on_disk[COINS] < flushed[COINS] or on_disk[BEST] < flushed[BEST]:
                    went_back += 1
                    print(f"round {round_no}: went back {on_disk} < {flushed}", flush=True)
                if counted:
                    lost_in_memory.append(max(0, counted[-1] - on_disk[COINS]))
                    coins_seen_max = max(coins_seen_max, counted[-1])
            except FileNotFoundError:
                pass
            except (ValueError, OSError) as e:
                broken += 1
                print(f"round {round_no}: broken settings file: {e}", flush=True)
            if round_no % 25 == 0:
                print(f"{round_no} kills: broken {broken}, went back {went_back}, "
                      f"coins lost in memory max {max(lost_in_memory, default=0)}", flush=True)
        everything = [os.path.join(data, f) for f in os.listdir(data)] + replay_files(data)
        aside = len([f for f in everything if ".corrupt-" in f])
        stale = len([f for f in everything if f.endswith(".partial")])
        replays = len([f for f in everything if f.endswith(".rbreplay")])
        print(f"RESULT kills={kills} driver={'--autoplay' if autoplay else 'xdotool taps'} "
              f"aimed_random={aimed['random']} aimed_start_up={aimed['start-up']} aimed_run_end={aimed['run end']} "
              f"broken={broken} went_back={went_back} set_aside={aside} stale_temp_files={stale} stale_locks={stale_locks} "
              f"other_files_bad={len(others)} replay_files_at_end={replays} load={os.getloadavg()[0]:.1f} "
              f"coins_on_disk_at_end={common.read_settings_strict(path)[0].get(COINS, 0) if os.path.exists(path) else 0} "
              f"coins_lost_in_memory_max={max(lost_in_memory, default=0)} "
              f"coins_lost_in_memory_mean={sum(lost_in_memory) / max(1, len(lost_in_memory)):.1f}", flush=True)
    finally:
        x.close()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
