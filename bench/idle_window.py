#!/usr/bin/env python3
"""What a desktop does to the game's window, for the idle bench on an X server without a window manager.

  idle_window.py minimise WINDOW   marks the window iconic (its WM_STATE), as a window manager does on minimising
  idle_window.py restore WINDOW    marks it normal again
  idle_window.py unfocus           gives the keyboard focus to the root window (the game's window loses it)
"""
import ctypes
import sys

NORMAL, ICONIC = 1, 3
REVERT_TO_PARENT, CURRENT_TIME = 2, 0


def main(argv):
    if len(argv) < 2 or argv[1] not in ("minimise", "restore", "unfocus") or (argv[1] != "unfocus" and len(argv) < 3):
        sys.stderr.write(__doc__)
        return 2
    x = ctypes.CDLL("libX11.so.6")
    x.XOpenDisplay.restype = ctypes.c_void_p
    x.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x.XInternAtom.restype = ctypes.c_ulong
    x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
    x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int,
                                  ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
    x.XDefaultRootWindow.restype = ctypes.c_ulong
    x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
    x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
    x.XCloseDisplay.argtypes = [ctypes.c_void_p]
    display = x.XOpenDisplay(None)
    if not display:
        sys.stderr.write("idle_window.py: cannot open the display\n")
        return 1
    try:
        if argv[1] == "unfocus":
            x.XSetInputFocus(display, x.XDefaultRootWindow(display), REVERT_TO_PARENT, CURRENT_TIME)
        else:
            atom = x.XInternAtom(display, b"WM_STATE", 0)
            data = (ctypes.c_long * 2)(ICONIC if argv[1] == "minimise" else NORMAL, 0)
            x.XChangeProperty(display, int(argv[2], 0), atom, atom, 32, 0, data, 2)
        x.XSync(display, 0)
    finally:
        x.XCloseDisplay(display)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
