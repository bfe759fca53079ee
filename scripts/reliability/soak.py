#!/usr/bin/env python3
"""A long soak in the window: the game plays RUNS runs back to back.

With --autoplay (when the host has it) the game plays itself; otherwise xdotool taps "play" and "replay". To fit
1000 runs in the time, the game is stepped by a fixed 1/60 s per frame with the frame rate unthrottled (--fixed-dt
0.016667 --fps 1000): every frame is a whole, ordinary frame of the game, drawn in the window, only presented
sooner than a display would. Counted: exceptions in the output (goal 0), the exit code, resident memory (VmRSS)
every tenth run (goal: flat within 5 % from run 20, after warm-up, to the last run), and stuck states: the pause panel up with nothing
happening for 20 s (the watchdog then presses resume and counts it; goal 0).
Usage: scripts/reliability/soak.py [RUNS] [--minutes M] [-- GAME OPTIONS...] (default 1000 runs, no time limit).
With --minutes the soak stops after M minutes if RUNS are not done by then, and reports the runs it reached and
memory at the last run it sampled (every tenth). Options after "--" go to the game (for example a window size).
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
    argv = sys.argv[1:]
    extra = []
    if "--" in argv:
        extra = argv[argv.index("--") + 1:]
        argv = argv[:argv.index("--")]
    minutes = None
    if "--minutes" in argv:
        i = argv.index("--minutes")
        minutes = float(argv[i + 1])
        del argv[i:i + 2]
    runs = int(argv[0]) if argv else 1000
    common.build()
    autoplay = common.has_autoplay()
    x = common.XServer()
    data = tempfile.mkdtemp(prefix="ringbolt-soak-")
    args = ["--data-dir", data, "--mute", "--log-level", "debug", "--seed", "1000",
            "--fixed-dt", "0.016667", "--fps", "1000", *extra]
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
        counted = 0
        timed_out = False
        while done < runs and game.proc.poll() is None:
            lines = game.output()
            done += sum(1 for l in lines[counted:] if "GameState GameOver" in l)
            counted = len(lines)
            if done >= 1 and done not in rss and (done in (1, runs) or done % 10 == 0):
                rss[done] = game.rss_kb()
                anon = game.rss_kb("RssAnon")
                print(f"run {done}: VmRSS {rss[done]} kB (RssAnon {anon} kB) after {time.monotonic() - started:.0f} s, "
                      f"load {os.getloadavg()[0]:.1f}", flush=True)
            if minutes is not None and time.monotonic() - started > minutes * 60:
                timed_out = True
                break
            time.sleep(0.05)
        stop.set()
        if not autoplay or timed_out:
            game.proc.terminate()
        code = game.proc.wait(timeout=120)
        exceptions = common.exception_lines(game.output())
        for line in exceptions[:20]:
            print("  " + line)
        last = max(rss) if rss else runs
        r10, r20, rn = rss.get(10), rss.get(20), rss.get(last)
        growth = (rn - r10) / r10 * 100 if r10 and rn else float("nan")
        growth20 = (rn - r20) / r20 * 100 if r20 and rn else float("nan")
        samples = [rss[k] for k in sorted(rss) if k >= 20]
        spread = (max(samples) - min(samples)) / r20 * 100 if r20 and samples else float("nan")
        print(f"RESULT runs={done} driver={'--autoplay' if autoplay else 'xdotool taps'} exit={code}"
              f"{' (stopped at the time limit)' if timed_out else ''} "
              f"exceptions={len(exceptions)} stuck_on_pause={len(stuck)} rss_run10_kB={r10} rss_run20_kB={r20} rss_run{last}_kB={rn} "
              f"growth_from_run10={growth:+.1f}% growth_from_run20={growth20:+.1f}% spread_from_run20={spread:.1f}% "
              f"load={os.getloadavg()[0]:.1f} "
              f"seconds={time.monotonic() - started:.0f}", flush=True)
    finally:
        stop.set()
        if game.proc.poll() is None:
            game.kill9()
        x.close()
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
