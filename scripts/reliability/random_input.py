#!/usr/bin/env python3
"""Random input for a while in the window: pointer moves, presses, holds and releases, keys, focus lost and
regained, window resizes. Every 60 s the random input stops and a probe checks the game still answers: taps on
"play", on "replay" and on "resume", a press of Escape, until the log shows the game's state or a panel change
(within 20 s). Counted: exceptions in the output (goal 0) and failed probes, i.e. stuck states (goal 0).
Usage: scripts/reliability/random_input.py [SECONDS] (default 600)
"""
import os
import random
import re
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import common  # noqa: E402

KEYS = ["space", "Return", "Escape", "p", "P", "Left", "Right", "Up", "Down", "a", "d", "F11", "alt+Return",
        "BackSpace", "Tab", "m", "s", "1", "ctrl+c"]
PROGRESS = re.compile(r"GameState |Panel \w+ shown|unPause|Restart")


def main():
    seconds = float(sys.argv[1]) if len(sys.argv) > 1 else 600
    common.build()
    x = common.XServer()
    data = tempfile.mkdtemp(prefix="ringbolt-random-")
    rng = random.Random(7)
    game = common.Game(x, ["--data-dir", data, "--mute", "--log-level", "debug", "--seed", "7"])
    win = game.find_window(60)
    if win is None:
        raise SystemExit("no window")
    # A second window to take the focus away to.
    other = subprocess.Popen(["xmessage", "-geometry", "200x100+600+0", "focus thief"], env=x.env,
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    thief = x.xdotool("search", "--name", "^xmessage$").split()
    started = time.monotonic()
    next_probe = started + 60
    probes = failed = events = 0
    try:
        while time.monotonic() - started < seconds and game.proc.poll() is None:
            w, h = 540, 960
            geo = x.xdotool("getwindowgeometry", win)
            m = re.search(r"Geometry: (\d+)x(\d+)", geo)
            if m:
                w, h = int(m.group(1)), int(m.group(2))
            r = rng.random()
            px, py = str(rng.randrange(w)), str(rng.randrange(h))
            if r < 0.35:
                x.xdotool("mousemove", "--window", win, px, py, "click", "1")
            elif r < 0.50:
                x.xdotool("mousemove", "--window", win, px, py, "mousedown", "1", "sleep",
                          f"{rng.uniform(0.02, 1.5):.2f}", "mouseup", "1")
            elif r < 0.60:
                x.xdotool("mousemove", "--window", win, px, py)
            elif r < 0.80:
                key = rng.choice(KEYS)
                if key == "ctrl+c":
                    key = "ctrl+x"  # the terminal's interrupt key is not the window's; keep the run alive
                x.xdotool("key", "--window", win, key)
            elif r < 0.88:
                if thief:
                    x.xdotool("windowactivate", thief[0])
                    x.xdotool("windowfocus", thief[0])
                time.sleep(rng.uniform(0.05, 2.0))
                x.xdotool("windowactivate", win)
                x.xdotool("windowfocus", win)
            elif r < 0.96:
                x.xdotool("windowsize", win, str(rng.randrange(200, 700)), str(rng.randrange(300, 1000)))
            else:
                x.xdotool("windowsize", win, "540", "960")
            events += 1
            time.sleep(rng.uniform(0.0, 0.25))
            if time.monotonic() >= next_probe:
                probes += 1
                if not probe(game, x, win):
                    failed += 1
                    print(f"probe {probes}: no state or panel change within 20 s", flush=True)
                next_probe = time.monotonic() + 60
        alive = game.proc.poll() is None
        game.proc.terminate()
        code = game.proc.wait(timeout=60)
        exceptions = common.exception_lines(game.output())
        for line in exceptions[:20]:
            print("  " + line)
        print(f"RESULT seconds={seconds:.0f} events={events} probes={probes} stuck={failed} alive_at_end={alive} "
              f"exit={code} exceptions={len(exceptions)}", flush=True)
    finally:
        if game.proc.poll() is None:
            game.kill9()
        other.kill()
        x.close()
        shutil.rmtree(data, ignore_errors=True)


def probe(game, x, win):
    """Brings the window back to its size and focus and works the ways forward until the game moves on."""
    x.xdotool("windowsize", win, "540", "960")
    x.xdotool("windowactivate", win)
    x.xdotool("windowfocus", win)
    time.sleep(0.5)
    seen = len(game.output())
    end = time.monotonic() + 20
    steps = [("tap", 270, 300), ("tap", 270, 600), ("tap", 270, 480), ("key", "Escape"), ("tap", 400, 470)]
    i = 0
    while time.monotonic() < end:
        if any(PROGRESS.search(l) for l in game.output()[seen:]):
            return True
        step = steps[i % len(steps)]
        i += 1
        if step[0] == "tap":
            game.tap(step[1], step[2], hold=0.08)
        else:
            x.xdotool("key", "--window", win, step[1])
        time.sleep(0.8)
    return any(PROGRESS.search(l) for l in game.output()[seen:])


if __name__ == "__main__":
    main()
