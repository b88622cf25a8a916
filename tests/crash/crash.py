#!/usr/bin/env python3
"""Crash safety of the store: runs the real executable headless while it saves prefs.json many times a
second (pause and resume lines in its input, each after a settings toggle so the saved record moves),
kills it with SIGKILL at a random moment, then launches it again and reads what that launch loaded.

What a launch loaded is read back through the game itself: a check launch quits at 0.3 s of game time,
after the record is loaded and before anything changes it, and its quit save writes the record it holds.
That record must be the one in prefs.json when the kill left it readable (the last save), or the one in
prefs.json.bak (the save before) when it did not; anything else (defaults, a record from neither file,
no save at all) is a failure.

Every --damage-every'th kill (default 20; 0 for none) the driver also tears prefs.json in half after the
kill, as a write without the atomic rename would, so the path from a damaged main file to the backup is
exercised too; those kills must load the save before.

With --enospc the data folder lies on a small tmpfs (Linux, as root; elsewhere the mode prints why it
skips and exits 0). Each round starts the saving launch, fills the tmpfs to the last byte after a random
number of rewrites of prefs.json, so the saves that follow fail, and checks that the game plays on; then
it either kills it while the disk is full, or frees the space, waits for the saves to work again and
kills it then. The check launch after each round (with the space back) must load the last save or the
one before, as above, and a round whose game left by itself while the disk was full is a failure.

With --recordings the game records instead: a launch plays the first level with a sound on a character
and presses the record button over and over (each press pair a recording of one or two loops), and
is killed at a random moment, at the moment a recording's temporary file appears (inside its write),
or at the moment that file is complete but not yet renamed. The check launch after each kill must
leave no temporary file in recordings/, keep every recording that was there, finish every temporary
file that held a whole recording (one log line each), and show nothing but whole recordings. With
--recordings --enospc the recordings folder is a small tmpfs (Linux, as root) that fills during the
recordings (10 rounds at most): the game must say the disk is full, name nothing but whole recordings,
and make a whole recording again once the space is back.

With --two-games each round starts a game that saves mixes, then a second game on the same data folder
while the first holds it: the second must exit 1 at once, saying the folder is in use and by which
process, and the first must keep every save. Every other round kills the first game (SIGKILL) after the
refusal, and a game started next must take the folder at once (no stale lock) and add its saves to
what the killed one left.

With --mixes the kills land while the game saves mixes (the stage's SAVE pressed every few frames):
after each kill, a check launch that saves one more mix must find every save the killed game reported
(its "Saved" log lines: each is on disk when its line is written), or at most the last one missing when
the driver tore mixes.json on purpose (every --damage-every'th kill).

Usage: crash.py [--kills N] [--seed S] [--damage-every N] [--exe PATH] [--keep DIR] [--recordings] [--enospc | --two-games | --mixes]
Exit code 0 when every kill ended in the last save or the one before, 1 otherwise, 2 on a set-up error.
"""
import argparse
import errno
import json
import os
import random
import shutil
import signal
import struct
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DEFAULT_EXE = os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "mixcrew")
FORMAT_TAG = "mixcrew-prefs/1"

# Screen points (540x1170) of the controls the input taps.
CONSENT_ACCEPT = (270, 720)
REGION_AGREE = (270, 695)
RATE_STAR = (270, 465)
MENU_SETTINGS = (485, 75)
TOGGLES = [(270, 350), (270, 445), (270, 540)]  # music, sound, vibration


def tap(t, p):
    # At 60 frames a second, each event of a tap and its pause and resume falls on a frame of its own.
    x, y = p
    return [{"t": round(t, 3), "pointer": "down", "x": x, "y": y},
            {"t": round(t + 0.034, 3), "pointer": "up", "x": x, "y": y}]


def write_lines(path, events):
    with open(path, "w") as f:
        for e in events:
            f.write(json.dumps(e) + "\n")


def saving_input(end=200, step=0.1):
    """Pauses and resumes from the start of the boot; from the menu on, a settings toggle before each
    pause (a Gray-code walk over the three flags, so every pause saves a record unlike the one before),
    every step seconds until end."""
    events = []
    t = 0.4
    while t < 7.5:
        events += [{"t": round(t, 3), "app": "pause"}, {"t": round(t + 0.034, 3), "app": "resume"}]
        t += 0.25
    events += tap(7.6, MENU_SETTINGS)
    t, i = 8.2, 0
    while t < end:
        a, b = i % 8, (i + 1) % 8
        bit = (a ^ (a >> 1)) ^ (b ^ (b >> 1))  # the one flag the next step of the 3-bit Gray cycle flips
        events += tap(t, TOGGLES[bit.bit_length() - 1])
        events += [{"t": round(t + 0.05, 3), "app": "pause"}, {"t": round(t + 0.067, 3), "app": "resume"}]
        t += step
        i += 1
    return events


