#!/usr/bin/env python3
"""End-to-end checks of the real `mixcrew` executable, driven by a scenario file (JSON).

    e2e.py window SCENARIO --exe EXE --out DIR [--wrap CMD] [--capture-device | --no-sound-device]
                                                             run in a window, check picture, sound, log
                                                             (and what reached the sound device, at the
                                                             recording's level, or that
                                                             the run goes on without one)
    e2e.py repeat SCENARIO --exe EXE --out DIR [--wrap CMD] [--headless]
                                                             two identical runs of every launch: same log lines,
                                                             same recording
    e2e.py layout SCENARIO --exe EXE --out DIR [--wrap CMD]
                                                             the same short run at several window sizes: every
                                                             widget inside the window, no two buttons overlapping,
                                                             button labels readable, each part's colours in place
    e2e.py speed --exe EXE --out DIR [--seconds T] [--max-wall S]
                                                             a headless run's wall time and its log.txt

A scenario names the run's options and what must come out of it:
    {"fps": 60, "seconds": 5, "seed": 7, "input": "game-input.jsonl", "record": "run.wav",
     "screenshots": [{"file": "a.png", "t": 2.0, "minColours": 200,
                      "regions": [{"name": "ring", "rect": [x, y, w, h], "minColours": 20,
                                   "has": [{"colour": "#FFB03B", "tol": 30, "minPixels": 200}]}]}],
     "differ": [{"a": "a.png", "b": "b.png", "rect": [x, y, w, h]}],
     "same": [{"a": "a.png", "b": "c.png", "rect": [x, y, w, h]}],     (may name an earlier launch's shots)
     "sound": [{"from": 1.13, "to": 1.5, "minRms": 0.02}],
     "silence": [{"from": 0.0, "to": 1.1, "maxPeak": 0.002}],
     "tones": [{"at": 39.25, "before": 31.25, "width": 0.12, "hz": 523.25, "minRatio": 20}],
                                              the recording's power at hz in [at, at + width] is at least minRatio
                                              times that in [before, before + width] (a sound that starts at "at")
     "packs": ["../../content/packs/example"], sound-pack folders (relative to the scenario) copied into the fresh
                                              data folder's packs/ before the first launch
     "makesLevels": true,                     the run makes levels of its own (the level maker): like a run with
                                              packs, its sprites are not held to content/sprites.txt
     "clicks": [{"at": 27.55, "minPeak": 0.05}],   an interface click: the recording reaches minPeak within
                                              0.15 s of the tap at game time "at"
     "log": ["text that must appear in log.txt", ...],
     "quitAt": 77.0,                          the input quits the game then: the run (and recording) ends there
     "dumps": [{"file": "d.json", "t": 8.3, "shown": ["Path/Of/Node"], "hidden": ["Path"],
                "texts": {"Path/Of/Label": "Music: OFF"}}],
                                              --dump-scene at t: nodes shown (active with a rectangle), hidden
                                              (the node and all below it inactive or absent), and label texts
     "prefs": {"keys": ["ConsentForm.Answer"], "PLAYER_DATA": {"isMusic": false}},
                                              the data folder's prefs.json after the run: keys stored, and fields
                                              of the player record (the JSON text under "PLAYER_DATA")
     "recordings": {"count": 1, "seconds": 16.0, "matchRecord": true, "except": [[20.9, 21.6]]},
                                              the WAV files the record button left in the data folder's recordings/:
                                              how many, each one's length, and that each equals the run's --record
                                              file sample for sample from the frame its log line names, but for
                                              the game-time windows of interface sounds ("except"); with
                                              "render": true, after the last launch each recording's performance
                                              is rendered with --render: mix.wav must equal the recording, and
                                              the stems summed and limited must match it within 1 LSB
     "then": {...}}                           a second launch in the same data folder (not wiped), with its own
                                              fps, seconds, input, screenshots, dumps, log, prefs, ... checked alike
A layout scenario ("layout" command) names window sizes and steps instead of an input file:
    {"fps": 60, "seed": 7, "seconds": 30, "sizes": ["540x1170", "1280x720"], "steps": "layout-steps.jsonl",
     "shots": [{"name": "menu", "t": 9.6, "minColours": 200,
                "parts": [{"node": "UIManager/CanvasMainMenu/Title", "has": [{"colour": "#FFB627", "share": 0.1}]}]}]}
    Each step is a JSON line that names what it presses by its node path, so one file serves every size:
    {"t": 8.5, "tap": "Path/Of/Button"}, {"t": 11, "drag": "Items/Item0", "to": "Characters/Character0"},
    {"t": 12, "app": "quit"}, {"t": 12, "key": "Home", "action": "down"}, {"t": 12, "text": "typed"},
    {"t": 12, "drop": ["drop/tick.wav"]} (as in an input file, dropped paths relative to the scenario); "ifShown": true skips a step whose node is not shown then. Each node is found
    in a headless run of the steps before it (the same size, fps and seed), dumped just before the step.
    {"t": 9.7, "hover": "Path"} rests the pointer on a node (a hovered button is drawn lighter) until the next step.
    "packs" as for a run (each copied into every fresh data folder, the probe runs' too).
    "minCrewHeight": {"540x1170": 112, ...} is the least height in pixels of the stage's characters at each size.
    "hidden" names nodes that must not be shown. "parts" check colours inside a node's rectangle ("has" with "share": at least that fraction of its
    pixels near the colour; "lacks" with "maxShare": at most that fraction; "meanBelow"/"meanAbove" as for
    regions; "minSize": its rectangle's smaller side in pixels; "labelContrast": its label's contrast against it as drawn). Every shot also checks, from its dump,
    that each active widget and each drawn part of the stage lies inside the window, that no two buttons
    a player can press overlap (a button under a later full-window backdrop cannot be pressed), that no
    sample ad (medium rectangle, banner) lies over a button or a text of ours drawn beneath it or over the
    stage's icons and control buttons, that no text's drawn lines spill out of its rectangle or lie under
    a picture of its own screen drawn after it, and that
    each button's label reads at 4.5:1 or more against the button, both colours taken from the screenshot.
Screenshot regions may also ask for a mean brightness: "meanBelow": 60 or "meanAbove": 120 (0..255).
Paths in a scenario are relative to the scenario file (input) or to --out (outputs).
Only the standard library is used: PNG and WAV are read here.
"""
import argparse
import shutil
import json
import math
import os
import re
import shlex
import signal
import struct
import subprocess
import sys
import time
import wave
import zlib
from array import array


# Reading PNG and WAV

