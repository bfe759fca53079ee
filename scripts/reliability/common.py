"""Shared helpers of the reliability scripts: build the host once, a private X server, starting the game,
driving it with xdotool, reading its stored settings strictly."""
import atexit
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

# A polite kill (a time limit's SIGTERM) ends the script through its clean-up, so no game or Xvfb is left behind.
signal.signal(signal.SIGTERM, lambda *_: sys.exit(143))

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
HOST_DLL = os.path.join(ROOT, "out", "ringbolt", "Ringbolt.dll")


def build():
    """Builds the Release host through ./ringbolt (which only builds when a source changed) and runs a private
    copy of it, so that a rebuild during a long measurement does not change what is measured."""
    global HOST_DLL
    subprocess.run([os.path.join(ROOT, "ringbolt"), "--help"], check=True,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    copy = tempfile.mkdtemp(prefix="ringbolt-host-")
    atexit.register(shutil.rmtree, copy, True)
    shutil.copytree(os.path.dirname(HOST_DLL), copy, dirs_exist_ok=True)
    HOST_DLL = os.path.join(copy, "Ringbolt.dll")


def host_help():
    return subprocess.run(["dotnet", HOST_DLL, "--help"], capture_output=True, text=True).stdout


def has_autoplay():
    return "--autoplay" in host_help()


class XServer:
    """A private Xvfb on a free display number, stopped on exit."""

    def __init__(self, width=540, height=960):
        # Xvfb picks a free display number itself and writes it once it accepts clients (-displayfd): no race with
        # other programs starting servers at the same moment.
        read_end, write_end = os.pipe()
        self.proc = subprocess.Popen(["Xvfb", "-displayfd", str(write_end), "-screen", "0",
                                      f"{width + 200}x{height + 200}x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, pass_fds=(write_end,))
        os.close(write_end)
        number = b""
        with os.fdopen(read_end, "rb") as pipe:
            while not number.endswith(b"\n"):
                chunk = pipe.read(1)
                if not chunk:
                    break
                number += chunk
        if not number.strip():
            raise SystemExit("Xvfb did not start")
        self.display = ":" + number.decode().strip()
        self.env = dict(os.environ, DISPLAY=self.display)

    def xdotool(self, *args, check=False):
        return subprocess.run(["xdotool", *args], env=self.env, capture_output=True, text=True, check=check).stdout

    def close(self):
        self.proc.kill()
        self.proc.wait()


class Game:
    """One run of the host; its output lines are collected by a reader thread."""

    def __init__(self, x, args):
        self.x = x
        self.proc = subprocess.Popen(["dotnet", HOST_DLL, *args], env=x.env, stdout=subprocess.PIPE,
                                     stderr=subprocess.STDOUT, text=True, bufsize=1)
        self.lines = []
        self.lock = threading.Lock()
        self.reader = threading.Thread(target=self._read, daemon=True)
        self.reader.start()
        self.window = None

    def _read(self):
        for line in self.proc.stdout:
            with self.lock:
                self.lines.append(line.rstrip("\n"))

    def output(self):
        with self.lock:
            return list(self.lines)

    def wait_for(self, pattern, timeout):
        regex = re.compile(pattern)
        end = time.monotonic() + timeout
        seen = 0
        while time.monotonic() < end:
            lines = self.output()
            for line in lines[seen:]:
                if regex.search(line):
                    return line
            seen = len(lines)
            if self.proc.poll() is not None and seen == len(self.output()):
                return None
            time.sleep(0.02)
        return None

    def find_window(self, timeout=20):
        end = time.monotonic() + timeout
        while time.monotonic() < end:
            out = self.x.xdotool("search", "--onlyvisible", "--pid", str(self.proc.pid), "--name", "^Ringbolt$")
            if out.strip():
                self.window = out.split()[0]
                return self.window
            time.sleep(0.1)
        return None

    def tap(self, px, py, hold=0.06):
        if self.window is None:
            return
        self.x.xdotool("mousemove", "--window", self.window, str(px), str(py),
                       "mousedown", "1", "sleep", str(hold), "mouseup", "1")

    def kill9(self):
        try:
            self.proc.kill()
        except ProcessLookupError:
            pass
        self.proc.wait()

    def rss_kb(self, field="VmRSS"):
        """Resident memory (kB); field "RssAnon" gives the private part alone, without the shared libraries' pages,
        which come and go with other programs' memory use."""
        try:
            with open(f"/proc/{self.proc.pid}/status") as f:
                for line in f:
                    if line.startswith(field + ":"):
                        return int(line.split()[1])
        except OSError:
            return None
        return None


def read_settings_strict(path):
    """(ints, strings) of a settings file in the exact stored format, or raises ValueError."""
    with open(path, "rb") as f:
        data = f.read()
    doc = json.loads(data.decode("utf-8"))
    if not isinstance(doc, dict) or doc.get("version") != 1:
        raise ValueError("not the stored format")
    ints, strings = doc.get("ints", {}), doc.get("strings", {})
    if not all(isinstance(v, int) and -2**31 <= v < 2**31 for v in ints.values()):
        raise ValueError("an int out of range")
    if not all(isinstance(v, str) for v in strings.values()):
        raise ValueError("a string that is not one")
    return ints, strings


def exception_lines(lines):
    return [l for l in lines if re.search(r"(Exception|^\s+at [A-Z])", l)]