MENU_PLAY = (270, 491)
SAVE_MIX = (145, 165)
ICON_DRAG = [(90, 729), (75, 604), (61, 480)]  # the first sound icon onto the first character


def mixes_input(saves, step=0.05, start=8.5):
    """From the menu: the first level, one sound on a character, then SAVE every step seconds."""
    events = tap(start, MENU_PLAY)
    (x0, y0), (x1, y1), (x2, y2) = ICON_DRAG
    t = start + 1.0
    events += [{"t": t, "pointer": "down", "x": x0, "y": y0}, {"t": t + 0.05, "pointer": "move", "x": x1, "y": y1},
               {"t": t + 0.1, "pointer": "move", "x": x2, "y": y2}, {"t": t + 0.25, "pointer": "up", "x": x2, "y": y2}]
    t = start + 2.0
    for _ in range(saves):
        events += tap(t, SAVE_MIX)
        t += step
    return events, t


def saved_mixes(path):
    """The number of mixes a mixes.json holds, or None when it does not read."""
    try:
        with open(path, "rb") as f:
            doc = json.loads(f.read().decode("utf-8"))
        if doc.get("format") != FORMAT_TAG:
            return None
        lst = json.loads(doc["values"]["SAVED_MIXES"]["text"])["mixes"]
        return len(lst) if isinstance(lst, list) else None
    except (OSError, ValueError, KeyError, TypeError, AttributeError):
        return None


def reported_saves(console_path):
    """The highest "mix N" of the "mixes: Saved" lines a game wrote to its console, 0 for none."""
    best = 0
    try:
        with open(console_path, "rb") as f:
            for line in f.read().decode(errors="replace").splitlines():
                if "mixes: Saved \"" in line and " mix " in line:
                    try:
                        best = max(best, int(line.split(" mix ")[1].split("\"")[0]))
                    except ValueError:
                        pass
    except OSError:
        pass
    return best


def read_record(path):
    """The PLAYER_DATA record of a store file as a dict, or None when the file is missing or damaged."""
    try:
        with open(path, "rb") as f:
            doc = json.loads(f.read().decode("utf-8"))
        if doc.get("format") != FORMAT_TAG:
            return None
        text = doc["values"]["PLAYER_DATA"]["text"]
        rec = json.loads(text)
        return rec if isinstance(rec, dict) else None
    except (OSError, ValueError, KeyError, TypeError, AttributeError):
        return None


def inode(path):
    try:
        st = os.stat(path)
        return (st.st_ino, st.st_mtime_ns)
    except OSError:
        return None


class Game:
    def __init__(self, exe, data, config, work):
        self.exe, self.data, self.config, self.work = exe, data, config, work

    def args(self, input_path, seconds, fps=60):
        return [self.exe, "--headless", "--fps", str(fps), "--config", self.config, "--data-dir", self.data,
                "--input", input_path, "--seconds", str(seconds)]

    def run(self, input_path, seconds, fps=60):
        r = subprocess.run(self.args(input_path, seconds, fps), stdout=subprocess.DEVNULL, stderr=subprocess.PIPE,
                           timeout=120)
        if r.returncode != 0:
            raise RuntimeError(f"launch exited {r.returncode}: {r.stderr.decode(errors='replace')[-400:]}")

    def start(self, input_path, seconds, fps, stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL):
        return subprocess.Popen(self.args(input_path, seconds, fps), stdout=stdout, stderr=stderr)


def lock_holder(data):
    """The process id written into the data folder's lock file, or None."""
    try:
        with open(os.path.join(data, "mixcrew.lock")) as f:
            return int(f.read().strip() or "0") or None
    except (OSError, ValueError):
        return None