def read_png(path):
    """Returns (width, height, channels, rows) for 8-bit RGB or RGBA, non-interlaced PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, idat, ihdr = 8, [], None
    while pos < len(data):
        (length,) = struct.unpack(">I", data[pos:pos + 4])
        kind = data[pos + 4:pos + 8]
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            ihdr = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if ihdr is None:
        raise ValueError(f"{path}: no IHDR chunk")
    w, h, depth, ctype, _, _, interlace = ihdr
    if depth != 8 or ctype not in (2, 6) or interlace != 0:
        raise ValueError(f"{path}: only 8-bit RGB/RGBA non-interlaced PNG is read (got depth {depth}, type {ctype})")
    ch = 4 if ctype == 6 else 3
    raw = zlib.decompress(b"".join(idat))
    stride = w * ch
    rows, prev, p = [], bytearray(stride), 0
    for _ in range(h):
        ft = raw[p]
        line = bytearray(raw[p + 1:p + 1 + stride])
        p += 1 + stride
        if ft == 1:
            for i in range(ch, stride):
                line[i] = (line[i] + line[i - ch]) & 255
        elif ft == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 255
        elif ft == 3:
            for i in range(stride):
                left = line[i - ch] if i >= ch else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 255
        elif ft == 4:
            for i in range(stride):
                a = line[i - ch] if i >= ch else 0
                b = prev[i]
                c = prev[i - ch] if i >= ch else 0
                pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
                pr = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pr) & 255
        elif ft != 0:
            raise ValueError(f"{path}: bad filter type {ft}")
        rows.append(bytes(line))
        prev = line
    return w, h, ch, rows


def colours(img, rect=None):
    """Distinct RGB colours in the picture or in a rectangle [x, y, w, h] of it."""
    w, h, ch, rows = img
    x0, y0, rw, rh = rect if rect else (0, 0, w, h)
    x1, y1 = min(w, x0 + rw), min(h, y0 + rh)
    seen = set()
    for y in range(max(0, y0), y1):
        row = rows[y]
        for x in range(max(0, x0), x1):
            i = x * ch
            seen.add(row[i:i + 3])
    return len(seen)


def hex_rgb(text):
    t = text.lstrip("#")
    return tuple(int(t[i:i + 2], 16) for i in (0, 2, 4))


def count_near(img, rect, colour, tol):
    """Pixels in the rectangle within tol (on every channel) of the colour."""
    w, h, ch, rows = img
    x0, y0, rw, rh = rect
    r0, g0, b0 = colour
    n = 0
    for y in range(max(0, y0), min(h, y0 + rh)):
        row = rows[y]
        for x in range(max(0, x0), min(w, x0 + rw)):
            i = x * ch
            if abs(row[i] - r0) <= tol and abs(row[i + 1] - g0) <= tol and abs(row[i + 2] - b0) <= tol:
                n += 1
    return n


def mean_brightness(img, rect):
    """Mean of (R + G + B) / 3 over the rectangle."""
    w, h, ch, rows = img
    x0, y0, rw, rh = rect
    total, n = 0, 0
    for y in range(max(0, y0), min(h, y0 + rh)):
        row = rows[y]
        for x in range(max(0, x0), min(w, x0 + rw)):
            i = x * ch
            total += row[i] + row[i + 1] + row[i + 2]
            n += 1
    return total / (3 * n) if n else 0.0


def region_bytes(img, rect):
    w, h, ch, rows = img
    x0, y0, rw, rh = rect
    return b"".join(rows[y][x0 * ch:(x0 + rw) * ch] for y in range(y0, min(h, y0 + rh)))


def read_wav(path):
    """Returns (rate, channels, samples as floats -1..1) of a 16-bit PCM WAV."""
    with wave.open(path, "rb") as f:
        if f.getsampwidth() != 2:
            raise ValueError(f"{path}: expected 16-bit samples, got {8 * f.getsampwidth()}-bit")
        rate, chans, n = f.getframerate(), f.getnchannels(), f.getnframes()
        pcm = array("h")
        pcm.frombytes(f.readframes(n))
    if sys.byteorder != "little":
        pcm.byteswap()
    return rate, chans, pcm


def read_float_wav(path):
    """Returns (rate, channels, samples) of a 32-bit float WAV (format 3)."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise ValueError(f"{path}: not a WAV file")
    at, fmt, body = 12, None, None
    while at + 8 <= len(data):
        tag, size = data[at:at + 4], struct.unpack_from("<I", data, at + 4)[0]
        if tag == b"fmt ":
            fmt = struct.unpack_from("<HHIIHH", data, at + 8)
        elif tag == b"data":
            body = data[at + 8:at + 8 + size]
        at += 8 + size + (size & 1)
    if fmt is None or body is None or fmt[0] != 3 or fmt[5] != 32:
        raise ValueError(f"{path}: expected 32-bit float samples")
    samples = array("f")
    samples.frombytes(body)
    if sys.byteorder != "little":
        samples.byteswap()
    return fmt[2], fmt[1], samples


LIMITER_THRESHOLD = 0.5


def limit(x):
    """The master's soft limiter on one sample (the game's curve, in double)."""
    a = abs(x)
    if a <= LIMITER_THRESHOLD:
        return x
    k = 1.0 - LIMITER_THRESHOLD
    u = (a - LIMITER_THRESHOLD) / k
    return math.copysign(LIMITER_THRESHOLD + k * (u / (1.0 + u)), x)


def to_pcm16(x):
    """The 16-bit value the game stores a float sample as: clamped, scaled by 32767, rounded half away from zero."""
    c = max(-1.0, min(1.0, x)) * 32767.0
    return int(math.floor(c + 0.5)) if c >= 0 else -int(math.floor(-c + 0.5))


