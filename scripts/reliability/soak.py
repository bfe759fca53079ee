#!/usr/bin/env python3
"""A long soak in the window: the game plays RUNS runs back to back.

With --autoplay (when the host has it) the game plays itself; otherwise xdotool taps "play" and "replay". To fit
1000 runs in the time, the game is stepped by a fixed 1/60 s per frame with the frame rate unthrottled (--fixed-dt
0.016667 --fps 1000): every frame is a whole, ordinary frame of the game, drawn in the window, only presented
sooner than a display would. Counted: exceptions in the output (goal 0), the exit code, resident memory (VmRSS)
when run 10 and run RUNS end (goal: flat within 10 %).
Usage: scripts/reliability/soak.py [RUNS] (default 1000)
"""
import os
import shutil
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(__file__))
import common  # noqa: E402


def main():
    runs = int(sys.argv[1]) if len(sys.argv) > 1 else 1000
    common.build()
    autoplay = common.has_autoplay()
    x = common.XServer()
    data = tempfile.mkdtemp(prefix="ringbolt-soak-")
    args = ["--data-dir", data, "--mute", "--log-level", "debug", "--seed", "1000",
            "--fixed-dt", "0.016667", "--fps", "1000"]
    if autoplay:
        args += ["--autoplay", str(runs)]
    game = common.Game(x, args)
    stop = threading.Event()
    rss = {}
    started = time.monotonic()

    def drive():
        if autoplay or game.find_window() is None:
            return
        while not stop.is_set():
            game.tap(400, 470)
            time.sleep(0.15)
            game.tap(270, 600)
            time.sleep(0.15)

    driver = threading.Thread(target=drive, daemon=True)
    driver.start()
    try:
        done = 0
        while done < runs and game.proc.poll() is None:
            done = sum(1 for l in game.output() if "GameState GameOver" in l)
            for mark in (1, 10, 100, 500, runs):
                if done >= mark and mark not in rss:
                    rss[mark] = game.rss_kb()
                    print(f"run {mark}: VmRSS {rss[mark]} kB after {time.monotonic() - started:.0f} s", flush=True)
            time.sleep(0.05)
        stop.set()
        if not autoplay:
            game.proc.terminate()
        code = game.proc.wait(timeout=120)
        exceptions = common.exception_lines(game.output())
        for line in exceptions[:20]:
            print("  " + line)
        r10, rn = rss.get(10), rss.get(runs)
        growth = (rn - r10) / r10 * 100 if r10 and rn else float("nan")
        print(f"RESULT runs={done} driver={'--autoplay' if autoplay else 'xdotool taps'} exit={code} "
              f"exceptions={len(exceptions)} rss_run10_kB={r10} rss_run{runs}_kB={rn} growth={growth:+.1f}% "
              f"seconds={time.monotonic() - started:.0f}", flush=True)
    finally:
        stop.set()
        if game.proc.poll() is None:
            game.kill9()
        x.close()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
