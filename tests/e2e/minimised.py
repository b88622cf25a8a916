#!/usr/bin/env python3
"""A minimised window keeps running: run inside Xvfb (no window manager of its own; this starts
openbox, which is what lets a window be minimised), no sound device needed.

    minimised.py --exe EXE --out DIR

Launches the game (--fps 60 --seconds 12, a fresh data folder), minimises its window as soon as it
shows, and checks that the run still ends by itself at its game time with exit code 0 (a window
library that blocks a minimised window until the next window event would hold the game there for
good), and that the closing report counts frames not drawn while unseen. Prints the processor share
of two minimised seconds once the menu is loaded as a figure (bench/table.py --minimised holds the bound, which load can
move). Exits 1 on any failure. Needs openbox and xdotool.
"""
import argparse
import os
import re
import shutil
import subprocess
import sys
import time

failures = []


def check(ok, what):
    print(("ok   " if ok else "FAIL ") + what)
    if not ok:
        failures.append(what)


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--exe", required=True)
    p.add_argument("--out", required=True)
    a = p.parse_args()
    missing = [t for t in ("openbox", "xdotool") if shutil.which(t) is None]
    if missing:
        print(f"minimised: install {' '.join(missing)}")
        return 1
    out = os.path.abspath(a.out)
    os.makedirs(out, exist_ok=True)
    data = os.path.join(out, "data")
    shutil.rmtree(data, ignore_errors=True)
    wm = subprocess.Popen(["openbox"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        while subprocess.run(["xprop", "-root", "_NET_SUPPORTING_WM_CHECK"], capture_output=True, text=True).stdout.find("window id") < 0:
            if wm.poll() is not None:
                print("minimised: openbox did not start")
                return 1
            time.sleep(0.05)
        console_path = os.path.join(out, "minimised.console.txt")
        with open(console_path, "w") as console:
            proc = subprocess.Popen([a.exe, "--fps", "60", "--seconds", "12", "--data-dir", data],
                                    stdout=console, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
            # --sync waits for the window to be mapped.
            wid = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--name", "^MixCrew$"],
                                 capture_output=True, text=True, timeout=120).stdout.split()
            check(bool(wid), "the window appeared")
            share = None
            if wid:
                subprocess.run(["xdotool", "windowminimize", "--sync", wid[0]], check=False, timeout=60)
                while proc.poll() is None and "scene 'Home' loaded" not in open(console_path).read():
                    time.sleep(0.05)
                if proc.poll() is None:
                    cpu0, t0 = cpu_seconds(proc.pid), time.monotonic()
                    time.sleep(2)  # a span to measure, not a wait for an event
                    if proc.poll() is None:
                        share = (cpu_seconds(proc.pid) - cpu0) / (time.monotonic() - t0)
            try:
                rc = proc.wait(timeout=120)
            except subprocess.TimeoutExpired:
                proc.kill()
                rc = proc.wait()
                check(False, "the minimised game reached the end of its 12 s (it was killed after 120 s)")
        check(rc == 0, f"exit code {rc}")
        with open(console_path) as f:
            console = f.read()
        unseen = re.search(r"(\d+) not drawn while unseen", console)
        check(unseen is not None and int(unseen.group(1)) > 0,
              f"frames not drawn while minimised: {unseen.group(1) if unseen else 'no report'}")
        if share is not None:
            print(f"figure: processor share while minimised, 2 s: {100 * share:.1f} % of a core")
    finally:
        wm.terminate()
        wm.wait()
    print(f"minimised: {len(failures)} failures; output in {out}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