def tone_power(wav, t0, width, hz):
    """Goertzel power at hz of the recording's mono mix over [t0, t0 + width]."""
    import math
    rate, chans, pcm = wav
    a, b = int(t0 * rate), int((t0 + width) * rate)
    k = 2 * math.cos(2 * math.pi * hz / rate)
    s1 = s2 = 0.0
    for i in range(a, min(b, len(pcm) // chans)):
        x = sum(pcm[i * chans + ch] for ch in range(chans)) / (chans * 32767.0)
        s1, s2 = x + k * s1 - s2, s1
    return (s1 * s1 + s2 * s2 - k * s1 * s2) / max(1, b - a) ** 2


def window_stats(wav, t0, t1):
    rate, chans, pcm = wav
    a, b = int(t0 * rate) * chans, int(t1 * rate) * chans
    seg = pcm[a:min(b, len(pcm))]
    if len(seg) == 0:
        return 0.0, 0.0, 0
    peak = max(abs(s) for s in seg) / 32767.0
    rms = (sum(s * s for s in seg) / len(seg)) ** 0.5 / 32767.0
    return rms, peak, len(seg) // chans


# Running the executable

def run_mixcrew(exe, args, wrap, data_dir, log_to, env=None, fresh=True, packs=()):
    # A fresh data folder makes every run a first launch, whatever ran before in the same place.
    if fresh:
        shutil.rmtree(data_dir, ignore_errors=True)
        for p in packs:
            shutil.copytree(p, os.path.join(data_dir, "packs", os.path.basename(os.path.normpath(p))))
    cmd = (shlex.split(wrap) if wrap else []) + [exe] + args + ["--data-dir", data_dir]
    started = time.monotonic()
    with open(log_to, "w") as out:
        proc = subprocess.run(cmd, stdout=out, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL, timeout=600,
                              env=None if env is None else {**os.environ, **env})
    wall = time.monotonic() - started
    with open(log_to) as f:
        console = f.read()
    return proc.returncode, wall, console


def scenario_args(sc, base, out, headless):
    args = []
    if headless:
        args.append("--headless")
    if "fps" in sc:
        args += ["--fps", str(sc["fps"])]
    if "seconds" in sc:
        args += ["--seconds", str(sc["seconds"])]
    if "seed" in sc:
        args += ["--seed", str(sc["seed"])]
    if "size" in sc:
        args += ["--size", sc["size"]]
    if "input" in sc:
        args += ["--input", os.path.join(base, sc["input"])]
    if "record" in sc:
        args += ["--record", os.path.join(out, sc["record"])]
    if not headless:
        for s in sc.get("screenshots", []):
            args += ["--screenshot", f"{os.path.join(out, s['file'])}@{s['t']}"]
    for d in sc.get("dumps", []):
        args += ["--dump-scene", f"{os.path.join(out, d['file'])}@{d['t']}"]
    return args


class Checks:
    def __init__(self):
        self.failures = []

    def expect(self, ok, what):
        print(("  ok    " if ok else "  FAIL  ") + what)
        if not ok:
            self.failures.append(what)

    def done(self, title):
        if self.failures:
            print(f"{title}: {len(self.failures)} check(s) failed")
            return 1
        print(f"{title}: all checks passed")
        return 0


def load_scenario(path):
    with open(path) as f:
        return json.load(f), os.path.dirname(os.path.abspath(path))


def log_lines(data_dir):
    with open(os.path.join(data_dir, "log.txt"), encoding="utf-8") as f:
        return f.read().splitlines()


# Checks of one launch's outputs

def read_prefs(data_dir):
    """The data folder's store as {key: int or text}."""
    with open(os.path.join(data_dir, "prefs.json"), encoding="utf-8") as f:
        doc = json.load(f)
    if doc.get("format") != "mixcrew-prefs/1":
        raise ValueError(f"prefs.json: unknown format {doc.get('format')!r}")
    return {k: (v["int"] if "int" in v else v["text"]) for k, v in doc["values"].items()}


def check_prefs(c, want, data, label):
    try:
        store = read_prefs(data)
    except (OSError, ValueError, KeyError) as e:
        c.expect(False, f"{label}prefs.json readable ({e})")
        return
    for key in want.get("keys", []):
        c.expect(key in store, f"{label}prefs.json stores \"{key}\"")
    fields = want.get("PLAYER_DATA")
    if fields:
        text = store.get("PLAYER_DATA")
        try:
            record = json.loads(text) if isinstance(text, str) else None
        except json.JSONDecodeError:
            record = None
        c.expect(isinstance(record, dict), f"{label}prefs.json holds the player record under \"PLAYER_DATA\"")
        if isinstance(record, dict):
            for k, v in fields.items():
                got = record.get(k, "(missing)")
                c.expect(got == v and type(got) is type(v), f"{label}player record {k} = {json.dumps(v)} (stored {json.dumps(got)})")


def check_dump(c, d, out):
    path = os.path.join(out, d["file"])
    if not os.path.exists(path):
        c.expect(False, f"scene dump {d['file']} written")
        return
    with open(path, encoding="utf-8") as f:
        nodes = {n["path"]: n for n in json.load(f)["nodes"]}
    for p in d.get("shown", []):
        n = nodes.get(p)
        c.expect(n is not None and n["active"] and n["rect"] is not None, f"{d['file']} at {d['t']} s: {p} shown")
    for p in d.get("hidden", []):
        up = [q for q, n in nodes.items() if (q == p or q.startswith(p + "/")) and n["active"]]
        c.expect(not up, f"{d['file']} at {d['t']} s: {p} not shown" + (f" ({up[0]} is active)" if up else ""))
    for p, text in d.get("texts", {}).items():
        got = nodes[p]["text"] if p in nodes else None
        c.expect(got == text and nodes[p]["active"], f"{d['file']} at {d['t']} s: {p} reads {text!r} (got {got!r})")


def console_match(console, pattern):
    """The pattern's first match in a run's console output, None when there is none or no file."""
    try:
        with open(console) as f:
            return pattern.search(f.read())
    except OSError:
        return None


ALLOCATION = re.compile(r"allocated per frame[^:]*: median (\d+) B, worst (\d+) B \(frame (\d+)\)")


def check_frame_allocation(c, console, label=""):
    """The run's closing report: its steady frame (the median after the first ten) allocates nothing."""
    m = console_match(console, ALLOCATION)
    c.expect(m is not None, f"{label}the run reports its allocation per frame ({console})")
    if not m:
        return
    what = f"{label}a steady frame allocates nothing: median {m.group(1)} B per frame (worst {m.group(2)} B, frame {m.group(3)})"
    c.expect(m.group(1) == "0", what)


def read_sprite_sizes(path):
    sizes = {}
    with open(path) as f:
        for line in f:
            name, tab, ratio = line.rstrip("\n").rpartition("\t")
            if tab and name:
                sizes[name] = float(ratio)
    return sizes


SHIPPED_SPRITE_SIZES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "sprites.txt")


def check_shipped_sprite_sizes(c, data):
    """A first run makes the game's sprites ahead at the sizes the content ships: none of them drawn
    larger than that, or its first draw would have to make it again (content/sprites.txt is stale)."""
    drawn_path = os.path.join(data, "sprites.txt")
    c.expect(os.path.exists(drawn_path), f"the run remembered the sizes it drew its sprites at ({drawn_path})")
    if not os.path.exists(drawn_path):
        return
    shipped, drawn = read_sprite_sizes(SHIPPED_SPRITE_SIZES), read_sprite_sizes(drawn_path)
    # One step of the raster ladder (2^(1/32)) over it is a pop caught at another frame, not a stale list.
    off = [f"{n} drawn at {r:g}, shipped {shipped.get(n)}" for n, r in sorted(drawn.items())
           if n not in shipped or r > shipped[n] * 2 ** (1 / 32)]
    c.expect(not off, f"content/sprites.txt holds the size of every sprite a first run drew ({len(drawn)} sprites){': ' + '; '.join(off[:5]) if off else ''}")


SPRITE_CACHE = re.compile(r"(\d+) read from the sprite cache, (\d+) written to it")


def check_sprite_cache(c, console, data, label):
    """A later launch draws what the earlier ones rasterised from the data folder's sprite cache, and
    the folder holds whole entries only: the magic, the size, the body's length, the checksum, the
    pixels (no half-written file)."""
    m = console_match(console, SPRITE_CACHE)
    c.expect(m is not None, f"{label}the run reports its sprite cache ({console})")
    if m:
        c.expect(int(m.group(1)) > 0, f"{label}sprites drawn before are read from the sprite cache: {m.group(1)} read, {m.group(2)} written")
    folder = os.path.join(data, "sprites")
    names = os.listdir(folder) if os.path.isdir(folder) else []
    bad = []
    for n in names:
        with open(os.path.join(folder, n), "rb") as f:
            head = f.read(36)
        w, h = struct.unpack_from("<ii", head, 8) if len(head) == 36 else (0, 0)
        body = struct.unpack_from("<q", head, 20)[0] if len(head) == 36 else -1
        if not n.endswith(".rgba") or head[:8] != b"MXBLOB1\0" or body != 4 * w * h \
                or os.path.getsize(os.path.join(folder, n)) != 36 + body:
            bad.append(n)
    c.expect(names and not bad, f"{label}the sprite cache holds {len(names)} whole entries{': not ' + ', '.join(bad[:3]) if bad else ''}")


def check_launch(c, sc, out, data, rc, console, earlier, no_sound_device=False, label=""):
    """Everything a launch's scenario asks of its log, screenshots, recording, dumps and store.
    earlier: the screenshots of the launches before, by file name (a "same" check may name them);
    this launch's are added."""
    c.expect(rc == 0, f"{label}exit code 0 (got {rc}; console in {console})")
    check_frame_allocation(c, console, label)
    lines = log_lines(data) if os.path.exists(os.path.join(data, "log.txt")) else []
    c.expect(len(lines) > 0, f"{label}log.txt written in the data folder")
    for text in sc.get("log", []):
        c.expect(any(text in l for l in lines), f"{label}log has \"{text}\"")
    if "quitAt" in sc:
        stamp = f"[{sc['quitAt']:9.3f}]"
        c.expect(bool(lines) and lines[-1].startswith(stamp) and lines[-1].endswith("quit"),
                 f"{label}log ends with the quit at {sc['quitAt']} s (last line {lines[-1] if lines else None!r})")
    warnings = [l for l in lines if "no sound device" in l]
    if no_sound_device:
        c.expect(len(warnings) == 1, f"{label}one warning for the missing sound device (got {len(warnings)})")
    elif sc.get("sound"):
        c.expect(not warnings, f"{label}the sound device was opened")

    shots = {}
    for s in sc.get("screenshots", []):
        path = os.path.join(out, s["file"])
        if not os.path.exists(path):
            c.expect(False, f"screenshot {s['file']} written")
            continue
        img = read_png(path)
        shots[s["file"]] = img
        n = colours(img)
        c.expect(n >= s.get("minColours", 2), f"{s['file']}: {n} distinct colours (need {s.get('minColours', 2)})")
        for r in s.get("regions", []):
            n = colours(img, r["rect"])
            if "minColours" in r:
                c.expect(n >= r["minColours"], f"{s['file']} {r['name']} {r['rect']}: {n} distinct colours (need {r['minColours']})")
            for want in r.get("has", []):
                k = count_near(img, r["rect"], hex_rgb(want["colour"]), want.get("tol", 24))
                need = want.get("minPixels", 50)
                c.expect(k >= need, f"{s['file']} {r['name']}: {k} pixels near {want['colour']} (need {need})")
            if "meanBelow" in r or "meanAbove" in r:
                m = mean_brightness(img, r["rect"])
                if "meanBelow" in r:
                    c.expect(m < r["meanBelow"], f"{s['file']} {r['name']}: mean brightness {m:.1f} below {r['meanBelow']}")
                if "meanAbove" in r:
                    c.expect(m > r["meanAbove"], f"{s['file']} {r['name']}: mean brightness {m:.1f} above {r['meanAbove']}")
    for d in sc.get("differ", []):
        a, b = shots.get(d["a"]) or earlier.get(d["a"]), shots.get(d["b"]) or earlier.get(d["b"])
        if a is not None and b is not None:
            c.expect(region_bytes(a, d["rect"]) != region_bytes(b, d["rect"]),
                     f"{d['a']} and {d['b']} differ in {d['rect']} ({d.get('why', 'the scene moves')})")
    for d in sc.get("same", []):
        a, b = shots.get(d["a"]) or earlier.get(d["a"]), shots.get(d["b"]) or earlier.get(d["b"])
        c.expect(a is not None and b is not None and region_bytes(a, d["rect"]) == region_bytes(b, d["rect"]),
                 f"{d['a']} and {d['b']} are the same in {d['rect']}")
    earlier.update(shots)
    for d in sc.get("dumps", []):
        check_dump(c, d, out)

    if "record" in sc:
        path = os.path.join(out, sc["record"])
        wav = read_wav(path)
        rate, chans, pcm = wav
        c.expect(rate == 48000 and chans == 2, f"{label}recording is 48 kHz stereo (got {rate} Hz, {chans} channels)")
        length = len(pcm) / chans / rate
        end = sc.get("quitAt", sc.get("seconds"))
        if end is not None:
            c.expect(abs(length - end) < 0.05, f"{label}recording lasts the run: {length:.3f} s for {end} s")
        for w in sc.get("sound", []):
            rms, peak, n = window_stats(wav, w["from"], w["to"])
            c.expect(rms >= w["minRms"], f"{label}sound {w['from']}-{w['to']} s: rms {rms:.4f} (need {w['minRms']}), peak {peak:.3f}")
        for w in sc.get("silence", []):
            rms, peak, n = window_stats(wav, w["from"], w["to"])
            c.expect(n > 0 and peak <= w["maxPeak"], f"{label}silence {w['from']}-{w['to']} s: peak {peak:.4f} (at most {w['maxPeak']})")
        for w in sc.get("tones", []):
            now, then = tone_power(wav, w["at"], w["width"], w["hz"]), tone_power(wav, w["before"], w["width"], w["hz"])
            c.expect(now >= w["minRatio"] * max(then, 1e-12),
                     f"{label}{w['hz']} Hz from {w['at']} s: power {now:.3e} against {then:.3e} from {w['before']} s (need {w['minRatio']}x){' (' + w['why'] + ')' if 'why' in w else ''}")
        for w in sc.get("clicks", []):
            rms, peak, n = window_stats(wav, w["at"], w["at"] + 0.15)
            c.expect(n > 0 and peak >= w["minPeak"], f"{label}click at {w['at']} s: peak {peak:.4f} (need {w['minPeak']})")
    if "recordings" in sc:
        check_recordings(c, sc, out, data, lines, label)
    if "prefs" in sc:
        check_prefs(c, sc["prefs"], data, label)


def check_recordings(c, sc, out, data, lines, label):
    want = sc["recordings"]
    folder = os.path.join(data, "recordings")
    files = sorted(f for f in os.listdir(folder) if f.endswith(".wav")) if os.path.isdir(folder) else []
    c.expect(len(files) == want.get("count", 1), f"{label}{len(files)} recordings in recordings/ (need {want.get('count', 1)}): {files}")
    c.expect(not any(f.endswith(".tmp") for f in os.listdir(folder)) if os.path.isdir(folder) else True,
             f"{label}no temporary file left in recordings/")
    record = read_wav(os.path.join(out, sc["record"])) if want.get("matchRecord") else None
    for name in files:
        rate, chans, pcm = read_wav(os.path.join(folder, name))
        seconds = len(pcm) / max(1, chans) / max(1, rate)
        c.expect(rate == 48000 and chans == 2, f"{label}{name} is 48 kHz stereo (got {rate} Hz, {chans} channels)")
        if "seconds" in want:
            c.expect(abs(seconds - want["seconds"]) < 1e-6, f"{label}{name} lasts {seconds:.6f} s (need {want['seconds']})")
        peak = max((abs(x) for x in pcm), default=0) / 32767.0
        c.expect(peak >= want.get("minPeak", 0.05), f"{label}{name} has the mix in it: peak {peak:.3f}")
        if record is None:
            continue
        m = next((re.search(r"from frame (\d+) to '(.*)'", l) for l in lines if "recording " in l and name in l), None)
        c.expect(m is not None, f"{label}log names the first frame of {name}")
        if m is None:
            continue
        first = int(m.group(1)) * 2
        part = record[2][first:first + len(pcm)]
        # Interface sounds (a button's click) are in the --record file, never in a recording: those
        # game-time windows are left out of the comparison.
        keep = [True] * (len(pcm) // 2)
        for t0, t1 in want.get("except", []):
            for f in range(max(0, int(t0 * 48000) - first // 2), min(len(keep), int(t1 * 48000) - first // 2)):
                keep[f] = False
        diff = None if len(part) == len(pcm) else 0
        if diff is None:
            diff = next((i for i in range(len(pcm)) if keep[i // 2] and part[i] != pcm[i]), None)
        outside = " outside the interface sounds" if want.get("except") else ""
        c.expect(diff is None, f"{label}{name} equals the --record file from frame {m.group(1)}{outside}, sample for sample"
                 + ("" if diff is None else f" (first difference at sample {diff}, lengths {len(part)} and {len(pcm)})"))


def check_render(c, exe, data, out, label):
    """Renders each recording's performance with --render and checks that mix.wav equals the
    recording sample for sample, and that the stems (float, before the limiter) summed, limited and
    stored as 16-bit land within one LSB of each mix sample (float rounding of the sum's order)."""
    folder = os.path.join(data, "recordings")
    files = sorted(f for f in os.listdir(folder) if f.endswith(".wav")) if os.path.isdir(folder) else []
    for i, name in enumerate(files):
        performance = os.path.join(folder, name[:-len(".wav")] + ".performance.jsonl")
        c.expect(os.path.exists(performance), f"{label}{name} has its performance beside it")
        if not os.path.exists(performance):
            continue
        into = os.path.join(out, f"render-{i + 1}")
        shutil.rmtree(into, ignore_errors=True)
        rc, wall, console = run_mixcrew(exe, ["--render", performance, "--out", into], None, data,
                                        os.path.join(out, f"render-{i + 1}-console.txt"), fresh=False)
        print(f"  render of {name}: exit {rc}, {wall:.1f} s wall; {console.strip().splitlines()[0] if console.strip() else ''}")
        c.expect(rc == 0, f"{label}--render {name} exits 0 (got {rc})")
        mix_path = os.path.join(into, "mix.wav")
        if rc != 0 or not os.path.exists(mix_path):
            c.expect(False, f"{label}--render wrote {mix_path}")
            continue
        _, _, recorded = read_wav(os.path.join(folder, name))
        rate, chans, mix = read_wav(mix_path)
        c.expect(rate == 48000 and chans == 2, f"{label}mix.wav is 48 kHz stereo (got {rate} Hz, {chans} channels)")
        diff = None if len(mix) == len(recorded) else 0
        if diff is None:
            diff = next((k for k in range(len(mix)) if mix[k] != recorded[k]), None)
        c.expect(diff is None, f"{label}mix.wav of {name} equals the recording, sample for sample"
                 + ("" if diff is None else f" (first difference at sample {diff}, lengths {len(mix)} and {len(recorded)})"))
        stems_dir = os.path.join(into, "stems")
        stems = sorted(f for f in os.listdir(stems_dir) if f.endswith(".wav")) if os.path.isdir(stems_dir) else []
        c.expect(len(stems) > 0, f"{label}--render wrote {len(stems)} stems: {stems}")
        if not stems:
            continue
        total = [0.0] * len(mix)
        lengths_ok = True
        for stem in stems:
            srate, schans, samples = read_float_wav(os.path.join(stems_dir, stem))
            if srate != 48000 or schans != 2 or len(samples) != len(mix):
                lengths_ok = False
                c.expect(False, f"{label}stem {stem} is 48 kHz stereo as long as the mix (got {srate} Hz, {schans} channels, {len(samples)} samples for {len(mix)})")
                continue
            for k, x in enumerate(samples):
                total[k] += x
        if not lengths_ok:
            continue
        worst, at = 0, None
        for k, x in enumerate(total):
            d = abs(to_pcm16(limit(x)) - mix[k])
            if d > worst:
                worst, at = d, k
        peak = max(abs(x) for x in total)
        c.expect(worst <= 1, f"{label}the {len(stems)} stems of {name} summed and limited give mix.wav within 1 LSB: "
                 f"largest difference {worst} LSB{'' if at is None else f' at sample {at}'}, sum's peak {peak:.3f}")
        c.expect(peak > 0.05, f"{label}the stems hold the mix: their sum peaks at {peak:.3f}")


def keep_log(data, out, i):
    """Copies the launch's log.txt beside its outputs (log-1.txt, ...): the next launch starts a new one."""
    src = os.path.join(data, "log.txt")
    if os.path.exists(src):
        shutil.copyfile(src, os.path.join(out, f"log-{i + 1}.txt"))


def launches(sc):
    """The scenario's launches in order: the first, then each "then" (same data folder)."""
    while sc is not None:
        yield sc
        sc = sc.get("then")


# Commands

def cmd_window(a):
    sc, base = load_scenario(a.scenario)
    os.makedirs(a.out, exist_ok=True)
    data = os.path.join(a.out, "data")
    capture = None
    device_wav = os.path.join(a.out, "device.wav")
    if a.capture_device:
        # What the sound server's null sink is given, recorded from its monitor.
        capture = subprocess.Popen(["parecord", "--device=auto_null.monitor", "--file-format=wav", device_wav],
                                   stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(0.5)
    # No sound device: the sound server is pointed at nothing, so the device cannot open.
    env = {"PULSE_SERVER": "unix:/nonexistent/mixcrew-no-sound"} if a.no_sound_device else None
    c = Checks()
    earlier = {}
    for i, launch in enumerate(launches(sc)):
        label = "" if i == 0 else f"launch {i + 1}: "
        console = os.path.join(a.out, "console.txt" if i == 0 else f"console-{i + 1}.txt")
        # Later launches keep the data folder: they meet what the earlier ones stored.
        rc, wall, text = run_mixcrew(a.exe, scenario_args(launch, base, a.out, False), a.wrap, data, console, env, fresh=i == 0,
                                     packs=[os.path.join(base, p) for p in sc.get("packs", [])])
        print(f"window run{'' if i == 0 else f' (launch {i + 1})'}: exit {rc}, {wall:.1f} s wall")
        for m in re.finditer(r"mixcrew: (\d+ frames in .*|memory peak .*)", text):
            print(f"  {m.group(1)}")
        keep_log(data, a.out, i)
        check_launch(c, launch, a.out, data, rc, console, earlier, a.no_sound_device, label)
        if i == 0 and not sc.get("packs") and not sc.get("makesLevels"):
            check_shipped_sprite_sizes(c, data)
        if i > 0:
            check_sprite_cache(c, console, data, label)
    if any(launch.get("recordings", {}).get("render") for launch in launches(sc)):
        check_render(c, a.exe, data, a.out, "")
    if capture is not None:
        time.sleep(0.5)
        capture.send_signal(signal.SIGINT)
        try:
            capture.wait(timeout=10)
        except subprocess.TimeoutExpired:
            capture.kill()
        ok = os.path.exists(device_wav)
        c.expect(ok, "the sound device's output was captured")
        if ok:
            device = read_wav(device_wav)
            rate, chans, pcm = device
            peak = max((abs(x) for x in pcm), default=0) / 32767.0
            c.expect(peak >= 0.05, f"the sound device played the tones: peak {peak:.3f} over {len(pcm) / max(1, chans) / max(1, rate):.1f} s captured")
            if "record" in sc:
                check_device_level(c, device, read_wav(os.path.join(a.out, sc["record"])))
    return c.done("window scenario")


LEVEL_SPAN = 20.0
MAX_LEVEL_DB = 0.1


def first_onset(wav, threshold=0.01):
    """Seconds to the first sample above the threshold, or None."""
    rate, chans, pcm = wav
    limit = threshold * 32767
    i = next((i for i, x in enumerate(pcm) if abs(x) > limit), None)
    return None if i is None else (i // chans) / rate


def check_device_level(c, device, recording):
    """What the null sink was given plays as loud as the recording: the same stretch of sound, from
    the first onset in each (the device starts later than the game's time 0), within MAX_LEVEL_DB."""
    t_dev, t_rec = first_onset(device), first_onset(recording)
    c.expect(t_dev is not None and t_rec is not None, "the capture and the recording both have sound")
    if t_dev is None or t_rec is None:
        return
    rms_dev, _, n_dev = window_stats(device, t_dev, t_dev + LEVEL_SPAN)
    rms_rec, _, n_rec = window_stats(recording, t_rec, t_rec + LEVEL_SPAN)
    ok = rms_dev > 0 and rms_rec > 0
    db = 20 * math.log10(rms_dev / rms_rec) if ok else float("inf")
    c.expect(ok and abs(db) <= MAX_LEVEL_DB,
             f"the device plays the recording's level: rms {rms_dev:.4f} captured against {rms_rec:.4f} recorded "
             f"over {LEVEL_SPAN:.0f} s from the first onset ({t_dev:.2f} s and {t_rec:.2f} s), {db:+.2f} dB (at most {MAX_LEVEL_DB} dB)")


def wav_frames(path):
    with wave.open(path, "rb") as f:
        return f.getparams(), f.readframes(f.getnframes())


LATE_START = "fell behind the sound device"


def repeat_pair(a, sc, base, mode):
    """Two runs of the scenario (every launch of it) from fresh data folders."""
    c = Checks()
    runs = []
    for i in (1, 2):
        out = os.path.join(a.out, f"{mode}-{i}")
        os.makedirs(out, exist_ok=True)
        data = os.path.join(out, "data")
        logs = []
        for j, launch in enumerate(launches(sc)):
            tag = "" if j == 0 else f" (launch {j + 1})"
            console = os.path.join(out, "console.txt" if j == 0 else f"console-{j + 1}.txt")
            rc, wall, _ = run_mixcrew(a.exe, scenario_args(launch, base, out, a.headless), None if a.headless else a.wrap,
                                      data, console, fresh=j == 0, packs=[os.path.join(base, p) for p in sc.get("packs", [])])
            print(f"{mode} run {i}{tag}: exit {rc}, {wall:.1f} s wall")
            c.expect(rc == 0, f"{mode} run {i}{tag} exits 0")
            check_frame_allocation(c, console, f"{mode} run {i}{tag}: ")
            # Each launch starts its own log.txt: keep this one's lines before the next launch.
            logs.append(log_lines(data) if rc == 0 else [])
            keep_log(data, out, j)
        runs.append((out, logs))
    return c, runs


def cmd_repeat(a):
    sc, base = load_scenario(a.scenario)
    mode = "headless" if a.headless else "window"
    # A window run can fall behind the sound device on a slow frame (a loaded machine); its sounds then
    # start late and the pair cannot match. That is a limit of real time, not a game fault: such a pair
    # is run again, twice at most, and a third disturbed pair fails.
    for attempt in range(1, 4):
        c, runs = repeat_pair(a, sc, base, mode)
        late = any(LATE_START in line for _, logs in runs for log in logs for line in log)
        if c.failures or not late or a.headless or attempt == 3:
            break
        print(f"{mode} repeat: a run fell behind the sound device; running the pair again ({attempt + 1} of 3)")
    if c.failures:
        return c.done(f"{mode} repeat")
    c.expect(not late, f"{mode} runs kept ahead of the sound device")
    (o1, logs1), (o2, logs2) = runs
    for j, (l1, l2, launch) in enumerate(zip(logs1, logs2, launches(sc))):
        tag = "" if j == 0 else f"launch {j + 1}: "
        first = next((i for i, (x, y) in enumerate(zip(l1, l2)) if x != y), None)
        c.expect(l1 == l2, f"{tag}same log lines ({len(l1)} and {len(l2)})" + ("" if first is None else f"; first difference at line {first + 1}: {l1[first]!r} vs {l2[first]!r}"))
        if "record" in launch:
            p1, f1 = wav_frames(os.path.join(o1, launch["record"]))
            p2, f2 = wav_frames(os.path.join(o2, launch["record"]))
            c.expect(p1 == p2, f"{tag}same WAV format and length ({p1.nframes} and {p2.nframes} frames)")
            diff = next((i for i in range(0, min(len(f1), len(f2)), 4) if f1[i:i + 4] != f2[i:i + 4]), None)
            c.expect(f1 == f2, f"{tag}same recording, sample for sample" + ("" if diff is None else f"; first different frame {diff // 4}"))
            if launch.get("sound"):
                c.expect(any(b != 0 for b in f1), f"{tag}the recording is not all silence")
    return c.done(f"{mode} repeat")


# Layout at several window sizes

def load_dump(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def centre(rect):
    x, y, w, h = rect
    return round(x + w / 2), round(y + h / 2)


def layout_packs(sc, base):
    return [os.path.join(base, p) for p in sc.get("packs", [])]


def resolve_steps(a, sc, base, size, work):
    """The steps as input lines for this size: each named node is looked up in a headless run of the
    steps before it, dumped just before the step."""
    with open(os.path.join(base, sc["steps"]), encoding="utf-8") as f:
        steps = [json.loads(l) for l in f if l.strip()]
    os.makedirs(work, exist_ok=True)
    packs = layout_packs(sc, base)
    lines, notes = [], []
    for k, step in enumerate(steps):
        t = step["t"]
        if "drop" in step:  # the files from the scenario's folder, wherever the input is written
            lines.append(dict(step, drop=[os.path.abspath(os.path.join(base, f)) for f in step["drop"]]))
            continue
        if "app" in step or "key" in step or "text" in step:
            lines.append(step)
            continue
        probe = os.path.join(work, f"probe-{k}.json")
        inp = os.path.join(work, f"probe-{k}.jsonl")
        with open(inp, "w") as f:
            f.writelines(json.dumps(l) + "\n" for l in lines)
        args = ["--headless", "--fps", str(sc["fps"]), "--seed", str(sc["seed"]), "--size", size, "--input", inp,
                "--seconds", str(t + 0.1), "--dump-scene", f"{probe}@{t - 0.02:.3f}"]
        rc, _, _ = run_mixcrew(a.exe, args, None, os.path.join(work, "data"), os.path.join(work, "probe-console.txt"), packs=packs)
        nodes = {n["path"]: n for n in load_dump(probe)["nodes"]} if rc == 0 and os.path.exists(probe) else {}
        names = [step.get("tap") or step.get("hover") or step["drag"]] + ([step["to"]] if "to" in step else [])
        found = [nodes.get(p) for p in names]
        if not all(n and n["active"] and n["rect"] for n in found):
            if step.get("ifShown"):
                notes.append(f"step at {t} s skipped: {names[0]} not shown")
                continue
            raise RuntimeError(f"{size}: step at {t} s: {', '.join(names)} not shown in the probe run (exit {rc})")
        x, y = centre(found[0]["rect"])
        if "hover" in step:
            # The pointer rests on it, pressing nothing, until the next step moves it.
            lines.append({"t": t, "pointer": "move", "x": x, "y": y})
            continue
        lines.append({"t": t, "pointer": "down", "x": x, "y": y})
        if "to" in step:
            tx, ty = centre(found[1]["rect"])
            for i, dt in enumerate((0.05, 0.1)):
                f_ = (i + 1) / 2
                lines.append({"t": round(t + dt, 3), "pointer": "move", "x": round(x + (tx - x) * f_), "y": round(y + (ty - y) * f_)})
            lines.append({"t": round(t + 0.25, 3), "pointer": "up", "x": tx, "y": ty})
        else:
            lines.append({"t": round(t + 0.05, 3), "pointer": "up", "x": x, "y": y})
        # Off to the top edge's middle, where nothing can be pressed: a hovered button is drawn
        # lighter, and the shots must show every button as it rests.
        lines.append({"t": round(t + (0.3 if "to" in step else 0.1), 3), "pointer": "move", "x": int(size.split("x")[0]) // 2, "y": 1})
    return lines, notes


def luminance(rgb):
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(v) for v in rgb)
    return 0.2126 * r + 0.7152 * g + 0.0722 * b


def contrast(a, b):
    la, lb = sorted((luminance(a), luminance(b)), reverse=True)
    return (la + 0.05) / (lb + 0.05)


def pixels(img, rect):
    w, h, ch, rows = img
    x0, y0, rw, rh = (round(v) for v in rect)
    out = []
    for y in range(max(0, y0), min(h, y0 + rh)):
        row = rows[y]
        for x in range(max(0, x0), min(w, x0 + rw)):
            i = x * ch
            out.append((row[i], row[i + 1], row[i + 2]))
    return out


def label_contrast(img, button_rect, label_rect):
    """(text colour, button colour, ratio) as rendered. The button's colour is the commonest colour of
    its inner part; the text's is the colour of the glyphs' cores: of the label pixels that stand out
    most from the button, the one furthest from it that occurs more than once (a lone pixel is noise,
    the anti-aliased edges are nearer the button's colour)."""
    x, y, w, h = button_rect
    inner = pixels(img, [x + w * 0.1, y + h * 0.15, w * 0.8, h * 0.7])
    if not inner:
        return None, None, 0.0  # off screen: nothing to read
    counts = {}
    for p in inner:
        counts[p] = counts.get(p, 0) + 1
    bg = max(counts, key=counts.get)
    lx, ly, lw, lh = label_rect
    ix0, iy0 = max(x, lx), max(y, ly)
    ix1, iy1 = min(x + w, lx + lw), min(y + h, ly + lh)
    text = sorted(pixels(img, [ix0, iy0, ix1 - ix0, iy1 - iy0]), key=lambda p: contrast(p, bg))
    top = text[int(len(text) * 0.95):]
    seen = {}
    for p in top:
        seen[p] = seen.get(p, 0) + 1
    cores = [p for p in top if seen[p] > 1]
    if not cores:
        return None, bg, 0.0
    return cores[-1], bg, contrast(cores[-1], bg)


def inside(rect, size):
    x, y, w, h = rect
    return x >= -0.5 and y >= -0.5 and x + w <= size[0] + 0.5 and y + h <= size[1] + 0.5


def overlap(a, b):
    ax, ay, aw, ah = a
    bx, by, bw, bh = b
    return min(ax + aw, bx + bw) - max(ax, bx) > 0.5 and min(ay + ah, by + bh) - max(ay, by) > 0.5


def live_widgets(dump):
    """Active widgets in draw order (canvas sorting order, then tree order), each with the index of the
    last full-window backdrop that takes the pointer drawn above it (None when nothing covers it)."""
    size = dump["screen"]
    order, root_sort = [], {}
    for i, n in enumerate(dump["nodes"]):
        root = n["path"].split("/")[0]
        if "/" not in n["path"] and "Canvas" in n["fields"]:
            root_sort[root] = n["fields"]["Canvas"].get("sortingOrder", 0)
        if n["kind"] == "widget" and n["active"] and n["rect"]:
            order.append((root_sort.get(root, 0), i, n))
    order.sort(key=lambda e: (e[0], e[1]))
    widgets = [n for _, _, n in order]
    backdrops = [k for k, n in enumerate(widgets)
                 if n["fields"].get("Image", {}).get("raycastTarget") and n["rect"][2] >= size[0] - 1 and n["rect"][3] >= size[1] - 1]
    return [(n, any(k > j for k in backdrops)) for j, n in enumerate(widgets)]


STAGE_ROOTS = ("Characters", "Items", "Controlbars", "Speakers")


def check_layout(c, dump, img, tag, crew_floor=0):
    """Widgets inside the window, no two pressable buttons overlapping, and each button label's rendered
    contrast against its button at least 4.5:1. A button under a full-window backdrop cannot be pressed
    and is left out of the overlap and contrast checks."""
    size = dump["screen"]
    widgets = live_widgets(dump)
    out = [n["path"] for n, _ in widgets if not inside(n["rect"], size)]
    c.expect(not out, f"{tag}: every active widget inside the {size[0]}x{size[1]} window" + (f" (not: {', '.join(out[:4])})" if out else ""))
    buttons = [n for n, covered in widgets if "Button" in n["components"] and not covered]
    clash = [(p["path"], q["path"]) for i, p in enumerate(buttons) for q in buttons[i + 1:]
             if not q["path"].startswith(p["path"] + "/") and not p["path"].startswith(q["path"] + "/") and overlap(p["rect"], q["rect"])]
    c.expect(not clash, f"{tag}: no two of the {len(buttons)} pressable buttons overlap" + (f" ({clash[0][0]} and {clash[0][1]})" if clash else ""))
    stage = [n for n in dump["nodes"] if n["kind"] == "object" and n["active"] and n["rect"]
             and n["path"].split("/")[0] in STAGE_ROOTS]
    out = [n["path"] for n in stage if not inside(n["rect"], size)]
    if stage:
        c.expect(not out, f"{tag}: all {len(stage)} drawn parts of the stage inside the window" + (f" (not: {', '.join(out[:4])})" if out else ""))
    check_ads_clear(c, widgets, stage, tag)
    check_text_floor(c, widgets, size, tag)
    check_stage_view(c, dump, tag, crew_floor)
    check_text_overlaps(c, widgets, tag)
    check_text_overflow(c, widgets, tag)
    check_texts_in_view(c, widgets, size, tag)
    labels = {n["path"]: n for n, _ in widgets if n.get("text")}
    for b in buttons:
        for path, lab in labels.items():
            if path.startswith(b["path"] + "/") and path.count("/") == b["path"].count("/") + 1:
                fg, bg, ratio = label_contrast(img, b["rect"], lab["rect"])
                c.expect(ratio >= 4.5, f"{tag}: {lab['text']!r} on {b['path'].split('/')[-1]}: contrast {ratio:.2f}:1 "
                                       f"(text {fg}, button {bg}; need 4.5)")


def text_floor(size):
    """The smallest text height in pixels a window of this size may show: 14 px on a 540 x 1170 window,
    growing with the window (portrait by the smaller of its two ratios to that one, landscape by its
    height over 720), never under 14."""
    w, h = size
    grow = min(w / 540, h / 1170) if h >= w else h / 720
    return 14 * max(1.0, grow)


def check_text_floor(c, widgets, size, tag):
    """Every shown text of ours drawn at least the floor's height, from the dump's drawn text size."""
    floor = text_floor(size)
    # A sample ad is sized in device points, as an ad network draws its own: its text is not ours to size.
    texts = [n for n, _ in widgets if n.get("text") and "textPx" in n and not any(a in n["path"].split("/") for a in AD_NODES)]
    small = sorted(((n["textPx"], n["path"]) for n in texts if n["textPx"] < floor - 0.01))
    c.expect(not small, f"{tag}: all {len(texts)} texts at least {floor:.1f} px high"
                        + (f" (smallest: {', '.join(f'{p} {px:.1f} px' for px, p in small[:3])})" if small else ""))


BACKDROP_FLOOR = 1170 / 1560  # the backdrops draw their floor from this share of their height down


def check_stage_view(c, dump, tag, crew_floor=0):
    """On a shown stage: its characters drawn at least crew_floor px high (the smallest of them), its
    floor in view under the crew (the drawn-apart floor of a wide stage, else the backdrop's own), the
    crew standing on it or above it (its feet at most a quarter of a character into it), the tray in
    view, and the loop ring over the crew's middle."""
    nodes = {n["path"]: n for n in dump["nodes"] if n["active"] and n["rect"]}
    crew = [n["rect"] for p, n in nodes.items() if re.fullmatch(r"Characters/Character\d+", p)]
    if not crew:
        return
    size = dump["screen"]
    if crew_floor:
        small = min(crew, key=lambda r: r[3])
        c.expect(small[3] >= crew_floor, f"{tag}: the characters drawn {small[2]:.0f} x {small[3]:.0f} px or larger (at least {crew_floor} px high)")
    floor = nodes.get("Background/Floor")
    if floor:
        floor_top = floor["rect"][1]
    else:
        bg = next((nodes[p] for p in ("Background/obj_bg_1", "Background/obj_bg_2") if p in nodes), None)
        floor_top = bg["rect"][1] + bg["rect"][3] * BACKDROP_FLOOR if bg else size[1]
    feet = max(r[1] + r[3] for r in crew)
    shown = size[1] - max(0, floor_top)
    c.expect(shown >= 0.1 * size[1] and floor_top >= feet - 0.25 * (feet - min(r[1] for r in crew)),
             f"{tag}: the floor shows {shown:.0f} px high (at least a tenth of the window), from {floor_top:.0f} px, "
             f"not above the crew's feet ({feet:.0f} px)")
    items = [n["rect"] for p, n in nodes.items() if re.fullmatch(r"Items/Item\d+", p)]
    if items:
        c.expect(all(inside(r, size) for r in items), f"{tag}: all {len(items)} tray icons in view")
    ring = nodes.get("UIManager/CanvasGameplay/img_loop")
    if ring:
        mid = (min(r[0] for r in crew) + max(r[0] + r[2] for r in crew)) / 2
        rx = ring["rect"][0] + ring["rect"][2] / 2
        c.expect(abs(rx - mid) <= ring["rect"][2] / 4, f"{tag}: the loop ring's middle ({rx:.0f} px) over the crew's ({mid:.0f} px)")


def spill(n):
    """How far, in pixels, a text's drawn lines reach out of its own rectangle (0 when they fit)."""
    x, y, w, h = n["rect"]
    dx, dy, dw, dh = n["textDrawn"]
    return max(0.0, x - dx, dx + dw - (x + w), y - dy, dy + dh - (y + h))


def check_text_overflow(c, widgets, tag):
    """No shown text whose drawn lines (as the dump lays them out with the window's fonts) spill out of
    its rectangle: a wrapped label grown past its box runs over whatever lies beneath it."""
    texts = [n for n, covered in widgets if not covered and n.get("text") and "textDrawn" in n]
    over = sorted(((spill(n), n) for n in texts if spill(n) > 1.0), key=lambda e: -e[0])
    c.expect(not over, f"{tag}: all {len(texts)} texts drawn inside their boxes"
                       + (" (" + ", ".join(f"{n['path']} {n.get('textLines', 1)} lines, {d:.0f} px out" for d, n in over[:3]) + ")" if over else ""))


def check_texts_in_view(c, widgets, size, tag):
    """No shown text of ours with a picture of its own screen drawn over its lines (as an ad's card once
    hid its subtitle): a full-window backdrop, a thin caret or rule, or a picture the text lies in is
    left out."""
    hidden = []
    for j, (n, covered) in enumerate(widgets):
        if covered or not n.get("text") or "textDrawn" not in n:
            continue
        root = n["path"].split("/")[0]
        over = next((m["path"] for m, _ in widgets[j + 1:] if m["path"].split("/")[0] == root
                     and not n["path"].startswith(m["path"] + "/") and "Image" in m["components"]
                     and m.get("color") and not m["color"].endswith("00")
                     and not (m["rect"][2] >= size[0] - 1 and m["rect"][3] >= size[1] - 1)
                     and min(m["rect"][2], m["rect"][3]) >= n["textPx"] / 4 and overlap(n["textDrawn"], m["rect"])), None)
        if over:
            hidden.append((n["path"], over))
    c.expect(not hidden, f"{tag}: no text hidden under a picture drawn after it"
                         + (" (" + ", ".join(f"{p} under {q}" for p, q in hidden[:3]) + ")" if hidden else ""))


def text_box(n):
    """Where a text's glyphs lie, near enough: its lines' height and a generous width (0.6 of the pixel
    size per character), placed in its rectangle by its alignment."""
    x, y, w, h = n["rect"]
    px, lines = n["textPx"], n["text"].split("\n")
    tall = min(h, px * (1 + 1.15 * (len(lines) - 1)))
    wide = min(w, max(len(l) for l in lines) * px * 0.6)
    align = str(n["fields"].get("Text", {}).get("alignment", "MiddleCenter"))
    left = x if "Left" in align else x + w - wide if "Right" in align else x + (w - wide) / 2
    top = y if "Upper" in align else y + h - tall if "Lower" in align else y + (h - tall) / 2
    return [left, top, wide, tall]


def shadow_pair(p, q):
    """A title and its drop shadow are drawn over each other on purpose."""
    a, b = p.split("/")[-1], q.split("/")[-1]
    return a + "Shadow" == b or b + "Shadow" == a


def check_text_overlaps(c, widgets, tag):
    """No two shown texts of one canvas drawn over each other (a text under a later full-window backdrop
    is left out: a dialog covers it)."""
    boxes = [(n["path"], text_box(n)) for n, covered in widgets if not covered and n.get("text") and "textPx" in n]
    clash = [(p, q) for i, (p, a) in enumerate(boxes) for q, b in boxes[i + 1:]
             if p.split("/")[0] == q.split("/")[0] and not shadow_pair(p, q) and overlap(a, b)]
    c.expect(not clash, f"{tag}: no two of the {len(boxes)} texts drawn over each other" + (f" ({clash[0][0]} and {clash[0][1]})" if clash else ""))


AD_NODES = ("MRecAd", "BannerAd")
PRESSABLE_STAGE_ROOTS = ("Items", "Controlbars")


def check_ads_clear(c, widgets, stage, tag):
    """No sample ad drawn over anything of ours a player presses or reads: a button or a text of a
    screen drawn beneath the ad (dimmed under a dialog or not), or a pressable part of the stage."""
    for j, (ad, _) in enumerate(widgets):
        if ad["path"].split("/")[-1] not in AD_NODES:
            continue
        root = ad["path"].split("/")[0]
        under = [n["path"] for n, _ in widgets[:j] if n["path"].split("/")[0] != root
                 and ("Button" in n["components"] or n.get("text")) and overlap(n["rect"], ad["rect"])]
        under += [n["path"] for n in stage if n["path"].split("/")[0] in PRESSABLE_STAGE_ROOTS and overlap(n["rect"], ad["rect"])]
        c.expect(not under, f"{tag}: {ad['path']} lies over nothing of ours a player presses or reads"
                            + (f" (over: {', '.join(under[:3])})" if under else ""))


def check_parts(c, shot, dump, img, tag):
    nodes = {n["path"]: n for n in dump["nodes"]}
    for part in shot.get("parts", []):
        n = nodes.get(part["node"])
        if not (n and n["active"] and n["rect"]):
            c.expect(False, f"{tag}: {part['node']} shown")
            continue
        # The part as far as it lies in the window (a background reaches past it).
        x0, y0 = max(0, round(n["rect"][0])), max(0, round(n["rect"][1]))
        x1, y1 = min(img[0], round(n["rect"][0] + n["rect"][2])), min(img[1], round(n["rect"][1] + n["rect"][3]))
        rect = [x0, y0, max(0, x1 - x0), max(0, y1 - y0)]
        area = max(1, rect[2] * rect[3])
        for want in part.get("has", []):
            k = count_near(img, rect, hex_rgb(want["colour"]), want.get("tol", 24))
            c.expect(k / area >= want["share"], f"{tag}: {part['node'].split('/')[-1]} has {k / area:.1%} of its pixels near "
                                                f"{want['colour']} (need {want['share']:.1%})")
        for want in part.get("lacks", []):
            k = count_near(img, rect, hex_rgb(want["colour"]), want.get("tol", 24))
            c.expect(k / area <= want["maxShare"], f"{tag}: {part['node'].split('/')[-1]} has {k / area:.1%} of its pixels near "
                                                   f"{want['colour']} (at most {want['maxShare']:.1%})")
        if "labelContrast" in part:
            label = next((x for x in dump["nodes"] if x["active"] and x["rect"] and x.get("text")
                          and x["path"].rsplit("/", 1)[0] == part["node"]), None)
            fg, bg, ratio = label_contrast(img, n["rect"], label["rect"]) if label else (None, None, 0.0)
            c.expect(ratio >= part["labelContrast"], f"{tag}: {part['node'].split('/')[-1]}'s label reads {ratio:.2f}:1 as drawn "
                                                     f"(text {fg}, button {bg}; need {part['labelContrast']})")
        if "minSize" in part:
            w, h = n["rect"][2], n["rect"][3]
            c.expect(min(w, h) >= part["minSize"], f"{tag}: {part['node'].split('/')[-1]} is {w:.0f} x {h:.0f} px (at least {part['minSize']})")
        if "meanBelow" in part:
            m = mean_brightness(img, rect)
            c.expect(m < part["meanBelow"], f"{tag}: {part['node'].split('/')[-1]} mean brightness {m:.1f} below {part['meanBelow']}")
        if "meanAbove" in part:
            m = mean_brightness(img, rect)
            c.expect(m > part["meanAbove"], f"{tag}: {part['node'].split('/')[-1]} mean brightness {m:.1f} above {part['meanAbove']}")


def cmd_layout(a):
    sc, base = load_scenario(a.scenario)
    c = Checks()
    for size in sc["sizes"]:
        out = os.path.join(a.out, size)
        os.makedirs(out, exist_ok=True)
        try:
            lines, notes = resolve_steps(a, sc, base, size, os.path.join(out, "probe"))
        except RuntimeError as e:
            c.expect(False, str(e))
            continue
        for note in notes:
            print(f"  {size}: {note}")
        inp = os.path.join(out, "input.jsonl")
        with open(inp, "w") as f:
            f.writelines(json.dumps(l) + "\n" for l in lines)
        args = ["--fps", str(sc["fps"]), "--seed", str(sc["seed"]), "--size", size, "--input", inp, "--seconds", str(sc["seconds"])]
        for s in sc["shots"]:
            args += ["--screenshot", f"{os.path.join(out, s['name'] + '.png')}@{s['t']}",
                     "--dump-scene", f"{os.path.join(out, s['name'] + '.json')}@{s['t']}"]
        rc, wall, _ = run_mixcrew(a.exe, args, a.wrap, os.path.join(out, "data"), os.path.join(out, "console.txt"), packs=layout_packs(sc, base))
        print(f"layout run {size}: exit {rc}, {wall:.1f} s wall")
        c.expect(rc == 0, f"{size}: exit code 0 (got {rc})")
        for s in sc["shots"]:
            tag = f"{size} {s['name']}"
            png, dump = os.path.join(out, s["name"] + ".png"), os.path.join(out, s["name"] + ".json")
            if not (os.path.exists(png) and os.path.exists(dump)):
                c.expect(False, f"{tag}: screenshot and scene dump written")
                continue
            img, d = read_png(png), load_dump(dump)
            c.expect(img[0] == d["screen"][0] and img[1] == d["screen"][1], f"{tag}: screenshot is {img[0]}x{img[1]}")
            n = colours(img)
            c.expect(n >= s.get("minColours", 2), f"{tag}: {n} distinct colours (need {s.get('minColours', 2)})")
            for p in s.get("hidden", []):
                node = next((x for x in d["nodes"] if x["path"] == p), None)
                c.expect(not (node and node["active"]), f"{tag}: {p} not shown")
            check_layout(c, d, img, tag, sc.get("minCrewHeight", {}).get(size, 0))
            check_parts(c, s, d, img, tag)
    return c.done("layout scenario")


def cmd_speed(a):
    c = Checks()
    os.makedirs(a.out, exist_ok=True)
    data = os.path.join(a.out, "data")
    console = os.path.join(a.out, "console.txt")
    rc, wall, _ = run_mixcrew(a.exe, ["--headless", "--seconds", str(a.seconds)], None, data, console)
    print(f"headless {a.seconds} s of game time: {wall:.2f} s wall")
    c.expect(rc == 0, f"exit code 0 (got {rc})")
    check_frame_allocation(c, console)
    c.expect(wall < a.max_wall, f"wall time {wall:.2f} s under {a.max_wall} s")
    lines = log_lines(data) if os.path.exists(os.path.join(data, "log.txt")) else []
    c.expect(len(lines) > 0 and lines[-1].endswith("quit"), f"log.txt in the data folder ends with the quit ({len(lines)} lines)")
    return c.done("headless speed")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = p.add_subparsers(dest="cmd", required=True)
    for name in ("window", "repeat"):
        s = sub.add_parser(name)
        s.add_argument("scenario")
        s.add_argument("--exe", required=True)
        s.add_argument("--out", required=True)
        s.add_argument("--wrap", default=None, help="command put before the executable, e.g. xvfb-run ...")
        if name == "window":
            s.add_argument("--capture-device", action="store_true", help="also record the PulseAudio null sink's monitor")
            s.add_argument("--no-sound-device", action="store_true", help="run with no sound device: one warning, the game plays on")
        if name == "repeat":
            s.add_argument("--headless", action="store_true")
    s = sub.add_parser("layout")
    s.add_argument("scenario")
    s.add_argument("--exe", required=True)
    s.add_argument("--out", required=True)
    s.add_argument("--wrap", default=None, help="command put before the executable, e.g. xvfb-run ...")
    s = sub.add_parser("speed")
    s.add_argument("--exe", required=True)
    s.add_argument("--out", required=True)
    s.add_argument("--seconds", type=float, default=10)
    s.add_argument("--max-wall", type=float, default=5)
    a = p.parse_args()
    return {"window": cmd_window, "repeat": cmd_repeat, "layout": cmd_layout, "speed": cmd_speed}[a.cmd](a)


if __name__ == "__main__":
    sys.exit(main())
