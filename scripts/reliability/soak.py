#!/usr/bin/env python3
"""A long soak in the window: the game plays RUNS runs back to back.

With --autoplay (when the host has it) the game plays itself; otherwise xdotool taps "play" and "replay". To fit
1000 runs in the time, the game is stepped by a fixed 1/60 s per frame with the frame rate unthrottled (--fixed-dt
0.016667 --fps 1000): every frame is a whole, ordinary frame of the game, drawn in the window, only presented
sooner than a display would. Counted: exceptions in the output (goal 0), the exit code, resident memory (VmRSS)
when run 10 and run RUNS end (goal: flat within 10 %), and stuck states: the pause panel up with nothing
happening for 20 s (the watchdog then presses resume and counts it; goal 0).
Usage: scripts/reliability/soak.py [RUNS] (default 1000)
"""
import os
import shutil
import sys
import tempfile
import threading
import re
import time

PROGRESS = re.compile(r"GameState |unPause|Panel (?!PausePanel)\w+ shown")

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

    seen_pause = {}
    stuck = []

    def drive():
        if game.find_window() is None:
            return
        while not stop.is_set():
            if not autoplay:
                game.tap(400, 470)
                time.sleep(0.15)
                game.tap(270, 600)
                time.sleep(0.15)
                continue
            # A watchdog, not a player: the pause panel shown and nothing after it for 20 s is a stuck state.
            # It is counted, and the resume button is pressed so the soak can go on.
            time.sleep(1)
            lines = game.output()
            paused = [i for i, l in enumerate(lines) if "Panel PausePanel shown" in l]
            if paused and not any(PROGRESS.search(l) for l in lines[paused[-1] + 1:]):
                since = seen_pause.setdefault(paused[-1], time.monotonic())
                if time.monotonic() - since > 20:
                    if paused[-1] not in stuck:
                        stuck.append(paused[-1])
                        print(f"stuck on the pause panel after run {sum(1 for l in lines if 'GameState GameOver' in l)}; "
                              f"pressing resume", flush=True)
                    game.tap(270, 480, hold=0.1)
                    seen_pause[paused[-1]] = time.monotonic()

    driver = threading.Thread(target=drive, daemon=True)
    driver.start()
    try:
        done = 0
        while done < runs and game.proc.poll() is None:
            done = sum(1 for l in game.output() if "GameState GameOver" in l)
            if done >= 1 and done not in rss and (done in (1, runs) or done % 10 == 0):
                rss[done] = game.rss_kb()
                print(f"run {done}: VmRSS {rss[done]} kB after {time.monotonic() - started:.0f} s", flush=True)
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
              f"exceptions={len(exceptions)} stuck_on_pause={len(stuck)} rss_run10_kB={r10} rss_run{runs}_kB={rn} growth={growth:+.1f}% "
              f"seconds={time.monotonic() - started:.0f}", flush=True)
    finally:
        stop.set()
        if game.proc.poll() is None:
            game.kill9()
        x.close()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
