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
     own size, not doubled again;
  7. fresh, a real drag and drop: once the consent popups are answered, three sound files (two with a
     space in the name) are dragged with the mouse (xdotool) from another program's window
     (dragsource.py, GTK's text/uri-list over XDND, as a file manager offers them) and dropped on the
     game's window; the game takes all three into the level maker (its log line) and draws it.
Every screenshot must be drawn (many colours), not only have its size. Exits 1 on any failure.
Only the standard library is used (libX11 through ctypes for the resize and the scale factor), but
for step 7: xdotool, and python3-gi with GTK 3 for the drag source. --only drop runs step 7 alone.
"""
import argparse
import ctypes
import json
import os
import re
import shutil
import subprocess
import sys
import threading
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


HERE = os.path.dirname(os.path.abspath(__file__))
DROPPED = ["drum loop.wav", "tick.wav", "bell tune.ogg"]


def gtk_python():
    """A Python that has GTK 3 through gi: this one, or the system's (python3-gi installs there)."""
    for py in (sys.executable, "/usr/bin/python3"):
        probe = "import gi; gi.require_version('Gtk', '3.0'); from gi.repository import Gtk"
        if os.path.exists(py) and subprocess.run([py, "-c", probe], capture_output=True).returncode == 0:
            return py
    return None


def wait_for(what, test, timeout):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        got = test()
        if got:
            return got
        time.sleep(0.05)
    check(False, f"drop: {what} within {timeout} s")
    return None


def log_lines(data):
    try:
        with open(os.path.join(data, "log.txt"), encoding="utf-8") as f:
            return f.read().splitlines()
    except OSError:
        return []


def geometry(wid):
    out = subprocess.run(["xwininfo", "-id", str(wid)], capture_output=True, text=True).stdout
    num = {k: int(re.search(rf"{k}:\s+(-?\d+)", out).group(1)) for k in ("Absolute upper-left X", "Absolute upper-left Y", "Width", "Height")}
    return num["Absolute upper-left X"], num["Absolute upper-left Y"], num["Width"], num["Height"]


def drop_check(exe, out):
    py = gtk_python()
    check(py is not None, "drop: python3-gi with GTK 3 is installed (apt-get install python3-gi gir1.2-gtk-3.0)")
    check(shutil.which("xdotool") is not None, "drop: xdotool is installed")
    if py is None or shutil.which("xdotool") is None:
        return
    data = os.path.join(out, "data-drop")
    shutil.rmtree(data, ignore_errors=True)
    # The maker scenario's two taps that answer the consent popups, in this window's pixels; then a
    # screenshot whose log line says the taps are behind.
    scale = FIT[0] / 540
    taps = os.path.join(out, "drop-taps.jsonl")
    with open(taps, "w") as f:
        for t, y in ((8.5, 720), (9.0, 695)):
            for dt, action in ((0, "down"), (0.05, "up")):
                f.write(json.dumps({"t": t + dt, "pointer": action, "x": round(270 * scale), "y": round(y * scale)}) + "\n")
    files = [os.path.join(HERE, "drop", n) for n in DROPPED]
    source = subprocess.Popen([py, os.path.join(HERE, "dragsource.py")] + files, stdout=subprocess.PIPE, text=True)
    said = []
    threading.Thread(target=lambda: said.extend(l.strip() for l in source.stdout), daemon=True).start()

    def heard(word):
        return any(l.startswith(word) for l in list(said))

    def took():
        return [l for l in log_lines(data) if "packs: took" in l]

    def drag():
        if not wait_for("the drag source is shown", lambda: heard("ready"), 30):
            return
        if not wait_for("the consent popups are answered", lambda: any("screenshot menu.png" in l for l in log_lines(data)), 120):
            return
        gx, gy, gw, gh = geometry(window_id())
        target = (gx + gw // 2, gy + gh // 2)
        # Press in the source, move past GTK's drag threshold, then across to the game's window in
        # steps (each motion is an XDND position the target answers), and release over it. A drag the
        # target did not take is tried again, up to three times.
        for _ in range(3):
            ended = sum(1 for l in list(said) if l == "ended")
            subprocess.run(["xdotool", "mousemove", "100", "100", "mousedown", "1"], check=True)
            for i in range(1, 13):
                subprocess.run(["xdotool", "mousemove", str(100 + (target[0] - 100) * i // 12), str(100 + (target[1] - 100) * i // 12)], check=True)
                time.sleep(0.05)
            wait_for("the drag starts", lambda: heard("began"), 10)
            time.sleep(0.3)  # the answer to the last position reaches the source
            subprocess.run(["xdotool", "mouseup", "1"], check=True)
            wait_for("the drag ends", lambda: sum(1 for l in list(said) if l == "ended") > ended, 20)
            if wait_for("the game's log line for the dropped files", took, 30):
                return

    try:
        launch(exe, data, out, "drop", ["--seconds", "30", "--input", taps] + shot(out, "menu", 9.5) + shot(out, "dropped", 29.0), during=drag)
    finally:
        source.kill()
        source.wait()
    lines = took()
    check(len(lines) == 1 and lines[0].endswith(f"packs: took {len(DROPPED)} sound(s), 0 not usable"),
          f"drop: the game took the {len(DROPPED)} dropped files ({lines})")
    check(any(l == f"given {len(DROPPED)}" for l in said), f"drop: the drag source gave its files ({said})")
    picture(out, "dropped", FIT)


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--exe", required=True)
    p.add_argument("--out", required=True)
    p.add_argument("--only", choices=["drop"])
    a = p.parse_args()
    out = os.path.abspath(a.out)
    os.makedirs(out, exist_ok=True)
    if a.only == "drop":
        drop_check(a.exe, out)
        print(f"window: {len(failures)} failures; pictures in {out}")
        return 1 if failures else 0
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

    drop_check(a.exe, out)

    print(f"window: {len(failures)} failures; pictures in {out}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