def two_games_rounds(a, game, work, data):
    """The rounds of --two-games (see the module's notes); returns the exit code."""
    mixes_file = os.path.join(data, "mixes.json")
    saves = 40
    events, end = mixes_input(saves)
    saving = os.path.join(work, "two-games.jsonl")
    write_lines(saving, events)
    failures = []
    refused = kept = killed = 0
    started = time.monotonic()
    for k in range(1, a.kills + 1):
        for n in ("mixes.json", "mixes.json.bak"):
            if os.path.exists(os.path.join(data, n)):
                os.remove(os.path.join(data, n))
        first = game.start(saving, end + 0.5, 60)
        deadline = time.monotonic() + 30
        while lock_holder(data) != first.pid and first.poll() is None and time.monotonic() < deadline:
            time.sleep(0.001)
        if lock_holder(data) != first.pid:
            failures.append(f"round {k}: the first game never held the folder (exit {first.poll()})")
            first.kill()
            first.wait()
            continue
        second = subprocess.run(game.args(saving, end + 0.5), stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=120)
        said = second.stderr.decode(errors="replace")
        if second.returncode == 1 and f"is in use by another game (process {first.pid})" in said and first.poll() is None:
            refused += 1
        else:
            failures.append(f"round {k}: the second game exited {second.returncode} while the first ran: {said[-300:]}")
        if k % 2 == 0:
            # The kill, amid the saves: the lock must go with the process, and the next game must add
            # to what is left.
            wait_rewrites(mixes_file, 1 + k % 30, first, 20)
            os.kill(first.pid, signal.SIGKILL)
            first.wait()
            killed += 1
            left = saved_mixes(mixes_file) or 0
            try:
                game.run(saving, end + 0.5)
            except (RuntimeError, subprocess.TimeoutExpired) as e:
                failures.append(f"round {k}: the game after the kill could not start: {e}")
                continue
            want = left + saves
        else:
            if first.wait(timeout=120) != 0:
                failures.append(f"round {k}: the first game exited {first.returncode}")
                continue
            want = saves
        got = saved_mixes(mixes_file)
        if got == want:
            kept += 1
        else:
            failures.append(f"round {k}: mixes.json holds {got} mixes, not {want}")
    wall = time.monotonic() - started
    print(f"crash --two-games: {a.kills} rounds in {wall:.0f} s: {refused} second games refused while the first ran, "
          f"{kept} rounds kept every save ({killed} of them with the first game killed)")
    for f in failures[:10]:
        print("  " + f)
    return 0 if not failures else 1


