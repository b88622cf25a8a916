#!/usr/bin/env python3
"""The window on a real X server: run inside Xvfb with a 1920x1080 screen (and -noreset, so the root
window's resources set here last), no sound device needed.

    window.py --exe EXE --out DIR

Launches, in one data folder unless said otherwise:
  1. fresh, no --size: opens at the largest 540:1170 size in the work area (457x992), window.json written;
  2. resized by the X server to 800x600 right after it appears, then F11 twice (from the input):
     full screen 1920x1080, then back to 800x600; window.json keeps 800x600;
  3. again: opens at the remembered 800x600;
  4. window.json damaged: one warning, the default 457x992;
  5. fresh, with --size 600x800: that size, and no window.json;
  6. fresh, on a monitor with a scale factor of 2 (Xft.dpi 192): the window measured in the monitor's
     pixels (417x904: the room kept for a title bar and a panel doubles), drawn at the framebuffer's
     own size, not doubled again.
Every screenshot must be drawn (many colours), not only have its size. Exits 1 on any failure.
Only the standard library is used (libX11 through ctypes for the resize and the scale factor).
"""
import argparse
import ctypes
import json
import os
import re
import shutil
import subprocess
import sys
import time

from e2e import read_png, colours

FIT = (457, 992)
failures = []


def check(ok, what):
    print(("ok   " if ok else "FAIL ") + what)
    if not ok:
        failures.append(what)


class X:
    def __init__(self):
        self.x = ctypes.cdll.LoadLibrary("libX11.so.6")
        self.x.XOpenDisplay.restype = ctypes.c_void_p
        self.x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.d = self.x.XOpenDisplay(None)
        if not self.d:
            raise SystemExit("window.py: no X display (run it under xvfb-run)")
        self.x.XFlush.argtypes = [ctypes.c_void_p]

    def resize(self, wid, w, h):
        self.x.XResizeWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_uint, ctypes.c_uint]
        self.x.XResizeWindow(self.d, wid, w, h)
        self.x.XFlush(self.d)

    def set_resources(self, text):
        x = self.x
        x.XDefaultRootWindow.restype = ctypes.c_ulong
        x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong,
                                      ctypes.c_int, ctypes.c_int, ctypes.c_char_p, ctypes.c_int]
        data = text.encode()
        x.XChangeProperty(self.d, x.XDefaultRootWindow(self.d), x.XInternAtom(self.d, b"RESOURCE_MANAGER", 0),
                          x.XInternAtom(self.d, b"STRING", 0), 8, 0, data, len(data))
        x.XFlush(self.d)


def window_id(timeout=60):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        out = subprocess.run(["xwininfo", "-name", "MixCrew"], capture_output=True, text=True).stdout
        m = re.search(r"Window id: (0x[0-9a-f]+)", out)
        if m and "IsViewable" in out:
            return int(m.group(1), 16)
        time.sleep(0.05)
    return None


def launch(exe, data, out, name, args, during=None):
    cmd = [exe, "--fps", "60", "--data-dir", data] + args
    with open(os.path.join(out, name + ".console.txt"), "w") as console:
        proc = subprocess.Popen(cmd, stdout=console, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
        if during:
            during()
        rc = proc.wait(timeout=300)
    check(rc == 0, f"{name}: exit code {rc}")


def shot(out, name, t):
    return ["--screenshot", f"{os.path.join(out, name)}.png@{t}"]


def picture(out, name, size):
    path = os.path.join(out, name + ".png")
    if not os.path.exists(path):
        check(False, f"{name}.png was not written")
        return
    img = read_png(path)
    check((img[0], img[1]) == size, f"{name}.png is {img[0]}x{img[1]}, expected {size[0]}x{size[1]}")
    n = colours(img)
    check(n >= 40, f"{name}.png is drawn ({n} colours)")


def remembered(data):
    try:
        with open(os.path.join(data, "window.json")) as f:
            return json.load(f)
    except (OSError, ValueError):
        return None


def warnings(data, text):
    with open(os.path.join(data, "log.txt")) as f:
        return [l for l in f if "WARN" in l and text in l]


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--exe", required=True)
    p.add_argument("--out", required=True)
    a = p.parse_args()
    out = os.path.abspath(a.out)
    os.makedirs(out, exist_ok=True)
    data = os.path.join(out, "data")
    shutil.rmtree(data, ignore_errors=True)
    x = X()

    launch(a.exe, data, out, "fit", ["--seconds", "2.5"] + shot(out, "fit", 2.0))
    picture(out, "fit", FIT)
    check(remembered(data) == {"x": 731, "y": 40, "width": 457, "height": 992}, f"fit: window.json {remembered(data)}")

    keys = os.path.join(out, "f11.jsonl")
    with open(keys, "w") as f:
        for t, action in ((4.0, "down"), (4.1, "up"), (6.0, "down"), (6.1, "up")):
            f.write(json.dumps({"t": t, "key": "F11", "action": action}) + "\n")

    def resize():
        wid = window_id()
        check(wid is not None, "resize: the window appeared")
        if wid is not None:
            x.resize(wid, 800, 600)

    launch(a.exe, data, out, "resized", ["--seconds", "7.5", "--input", keys]
           + shot(out, "resized", 3.0) + shot(out, "fullscreen", 5.0) + shot(out, "windowed", 7.0), during=resize)
    picture(out, "resized", (800, 600))
    picture(out, "fullscreen", (1920, 1080))
    picture(out, "windowed", (800, 600))
    got = remembered(data)
    check(got is not None and (got["width"], got["height"]) == (800, 600), f"resized: window.json {got}")

    launch(a.exe, data, out, "again", ["--seconds", "1.5"] + shot(out, "again", 1.0))
    picture(out, "again", (800, 600))

    with open(os.path.join(data, "window.json"), "w") as f:
        f.write('{"x": 10, "width": ')
    launch(a.exe, data, out, "damaged", ["--seconds", "1.5"] + shot(out, "damaged", 1.0))
    picture(out, "damaged", FIT)
    check(len(warnings(data, "window.json")) == 1, f"damaged: one warning ({len(warnings(data, 'window.json'))})")

    sized = os.path.join(out, "data-sized")
    shutil.rmtree(sized, ignore_errors=True)
    launch(a.exe, sized, out, "sized", ["--seconds", "1.5", "--size", "600x800"] + shot(out, "sized", 1.0))
    picture(out, "sized", (600, 800))
    check(remembered(sized) is None, "sized: no window.json")

    x.set_resources("Xft.dpi:\t192\n")
    scaled = os.path.join(out, "data-scaled")
    shutil.rmtree(scaled, ignore_errors=True)
    launch(a.exe, scaled, out, "scaled", ["--seconds", "1.5"] + shot(out, "scaled", 1.0))
    picture(out, "scaled", (417, 904))
    x.set_resources("")

    print(f"window: {len(failures)} failures; pictures in {out}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
