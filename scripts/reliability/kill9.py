#!/usr/bin/env python3
"""kill -9 at random moments while the game plays and saves.

Each round starts the game on the same data folder, lets it play (with --autoplay when the host has it, else by
tapping "play" and "replay" with xdotool), watches settings.json on disk, and kills the process with SIGKILL at a
random moment. Then settings.json is read back strictly. Counted:
  broken:     settings files that do not read back in the stored format (goal 0)
  went back:  coins or best score on disk below what was last seen flushed to disk before the kill (goal 0)
  aside:      files the game set aside as unreadable on the next start (goal 0)
  in memory:  coins the game had counted (its log) but not yet written out when killed (the write-out window)
Usage: scripts/reliability/kill9.py [KILLS] (default 300)
"""
import os
import random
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


def main():
    kills = int(sys.argv[1]) if len(sys.argv) > 1 else 300
    common.build()
    autoplay = common.has_autoplay()
    x = common.XServer()
    data = tempfile.mkdtemp(prefix="ringbolt-kill9-")
    path = os.path.join(data, "settings.json")
    rng = random.Random(9)
    broken = went_back = 0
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
            time.sleep(rng.uniform(0.3, 9.0))
            game.kill9()
            stop.set()
            watcher.join()
            driver.join(timeout=5)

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
        aside = len([f for f in os.listdir(data) if ".corrupt-" in f])
        stale = len([f for f in os.listdir(data) if f.endswith(".partial")])
        print(f"RESULT kills={kills} driver={'--autoplay' if autoplay else 'xdotool taps'} broken={broken} "
              f"went_back={went_back} set_aside={aside} stale_temp_files={stale} "
              f"coins_on_disk_at_end={common.read_settings_strict(path)[0].get(COINS, 0) if os.path.exists(path) else 0} "
              f"coins_lost_in_memory_max={max(lost_in_memory, default=0)} "
              f"coins_lost_in_memory_mean={sum(lost_in_memory) / max(1, len(lost_in_memory)):.1f}", flush=True)
    finally:
        x.close()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