def mixes_kills(a, rng, game, work, data):
    """The kills of --mixes (see the module's notes); returns the exit code."""
    mixes_file = os.path.join(data, "mixes.json")
    events, end = mixes_input(450, step=0.05)
    saving = os.path.join(work, "mixes-saving.jsonl")
    write_lines(saving, events)
    check_events, check_end = mixes_input(1)
    check = os.path.join(work, "mixes-check.jsonl")
    write_lines(check, check_events)
    console = os.path.join(work, "mixes-console.txt")
    failures = []
    counts = {"all": 0, "torn": 0}
    mid_write = 0
    started = time.monotonic()
    for k in range(1, a.kills + 1):
        for n in os.listdir(data):
            if n.startswith("mixes.json"):
                os.remove(os.path.join(data, n))
        with open(console, "wb") as out:
            proc = game.start(saving, 100000, 60, stdout=out)
        target = rng.randint(1, 300)
        seen, last, deadline = 0, inode(mixes_file), time.monotonic() + 30
        while seen < target and proc.poll() is None and time.monotonic() < deadline:
            now = inode(mixes_file)
            if now != last:
                seen, last = seen + 1, now
            time.sleep(0.0002)
        if rng.random() < 0.5:
            while not os.path.exists(mixes_file + ".tmp") and proc.poll() is None and time.monotonic() < deadline:
                pass
        if proc.poll() is not None:
            failures.append(f"kill {k}: the game exited by itself with {proc.returncode} before the kill")
            continue
        os.kill(proc.pid, signal.SIGKILL)
        proc.wait()
        if os.path.exists(mixes_file + ".tmp"):
            mid_write += 1
        reported = reported_saves(console)
        torn = a.damage_every > 0 and k % a.damage_every == 0 and saved_mixes(mixes_file + ".bak") is not None
        if torn:
            with open(mixes_file, "r+b") as f:
                f.truncate(os.path.getsize(mixes_file) // 2)
        try:
            game.run(check, check_end + 0.5)
        except (RuntimeError, subprocess.TimeoutExpired) as e:
            failures.append(f"kill {k}: check launch failed: {e}")
            continue
        got = saved_mixes(mixes_file)
        loaded = None if got is None else got - 1
        lowest = reported - 1 if torn else reported
        if loaded is not None and lowest <= loaded <= reported + 1:
            counts["torn" if torn else "all"] += 1
        else:
            failures.append(f"kill {k}: the next launch loaded {loaded} mixes; the killed game reported {reported} saves"
                            f"{' (main file torn)' if torn else ''}")
    wall = time.monotonic() - started
    print(f"crash --mixes: {a.kills} kills (seed {a.seed}) in {wall:.0f} s: {counts['all']} loaded every reported save, "
          f"{counts['torn']} with mixes.json torn on purpose loaded all but at most the last; "
          f"{mid_write} kills left a half-written temporary file")
    for f in failures[:10]:
        print("  " + f)
    return 0 if not failures else 1


def fill(folder):
    """Writes a file into folder until its filesystem is full; returns the file's name."""
    path = os.path.join(folder, "filler")
    with open(path, "ab", buffering=0) as f:
        for size in (65536, 4096, 512, 64, 1):
            block = b"\0" * size
            try:
                while True:
                    f.write(block)
            except OSError as e:
                if e.errno != errno.ENOSPC:
                    raise
    return path


def tail(path, chars=600):
    try:
        with open(path, "rb") as f:
            return f.read().decode(errors="replace")[-chars:].strip()
    except OSError:
        return ""


def wait_rewrites(path, count, proc, limit):
    """Waits until path was rewritten count times or limit seconds passed; returns the rewrites seen."""
    seen, last, end = 0, inode(path), time.monotonic() + limit
    while seen < count and time.monotonic() < end and proc.poll() is None:
        now = inode(path)
        if now != last:
            seen, last = seen + 1, now
        time.sleep(0.0005)
    return seen


def check_launch(game, empty, main_file, base):
    """Runs the 0.3 s check launch; returns (kind, why) for what it loaded."""
    main_rec, bak_rec = read_record(main_file), read_record(main_file + ".bak")
    before_check = inode(main_file)
    game.run(empty, 0.3)
    loaded = read_record(main_file)
    if inode(main_file) == before_check:
        return "other", "the check launch saved nothing", loaded, main_rec, bak_rec
    if loaded is None:
        return "other", "the check launch saved a damaged record", loaded, main_rec, bak_rec
    if main_rec is not None and loaded == main_rec:
        kind, why = "last", ""
    elif bak_rec is not None and loaded == bak_rec:
        kind, why = ("before", "") if main_rec is None else ("other", "the backup was loaded over a good main file")
    else:
        kind, why = "other", "the loaded record is in neither file"
    if kind != "other" and (loaded.get("starRate") != base["starRate"] or loaded.get("countRaHome", 0) < base["countRaHome"]):
        kind, why = "other", "the loaded record lost the set-up's values"
    return kind, why, loaded, main_rec, bak_rec


def count_launch(label, game, empty, main_file, base, counts, failures):
    """Runs the check launch and counts what it loaded under its kind, noting a failure under label;
    returns the loaded record (None when the launch itself failed)."""
    try:
        kind, why, loaded, main_rec, bak_rec = check_launch(game, empty, main_file, base)
    except (RuntimeError, subprocess.TimeoutExpired) as e:
        failures.append(f"{label}: check launch failed: {e}")
        counts["other"] += 1
        return None
    counts[kind] += 1
    if kind == "other":
        failures.append(f"{label}: {why}: loaded {loaded}, main {main_rec}, backup {bak_rec}")
    return loaded


def summary(head, counts, failures, details):
    """Prints the outcome counts between head and details, then the first failures; returns the exit code."""
    print(f"{head}: {counts['last']} loaded the last save, {counts['before']} the save before it, "
          f"{counts['other']} something else; {details}")
    for f in failures[:10]:
        print("  " + f)
    return 0 if counts["other"] == 0 else 1


def enospc_rounds(a, rng, game, work, data, empty, saving, base):
    """The full-disk rounds (see the module's notes); returns the exit code."""
    main_file = os.path.join(data, "prefs.json")
    counts = {"last": 0, "before": 0, "other": 0}
    full_kills = recovered = failed_saves_seen = 0
    failures = []
    started = time.monotonic()
    for k in range(1, a.kills + 1):
        console = os.path.join(work, "round-stderr.txt")
        with open(console, "wb") as err:
            proc = game.start(saving, 3100, 60, stderr=err)
        filler = None
        try:
            wait_rewrites(main_file, rng.randint(1, 60), proc, 20)
            filler = fill(data)
            # With the disk full the saves fail; the game must play on through several of them.
            full_for = rng.uniform(0.3, 1.0)
            before = inode(main_file)
            time.sleep(full_for)
            if proc.poll() is not None:
                failures.append(f"round {k}: the game exited with {proc.returncode} while the disk was full: {tail(console)}")
                counts["other"] += 1
                continue
            if inode(main_file) == before:
                failed_saves_seen += 1
            if rng.random() < 0.5:
                full_kills += 1
            else:
                os.remove(filler)
                filler = None
                if wait_rewrites(main_file, 2, proc, 10) < 2:
                    st = os.statvfs(data)
                    files = ", ".join(f"{n} {os.path.getsize(os.path.join(data, n))}" for n in sorted(os.listdir(data)))
                    failures.append(f"round {k}: no save worked again after the space came back "
                                    f"({st.f_bavail * st.f_frsize} bytes free; {files}; game exit code {proc.poll()}: {tail(console)})")
                    counts["other"] += 1
                    continue
                recovered += 1
            os.kill(proc.pid, signal.SIGKILL)
            proc.wait()
        finally:
            if proc.poll() is None:
                proc.kill()
                proc.wait()
            if filler is not None and os.path.exists(filler):
                os.remove(filler)
        count_launch(f"round {k}", game, empty, main_file, base, counts, failures)
    wall = time.monotonic() - started
    return summary(f"crash --enospc: {a.kills} rounds (seed {a.seed}) in {wall:.0f} s", counts, failures,
                   f"{full_kills} killed with the disk full, {recovered} saved again after the space came back; "
                   f"in {failed_saves_seen} rounds prefs.json stayed untouched while the disk was full")


LEVEL_SUNNY = (270, 491)
RECORD = (55, 165)
ICON_DRAG = [(90, 729), (75, 604), (61, 480)]


def recording_input(end=3000, cycle=18.0):
    """Starts the first level, puts a sound on a character, then presses the record button every
    cycle/2 seconds: the first press arms it, the second (after the recording began) ends it at the next
    loop boundary, so each pair is a recording of one or two whole loops, written before the next pair."""
    events = tap(8.0, LEVEL_SUNNY)
    (x0, y0), (x1, y1), (x2, y2) = ICON_DRAG
    events += [{"t": 9.0, "pointer": "down", "x": x0, "y": y0}, {"t": 9.05, "pointer": "move", "x": x1, "y": y1},
               {"t": 9.1, "pointer": "move", "x": x2, "y": y2}, {"t": 9.25, "pointer": "up", "x": x2, "y": y2}]
    t = 10.0
    while t < end:
        events += tap(t, RECORD) + tap(t + cycle / 2, RECORD)
        t += cycle
    return events


def wav_verdict(path):
    """'whole' when the file is a whole recording of the game (RIFF and data sizes agree with its length,
    its INFO chunk names its loops and the data holds exactly that many), else what is wrong with it."""
    try:
        with open(path, "rb") as f:
            b = f.read()
    except OSError as e:
        return f"unreadable ({e})"
    if len(b) < 12 or b[:4] != b"RIFF" or b[8:12] != b"WAVE":
        return "not a WAV"
    if struct.unpack_from("<I", b, 4)[0] + 8 != len(b):
        return f"RIFF size {struct.unpack_from('<I', b, 4)[0] + 8} for {len(b)} bytes"
    pos, info = 12, {}
    while pos + 8 <= len(b):
        cid, size = b[pos:pos + 4], struct.unpack_from("<I", b, pos + 4)[0]
        body = pos + 8
        if cid == b"LIST" and b[body:body + 4] == b"INFO":
            q = body + 4
            while q + 8 <= body + size:
                fid, fsize = b[q:q + 4].decode("latin-1"), struct.unpack_from("<I", b, q + 4)[0]
                info[fid] = b[q + 8:q + 8 + fsize].rstrip(b"\0").decode("utf-8", "replace")
                q += 8 + fsize + (fsize & 1)
        if cid == b"data":
            if body + size != len(b):
                return f"data chunk of {size} bytes, {len(b) - body} there"
            pairs = dict(p.strip().split("=", 1) for p in info.get("ICMT", "").split(";") if "=" in p)
            try:
                loops, loop = int(pairs["loops"]), float(pairs["loop"])
            except (KeyError, ValueError):
                return f"no loops in its INFO chunk ({info})"
            frames, want = size // 4, round(loops * loop * 48000)
            return "whole" if loops >= 1 and abs(frames - want) <= 2 else f"{frames} frames for {loops} loops of {loop} s"
        pos = body + size + (size & 1)
    return "no data chunk"


def complete_tmp(folder):
    """A temporary recording whose length has reached what its header says, or None."""
    try:
        names = [n for n in os.listdir(folder) if n.endswith(".wav.tmp")]
    except OSError:
        return None
    for n in names:
        p = os.path.join(folder, n)
        try:
            with open(p, "rb") as f:
                head = f.read(8)
            if len(head) == 8 and head[:4] == b"RIFF" and os.path.getsize(p) == struct.unpack_from("<I", head, 4)[0] + 8:
                return n
        except OSError:
            pass
    return None


def recording_kills(a, rng, game, work, data, empty):
    """The kills during recordings (see the module's notes); returns the exit code."""
    folder = os.path.join(data, "recordings")
    log = os.path.join(data, "log.txt")
    recording = os.path.join(work, "recording.jsonl")
    write_lines(recording, recording_input())
    kinds = {"at random": 0, "inside a write": 0, "with the file complete": 0}
    finished = removed = listed = 0
    failures = []
    started = time.monotonic()
    for k in range(1, a.kills + 1):
        if os.path.isdir(folder) and len(os.listdir(folder)) > 40:
            shutil.rmtree(folder)  # keeps the disk use small; the names start over
        proc = game.start(recording, 100000, 60)
        mode = rng.random()
        kind = "at random" if mode < 0.3 else "inside a write" if mode < 0.6 else "with the file complete"
        # Wait for some recordings to be made first, then for the moment the kind asks for.
        target = rng.randint(1, 4)
        deadline = time.monotonic() + 60
        seen_tmp, seen = None, 0
        while time.monotonic() < deadline and proc.poll() is None:
            now = set(os.listdir(folder)) if os.path.isdir(folder) else set()
            tmp = next((n for n in now if n.endswith(".wav.tmp")), None)
            if tmp is not None and tmp != seen_tmp:
                seen_tmp, seen = tmp, seen + 1
            if seen >= target:
                if kind == "at random":
                    time.sleep(rng.uniform(0, 0.05))
                    break
                if kind == "inside a write" and tmp is not None:
                    break
                if kind == "with the file complete" and complete_tmp(folder) is not None:
                    break
            time.sleep(0.0002)
        if proc.poll() is not None:
            failures.append(f"kill {k}: the game exited by itself with {proc.returncode} before the kill")
            continue
        os.kill(proc.pid, signal.SIGKILL)
        proc.wait()
        if time.monotonic() >= deadline:
            failures.append(f"kill {k}: no recording was written within a minute")
            continue
        kinds[kind] += 1

        left = sorted(os.listdir(folder)) if os.path.isdir(folder) else []
        finals = [n for n in left if n.endswith(".wav")]
        temps = [n for n in left if n.endswith(".wav.tmp")]
        whole_temps = [n for n in temps if wav_verdict(os.path.join(folder, n)) == "whole"]
        for n in finals:
            if wav_verdict(os.path.join(folder, n)) != "whole":
                failures.append(f"kill {k}: '{n}' is under a recording's name but {wav_verdict(os.path.join(folder, n))}")
        try:
            game.run(empty, 0.3)
        except (RuntimeError, subprocess.TimeoutExpired) as e:
            failures.append(f"kill {k}: check launch failed: {e}")
            continue
        after = sorted(os.listdir(folder)) if os.path.isdir(folder) else []
        if any(n.endswith(".tmp") for n in after):
            failures.append(f"kill {k}: temporary files left after the next launch: {[n for n in after if n.endswith('.tmp')]}")
        lost = [n for n in finals if n not in after]
        if lost:
            failures.append(f"kill {k}: recordings gone after the next launch: {lost}")
        new = [n for n in after if n.endswith(".wav") and n not in finals]
        if len(new) != len(whole_temps):
            failures.append(f"kill {k}: {len(whole_temps)} whole temporary recordings {whole_temps} but {len(new)} new ones {new}")
        for n in (n for n in after if n.endswith(".wav")):
            verdict = wav_verdict(os.path.join(folder, n))
            if verdict != "whole":
                failures.append(f"kill {k}: '{n}' is listed but {verdict}")
        with open(log, encoding="utf-8", errors="replace") as f:
            lines = [l for l in f if "recordings: finished '" in l]
        if len(lines) != len(whole_temps):
            failures.append(f"kill {k}: {len(lines)} log lines of finished recordings for {len(whole_temps)} whole temporary files")
        finished += len(new)
        removed += len(temps) - len(whole_temps)
        listed = len([n for n in after if n.endswith(".wav")])

    wall = time.monotonic() - started
    print(f"crash --recordings: {a.kills} kills (seed {a.seed}) in {wall:.0f} s: "
          + ", ".join(f"{v} {n}" for n, v in kinds.items())
          + f"; {finished} whole recordings finished at the next launch, {removed} unfinished ones removed; "
          f"{listed} recordings in the folder at the end; {len(failures)} failures")
    for f in failures[:10]:
        print("  " + f)
    return 0 if not failures else 1


def log_has(path, text):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return any(text in l for l in f)
    except OSError:
        return False


def wait_for(cond, proc, limit):
    """Polls cond until it holds, the game exits or limit seconds pass; returns whether it held."""
    end = time.monotonic() + limit
    while time.monotonic() < end and proc.poll() is None:
        if cond():
            return True
        time.sleep(0.002)
    return False


def recording_full_disk_rounds(a, rng, game, work, data, empty):
    """--recordings --enospc: recordings/ is a small tmpfs (the log stays on the real disk). Each round
    starts the recording launch, waits for a whole recording, fills the tmpfs, waits for the game to
    say the disk is full, checks that nothing but whole recordings carries a recording's name, frees
    the space, waits for the next whole recording, and kills the game. Returns the exit code."""
    folder = os.path.join(data, "recordings")
    log = os.path.join(data, "log.txt")
    said = "Could not save the recording: the disk is full."
    disk, why = mount_tmpfs(work, 8192, folder)
    if disk is None:
        print(f"crash --recordings --enospc: skipped: {why}")
        return 0
    recording = os.path.join(work, "recording.jsonl")
    write_lines(recording, recording_input())
    failures, told = [], 0
    rounds = min(a.kills, 10)
    started = time.monotonic()
    try:
        for k in range(1, rounds + 1):
            for n in os.listdir(folder):
                os.remove(os.path.join(folder, n))
            proc = game.start(recording, 100000, 60)
            filler = None

            def wholes():
                return {n for n in os.listdir(folder) if n.endswith(".wav") and wav_verdict(os.path.join(folder, n)) == "whole"}
            try:
                if not wait_for(lambda: len(wholes()) >= 1, proc, 60):
                    failures.append(f"round {k}: no recording before the disk filled (exit code {proc.poll()})")
                    continue
                filler = fill(folder)
                before = wholes()
                if not wait_for(lambda: log_has(log, said), proc, 60):
                    failures.append(f"round {k}: the game never said \"{said}\" (exit code {proc.poll()})")
                    continue
                told += 1
                for n in os.listdir(folder):
                    if n.endswith(".wav") and wav_verdict(os.path.join(folder, n)) != "whole":
                        failures.append(f"round {k}: '{n}' carries a recording's name but {wav_verdict(os.path.join(folder, n))}")
                os.remove(filler)
                filler = None
                if not wait_for(lambda: len(wholes() - before) >= 1, proc, 60):
                    failures.append(f"round {k}: no whole recording after the space came back (exit code {proc.poll()})")
            finally:
                if proc.poll() is None:
                    os.kill(proc.pid, signal.SIGKILL)
                proc.wait()
                if filler is not None and os.path.exists(filler):
                    os.remove(filler)
    finally:
        subprocess.run(["umount", disk], check=False)
    wall = time.monotonic() - started
    print(f"crash --recordings --enospc: {rounds} rounds in {wall:.0f} s: {told} said the disk was full, "
          f"{len(failures)} failures")
    for f in failures[:10]:
        print("  " + f)
    return 0 if not failures else 1


def mount_tmpfs(work, size_kb, point=None):
    """A tmpfs of size_kb under work (or at point); (path, None) or (None, why it cannot be had)."""
    if not sys.platform.startswith("linux"):
        return None, "the full-disk mode needs Linux (a tmpfs)"
    if os.geteuid() != 0:
        return None, "the full-disk mode needs root to mount a tmpfs"
    point = point or os.path.join(work, "small-disk")
    os.makedirs(point, exist_ok=True)
    r = subprocess.run(["mount", "-t", "tmpfs", "-o", f"size={size_kb}k", "tmpfs", point], capture_output=True, text=True)
    if r.returncode != 0:
        return None, f"mount of a tmpfs failed: {r.stderr.strip()}"
    return point, None


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--kills", type=int, default=None)
    mode = ap.add_mutually_exclusive_group()
    mode.add_argument("--enospc", action="store_true", help="run on a small tmpfs that fills during the saves")
    mode.add_argument("--two-games", action="store_true", help="a second game on the folder of a running one")
    mode.add_argument("--mixes", action="store_true", help="kill while the game saves mixes")
    # With --enospc: record onto a filling disk instead of saving onto one.
    ap.add_argument("--recordings", action="store_true", help="kill the game while it makes recordings")
    ap.add_argument("--seed", type=int, default=int(os.environ.get("MIXCREW_CRASH_SEED", "1")))
    ap.add_argument("--damage-every", type=int, default=20)
    ap.add_argument("--exe", default=DEFAULT_EXE)
    ap.add_argument("--keep", help="work in this folder and leave it for inspection")
    a = ap.parse_args()
    if a.kills is None:
        a.kills = int(os.environ.get("MIXCREW_CRASH_KILLS", "10" if a.two_games else "40" if a.enospc or a.mixes or a.recordings else "200"))
    rng = random.Random(a.seed)

    if not os.access(a.exe, os.X_OK):
        print(f"crash: no executable at {a.exe} (build it with: dotnet build src/App -c Release)", file=sys.stderr)
        return 2
    work = a.keep or tempfile.mkdtemp(prefix="mixcrew-crash.")
    os.makedirs(work, exist_ok=True)
    data = os.path.join(work, "data")
    disk = None
    if a.enospc and not a.recordings:
        disk, why = mount_tmpfs(work, 1024)
        if disk is None:
            print(f"crash --enospc: skipped: {why}")
            return 0
        data = os.path.join(disk, "data")
    try:
        return run_kills(a, rng, work, data)
    finally:
        if disk is not None:
            subprocess.run(["umount", disk], check=False)
        if not a.keep:
            shutil.rmtree(work, ignore_errors=True)


def run_kills(a, rng, work, data):
    shutil.rmtree(data, ignore_errors=True)
    main_file = os.path.join(data, "prefs.json")
    bak_file = main_file + ".bak"

    # No ad fills, so no full-screen ad ever covers the controls the input taps.
    with open(os.path.join(ROOT, "content", "settings.json")) as f:
        settings = json.load(f)
    settings["ads"]["visible"]["fillRate"] = 0
    config = os.path.join(work, "settings.json")
    with open(config, "w") as f:
        json.dump(settings, f)
    game = Game(a.exe, data, config, work)

    # Set-up: the first launch answers the consent form and the region popup, the second rates the game
    # so the rating dialog stays away from the menu afterwards.
    first, second, empty, saving = (os.path.join(work, n) for n in ("first.jsonl", "second.jsonl", "empty.jsonl", "saving.jsonl"))
    write_lines(first, tap(8.5, CONSENT_ACCEPT) + tap(9.0, REGION_AGREE))
    write_lines(second, tap(8.0, RATE_STAR))
    write_lines(empty, [])
    # No save holds up the game's clock (the store is written off the main thread), so a headless
    # launch plays through minutes of game time in seconds: the input runs long enough that the kill
    # always comes first. The full-disk rounds get a sparser one, so saves still come after the space is back.
    write_lines(saving, saving_input(3000, 0.5 if a.enospc else 0.1))
    try:
        game.run(first, 10)
        game.run(second, 9)
    except (RuntimeError, subprocess.TimeoutExpired) as e:
        print(f"crash: set-up launch failed: {e}", file=sys.stderr)
        return 2
    base = read_record(main_file)
    if base is None or base.get("starRate", -1) < 0:
        print(f"crash: set-up did not leave a rated record: {base}", file=sys.stderr)
        return 2
    if a.recordings:
        return (recording_full_disk_rounds if a.enospc else recording_kills)(a, rng, game, work, data, empty)
    if a.enospc:
        return enospc_rounds(a, rng, game, work, data, empty, saving, base)
    if a.two_games:
        return two_games_rounds(a, game, work, data)
    if a.mixes:
        return mixes_kills(a, rng, game, work, data)

    counts = {"last": 0, "before": 0, "other": 0}
    main_damaged = mid_write = torn = 0
    toggled = 0
    failures = []
    started = time.monotonic()
    for k in range(1, a.kills + 1):
        # Kill after a random number of rewrites of prefs.json (amid the saves), or at the moment a
        # temporary file shows up after them (inside a save), or now and then at a random wall time
        # (the boot and its first saves).
        proc = game.start(saving, 100000, 60)  # never ends by itself: after the input it idles until the kill
        mode = rng.random()
        target = rng.randint(1, 300) if mode < 0.85 else None
        inside = mode < 0.45
        deadline = time.monotonic() + (rng.uniform(0.05, 1.2) if target is None else 20)
        seen, last = 0, inode(main_file)
        while time.monotonic() < deadline and proc.poll() is None:
            now = inode(main_file)
            if now != last:
                seen, last = seen + 1, now
            if target is not None and seen >= target:
                if not inside:
                    time.sleep(rng.uniform(0, 0.003))
                    break
                if os.path.exists(main_file + ".tmp"):
                    break
                continue
            time.sleep(0.0002)
        if proc.poll() is not None:
            failures.append(f"kill {k}: the game exited by itself with {proc.returncode} before the kill")
            counts["other"] += 1
            continue
        os.kill(proc.pid, signal.SIGKILL)
        proc.wait()

        if os.path.exists(main_file + ".tmp"):
            mid_write += 1
        if a.damage_every > 0 and k % a.damage_every == 0 and read_record(bak_file) is not None:
            with open(main_file, "r+b") as f:
                f.truncate(os.path.getsize(main_file) // 2)
            torn += 1
        if read_record(main_file) is None:
            main_damaged += 1
        # The backup is right only when the main file was lost or damaged.
        loaded = count_launch(f"kill {k}", game, empty, main_file, base, counts, failures)
        if loaded is not None and (loaded.get("isMusic"), loaded.get("isSound"), loaded.get("isVibrate")) != (True, True, True):
            toggled += 1

    wall = time.monotonic() - started
    return summary(f"crash: {a.kills} kills (seed {a.seed}) in {wall:.0f} s", counts, failures,
                   f"{mid_write} kills left a half-written temporary file, {torn} main files torn on purpose, "
                   f"{main_damaged} unreadable main files in all; {toggled} loaded records carried a settings toggle")


if __name__ == "__main__":
    sys.exit(main())
