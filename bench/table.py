#!/usr/bin/env python3
"""Runs every benchmark of bench/ and prints one table.

Each benchmark class runs in a dotnet process of its own, one after another (so one's JIT and GC
state never touches another's), in BenchmarkDotNet's in-process mode with its own artifacts folder
(generated projects of two runs would collide in bench/bin). The onset session runs in a process of
its own too, and the executable runs once in a window (under Xvfb) for its own count of a frame's
allocation. Takes about 5 to 6 minutes.

    python3 bench/table.py            # everything
    python3 bench/table.py --keep     # also keep the raw BenchmarkDotNet reports (path printed)
    python3 bench/table.py --render   # only the offline render rows beside the live mixer's (about 2 minutes)
    python3 bench/table.py --minimised [--runs N] [--exe NAME=EXE ...]
                                      # processor time of a minimised window, the game's (idle menu)
                                      # beside bench/floor's, under a window manager (openbox, xdotool)
    python3 bench/table.py --floor [--runs N] [--before EXE] [--exe NAME=EXE ...]
                                      # only the desktop costs, side by side with bench/floor (about 7
                                      # minutes a run; with --before, that build's too, in the same batch;
                                      # with --exe, the named executables instead of this tree's build,
                                      # e.g. --exe aot=out/release/stage/mixcrew-*-linux-x64/mixcrew)
"""
import glob
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "bench", "bin", "Release", "net10.0", "Bench.dll")
CLASSES = ["StageBenchmarks", "FrameBenchmarks", "RenderListBenchmarks", "MixerBenchmarks", "RecordingBenchmarks",
           "KdTreeBenchmarks", "ContentLoadBenchmarks"]
# Short, fixed-length runs: enough for a stable median, and the whole table in a few minutes.
JOB = ["--inProcess", "--warmupCount", "5", "--iterationCount", "30", "--iterationTime", "400"]
# A content load takes a good part of a second: a few of them give its median.
JOBS = {"ContentLoadBenchmarks": ["--inProcess", "--warmupCount", "2", "--iterationCount", "8"]}


def baseline_key(b):
    """The benchmark a row is compared with, or None. FindClosest against the full scan of the same
    points; the mixer's mixed and compact clips against the same sounds made at 48 kHz beforehand
    (resampled) at as many voices, the other voicings against 7 voices of their own."""
    params = dict(p.split("=", 1) for p in b["Parameters"].split("&") if "=" in p)
    if b["Type"] == "KdTreeBenchmarks":
        return ("KdTreeBenchmarks", "BruteForce", params.get("Just2D"))
    if b["Type"] == "MixerBenchmarks":
        if params.get("Voicing") in ("mixed", "compact"):
            return ("MixerBenchmarks", params.get("Voices"), "resampled")
        return ("MixerBenchmarks", "7", params.get("Voicing"))
    if b["Type"] == "RecordingBenchmarks":
        return ("RecordingBenchmarks", "Plain", params.get("InterfaceVoice"))
    return None


def own_key(b):
    params = dict(p.split("=", 1) for p in b["Parameters"].split("&") if "=" in p)
    if b["Type"] == "KdTreeBenchmarks":
        return ("KdTreeBenchmarks", b["Method"], params.get("Just2D"))
    if b["Type"] == "MixerBenchmarks":
        return ("MixerBenchmarks", params.get("Voices"), params.get("Voicing"))
    if b["Type"] == "RecordingBenchmarks":
        return ("RecordingBenchmarks", b["Method"], params.get("InterfaceVoice"))
    return None


def time_text(ns):
    for unit, scale in (("s", 1e9), ("ms", 1e6), ("us", 1e3)):
        if ns >= scale:
            return f"{ns / scale:.3f} {unit}"
    return f"{ns:.1f} ns"


def bytes_text(n):
    if n is None:
        return "-"
    if n >= 1024 * 1024:
        return f"{n / 1024 / 1024:.2f} MB"
    if n >= 1024:
        return f"{n / 1024:.2f} KB"
    return f"{n} B"


def run(args, what):
    print(f"== {what}", file=sys.stderr, flush=True)
    done = subprocess.run(["dotnet", DLL] + args, cwd=ROOT, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    if done.returncode != 0:
        sys.stderr.write(done.stdout[-4000:])
        raise SystemExit(f"{what} failed with exit code {done.returncode}")
    return done.stdout


WINDOW_SECONDS = 30


def windowed_frame_row():
    """The executable in a window (under Xvfb) for WINDOW_SECONDS of the end-to-end input, as its own
    closing report counts it: the median frame time and the median bytes a frame allocates."""
    name = f"Executable: windowed frame, {WINDOW_SECONDS} s of the e2e input (median after 10 frames)"
    if shutil.which("xvfb-run") is None:
        return [name, "-", "-", "-", "not measured: xvfb-run is not installed"]
    exe = os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "mixcrew")
    print("== windowed run", file=sys.stderr, flush=True)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "App"), "-nologo", "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    data = tempfile.mkdtemp(prefix="mixcrew-bench-window-")
    try:
        done = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x1400x24", exe, "--size", "540x1170", "--fps", "60",
                               "--seconds", str(WINDOW_SECONDS), "--seed", "7", "--data-dir", data,
                               "--input", os.path.join(ROOT, "tests", "e2e", "game-input.jsonl")],
                              cwd=ROOT, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, timeout=300)
    finally:
        shutil.rmtree(data, ignore_errors=True)
    frames = re.search(r"frame time median ([\d.]+) ms", done.stdout)
    alloc = re.search(r"allocated per frame[^:]*: median (\d+) B, worst (\d+) B \(frame (\d+)\)", done.stdout)
    memory = re.search(r"memory peak ([\d.]+ MB)", done.stdout)
    if done.returncode != 0 or not frames or not alloc:
        sys.stderr.write(done.stdout[-4000:])
        raise SystemExit(f"windowed run failed (exit code {done.returncode}) or printed no report")
    return [name, f"{frames.group(1)} ms", bytes_text(int(alloc.group(1))), "-",
            f"worst frame {bytes_text(int(alloc.group(2)))} (frame {alloc.group(3)}), peak resident {memory.group(1) if memory else '?'}"]


FLOOR_SECONDS = 60
# After the boot (the game's designed 7 s, sprites and fonts made), up to just before the run ends.
CPU_FROM, CPU_TO = 10.0, 58.0
SECOND_STAGE = (28.0, 30.0)  # game time of the e2e input's second stage entry (28.57 s), with the frames after it


def mix_code(level, slots, prefix):
    """The mix code of icons `slots` (one per character, -1 for none) on level `level` (see MixCode.cs)."""
    digits_text = "0123456789ABCDEFGHJKMNPQRSTVWXYZ"
    sounds = 0
    for icon in reversed(slots):
        sounds = sounds * 21 + (icon + 1)
    value = 15 * sounds
    digits = []
    for _ in range(7):
        digits.append(value % 32)
        value //= 32
    digits.reverse()
    factor, total = 2, 0
    for i in range(len(digits), -1, -1):
        cp = level % 32 if i == 0 else digits[i - 1]
        addend = factor * cp
        factor = 1 if factor == 2 else 2
        total += addend // 32 + addend % 32
    body = "".join(digits_text[d] for d in digits) + digits_text[(32 - total % 32) % 32]
    return f"{prefix}-{body[:4]}-{body[4:]}"


def tree(pid):
    """The process and all its descendants."""
    children = {}
    for entry in os.listdir("/proc"):
        if entry.isdigit():
            try:
                with open(f"/proc/{entry}/stat") as f:
                    ppid = int(f.read().rsplit(")", 1)[1].split()[1])
                children.setdefault(ppid, []).append(int(entry))
            except (OSError, IndexError, ValueError):
                pass
    out, todo = [], [pid]
    while todo:
        p = todo.pop()
        out.append(p)
        todo.extend(children.get(p, []))
    return out


def sample(pids):
    """Processor seconds (user + system) and resident bytes of the given processes, summed."""
    tick, page = os.sysconf("SC_CLK_TCK"), os.sysconf("SC_PAGE_SIZE")
    cpu = rss = 0
    for p in pids:
        try:
            with open(f"/proc/{p}/stat") as f:
                fields = f.read().rsplit(")", 1)[1].split()
            with open(f"/proc/{p}/statm") as f:
                rss += int(f.read().split()[1]) * page
            cpu += (int(fields[11]) + int(fields[12])) / tick
        except (OSError, IndexError, ValueError):
            pass
    return cpu, rss


def measured(cmd, env, timeout):
    """Runs cmd, sampling its process tree 4 times a second: [(wall s, processor s, resident bytes)] and its output."""
    start = time.monotonic()
    proc = subprocess.Popen(cmd, cwd=ROOT, env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    samples = []
    out = []
    reader = threading.Thread(target=lambda: out.append(proc.stdout.read()))
    reader.start()
    while proc.poll() is None and time.monotonic() - start < timeout:
        cpu, rss = sample(tree(proc.pid))
        samples.append((time.monotonic() - start, cpu, rss))
        time.sleep(0.25)
    if proc.poll() is None:
        proc.kill()
    proc.wait()
    reader.join()
    return samples, "".join(out)


def cpu_share(samples):
    inside = [s for s in samples if CPU_FROM <= s[0] <= CPU_TO]
    if len(inside) < 2:
        return None
    return (inside[-1][1] - inside[0][1]) / (inside[-1][0] - inside[0][0])


def peak(samples):
    return max((s[2] for s in samples), default=None)


class Desktop:
    """An Xvfb display and a sound server of our own for the batch (with a window manager: windows can
    be minimised)."""

    def __init__(self, manager=False):
        self.manager = manager
        self.wm = None

    def __enter__(self):
        read, write = os.pipe()
        self.xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1400x24", "-nolisten", "tcp"],
                                     pass_fds=[write], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        with os.fdopen(read) as f:
            display = f.readline().strip()
        self.runtime = tempfile.mkdtemp(prefix="mixcrew-bench-pulse-")
        self.env = dict(os.environ, DISPLAY=f":{display}", XDG_RUNTIME_DIR=self.runtime)
        if shutil.which("pulseaudio"):
            subprocess.run(["pulseaudio", "-D", "--exit-idle-time=-1"], env=self.env, check=False)
        if self.manager:
            self.wm = subprocess.Popen(["openbox"], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            while subprocess.run(["wmctrl", "-m"], env=self.env, capture_output=True).returncode != 0:
                time.sleep(0.1)
        return self

    def __exit__(self, *exc):
        if self.wm:
            self.wm.terminate()
            self.wm.wait()
        if shutil.which("pulseaudio"):
            subprocess.run(["pulseaudio", "--kill"], env=self.env, check=False)
        self.xvfb.terminate()
        self.xvfb.wait()
        shutil.rmtree(self.runtime, ignore_errors=True)


def game_runs(exe, desk, work, name):
    """One round of the game's measurements: idle menu and full stage (warm), first launch, second stage entry."""
    env = desk.env
    warm = os.path.join(work, f"{name}-warm")
    if not os.path.isdir(warm):  # consent answered and the caches filled, as a player's second launch
        subprocess.run([exe, "--data-dir", warm, "--fps", "60", "--seed", "7", "--seconds", "9.5",
                        "--input", os.path.join(ROOT, "tests", "e2e", "game-input.jsonl")],
                       cwd=ROOT, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
    small = ["--size", "432x936", "--seconds", str(FLOOR_SECONDS)]
    print(f"== {name}: idle menu", file=sys.stderr, flush=True)
    idle, _ = measured([exe, "--data-dir", warm] + small, env, FLOOR_SECONDS + 60)
    print(f"== {name}: full stage", file=sys.stderr, flush=True)
    stage, _ = measured([exe, "--data-dir", warm, "--mix", mix_code(0, [0, 1, 2, 3, 5, 6, 7], "SP")] + small, env, FLOOR_SECONDS + 60)
    print(f"== {name}: first launch", file=sys.stderr, flush=True)
    fresh = tempfile.mkdtemp(prefix="mixcrew-bench-first-", dir=work)
    first, _ = measured([exe, "--data-dir", fresh, "--size", "432x936", "--seconds", "30"], env, 120)
    print(f"== {name}: second stage entry", file=sys.stderr, flush=True)
    fresh = tempfile.mkdtemp(prefix="mixcrew-bench-entry-", dir=work)
    times = os.path.join(fresh, "frames.txt")
    measured([exe, "--data-dir", os.path.join(fresh, "data"), "--size", "540x1170", "--fps", "60", "--seed", "7",
              "--seconds", str(SECOND_STAGE[1] + 1), "--input", os.path.join(ROOT, "tests", "e2e", "game-input.jsonl")],
             dict(env, MIXCREW_FRAME_TIMES=times), 120)
    worst = None
    if os.path.exists(times):
        with open(times) as f:
            frames = [tuple(map(float, line.split())) for line in f if line.strip()]
        worst = max((ms for t, ms in frames if SECOND_STAGE[0] <= t <= SECOND_STAGE[1]), default=None)
    return {"idle cpu": cpu_share(idle), "stage cpu": cpu_share(stage), "warm memory": peak(idle),
            "first memory": peak(first), "entry frame": worst}


def floor_run(exe, desk):
    print("== floor", file=sys.stderr, flush=True)
    samples, out = measured([exe, "--size", "432x936", "--seconds", str(FLOOR_SECONDS)], desk.env, FLOOR_SECONDS + 60)
    worst = re.search(r"worst ([\d.]+) ms", out)
    cpu = cpu_share(samples)
    return {"idle cpu": cpu, "stage cpu": cpu, "warm memory": peak(samples), "first memory": peak(samples),
            "entry frame": float(worst.group(1)) if worst else None}


FLOOR_ROWS = [("idle cpu", "CPU, idle menu, 60 s real time (of a core, 10-58 s)", "cpu", 1.2),
              ("stage cpu", "CPU, full stage, 7 characters (of a core, 10-58 s)", "cpu", 1.5),
              ("warm memory", "peak memory, 60 s window, 432x936, warm (process tree)", "mem", 1.0),
              ("first memory", "process tree, first launch (peak, 30 s)", "mem", 1.6),
              ("entry frame", "worst frame at the second stage entry (e2e input, 28-30 s)", "ms", None)]


def print_table(head, rows):
    widths = [max(len(r[i]) for r in rows + [head]) for i in range(len(head))]
    line = lambda r: "| " + " | ".join(c.ljust(w) for c, w in zip(r, widths)) + " |"
    print(line(head))
    print("|" + "|".join("-" * (w + 2) for w in widths) + "|")
    for r in rows:
        print(line(r))


def spread(values, kind):
    values = sorted(v for v in values if v is not None)
    if not values:
        return "-"
    text = {"cpu": lambda v: f"{100 * v:.1f} %", "mem": lambda v: f"{v / 1048576:.1f} MiB", "ms": lambda v: f"{v:.1f} ms"}[kind]
    return f"{text(values[0])} / {text(median(values))} / {text(values[-1])}"


def median(values):
    values = sorted(v for v in values if v is not None)
    if not values:
        return None
    return values[len(values) // 2] if len(values) % 2 else (values[len(values) // 2 - 1] + values[len(values) // 2]) / 2


def floor_table(runs, before, named):
    """The desktop costs of the game (and of a build given with --before) beside bench/floor's, in
    alternating runs on one display and sound server: min / median / max, and the ratio of medians.
    Named executables, when given, are measured instead of this tree's build."""
    for project in ("bench/floor",) if named else ("src/App", "bench/floor"):
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, project), "-nologo", "-v", "q"], check=True,
                       stdout=subprocess.DEVNULL)
    programs = [(n, os.path.abspath(e)) for n, e in named] or [("game", os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "mixcrew"))]
    if before:
        programs.insert(0, ("before", os.path.abspath(before)))
    floor = os.path.join(ROOT, "bench", "floor", "bin", "Release", "net10.0", "floor")
    work = tempfile.mkdtemp(prefix="mixcrew-bench-floor-")
    results = {name: [] for name, _ in programs}
    results["floor"] = []
    try:
        with Desktop() as desk:
            for r in range(runs):
                print(f"== round {r + 1} of {runs}", file=sys.stderr, flush=True)
                order = programs if r % 2 == 0 else list(reversed(programs))
                results["floor"].append(floor_run(floor, desk))
                for name, exe in order:
                    results[name].append(game_runs(exe, desk, work, name))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    names = [n for n, _ in programs]
    head = ["figure (min / median / max)"] + names + ["floor"] + [f"{n} / floor" for n in names] + ["goal"]
    rows = []
    for key, title, kind, goal in FLOOR_ROWS:
        row = [title] + [spread([x[key] for x in results[n]], kind) for n in names + ["floor"]]
        base = median([x[key] for x in results["floor"]])
        for n in names:
            m = median([x[key] for x in results[n]])
            row.append(f"{m / base:.2f}x" if m is not None and base and kind != "ms" else "-")
        row.append(f"<= {goal}x" if goal else "< 33 ms")
        rows.append(row)
    print_table(head, rows)


# The offline render (RenderBenchmarks): a performance of RENDER_SECONDS rendered as `mixcrew --render`
# does, the mix alone and with its 7 stems, each as times real time beside the live mixer's (a second
# of 7 voices through Render, as the sound device pulls it) measured in the same run.
RENDER_SECONDS = 37 * 8  # RenderBenchmarks.Seconds
LIVE_MIXER = ("MixerBenchmarks", "7", "mono48k")
# A render takes seconds: its class's own job (a warm-up and three renders, in a process of its own;
# any job given here would run beside it, not instead). A quicker mixer job when only the render rows
# are asked for.
RENDER_JOB = []
QUICK_MIXER_JOB = ["--inProcess", "--warmupCount", "2", "--iterationCount", "6", "--iterationTime", "250"]


def report(cls, artifacts):
    reports = glob.glob(os.path.join(artifacts, "results", "*-report-full-compressed.json"))
    if len(reports) != 1:
        raise SystemExit(f"{cls}: expected one report in {artifacts}, found {len(reports)}")
    with open(reports[0]) as f:
        benchmarks = json.load(f)["Benchmarks"]
    if not benchmarks:
        raise SystemExit(f"{cls}: the report holds no results")
    return benchmarks


def render_rows(work, medians):
    """The render rows: its median, times real time, and the ratio of its cost per second of sound to
    the live mixer's (medians holds the live mixer's row, by own_key)."""
    cls = "RenderBenchmarks"
    artifacts = os.path.join(work, cls)
    run(["--filter", f"*.{cls}.*", "--exporters", "json", "--artifacts", artifacts] + RENDER_JOB, cls)
    live = medians.get(LIVE_MIXER)
    rows = []
    if live:
        rows.append(["Render: the live mixer, 7 voices (MixerBenchmarks, this run)", time_text(live), "-", "1.00 (baseline)",
                     f"{1e9 / live:.0f}x real time"])
    for b in sorted(report(cls, artifacts), key=lambda b: b["Parameters"]):
        median = b["Statistics"]["Median"]
        stems = "Stems=True" in b["Parameters"]
        name = f"Render: a {RENDER_SECONDS / 60:.0f}-minute performance, {'mix and 7 stems' if stems else 'mix alone'}"
        ratio = f"{median / RENDER_SECONDS / live:.2f}" if live else "-"
        rows.append([name, time_text(median), "-", ratio, f"{RENDER_SECONDS * 1e9 / median:.0f}x real time"])
    return rows


def render_table():
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "bench"), "-nologo", "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="mixcrew-bench-")
    try:
        artifacts = os.path.join(work, "MixerBenchmarks")
        run(["--filter", "*.MixerBenchmarks.*", "--exporters", "json", "--artifacts", artifacts] + QUICK_MIXER_JOB, "MixerBenchmarks")
        medians = {own_key(b): b["Statistics"]["Median"] for b in report("MixerBenchmarks", artifacts)}
        print_table(["Benchmark", "Median", "Allocated", "Ratio (per second of sound)", "Times real time"], render_rows(work, medians))
    finally:
        shutil.rmtree(work, ignore_errors=True)


MINIMISED_AT, MINIMISED_FROM, MINIMISED_TO = 12.0, 14.0, 34.0  # wall seconds from the launch


def minimised_share(cmd, env, title):
    """Launches cmd, minimises its window (titled title) MINIMISED_AT s in, and returns the processor
    share of its process tree over MINIMISED_FROM to MINIMISED_TO s; then ends it."""
    start = time.monotonic()
    proc = subprocess.Popen(cmd, cwd=ROOT, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        def at(t):
            time.sleep(max(0.0, start + t - time.monotonic()))
        at(MINIMISED_AT)
        found = subprocess.run(["xdotool", "search", "--name", f"^{title}$"], env=env, capture_output=True, text=True).stdout.split()
        if not found or proc.poll() is not None:
            return None
        subprocess.run(["xdotool", "windowminimize", found[0]], env=env, check=True)
        at(MINIMISED_FROM)
        cpu0, t0 = sample(tree(proc.pid))[0], time.monotonic()
        at(MINIMISED_TO)
        cpu1, t1 = sample(tree(proc.pid))[0], time.monotonic()
        return (cpu1 - cpu0) / (t1 - t0) if proc.poll() is None else None
    finally:
        proc.terminate()
        try:
            proc.wait(timeout=30)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()


def minimised_table(runs, named):
    """The processor share of a minimised window: the game's idle menu (a warm data folder) and
    bench/floor's, alternating, min / median / max."""
    missing = [t for t in ("openbox", "wmctrl", "xdotool") if shutil.which(t) is None]
    if missing:
        raise SystemExit(f"--minimised needs a window manager and its tools: install {' '.join(missing)}")
    for project in ("bench/floor",) if named else ("src/App", "bench/floor"):
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, project), "-nologo", "-v", "q"], check=True,
                       stdout=subprocess.DEVNULL)
    programs = [(n, os.path.abspath(e)) for n, e in named] or [("game", os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "mixcrew"))]
    floor = os.path.join(ROOT, "bench", "floor", "bin", "Release", "net10.0", "floor")
    work = tempfile.mkdtemp(prefix="mixcrew-bench-minimised-")
    results = {name: [] for name, _ in programs + [("floor", floor)]}
    try:
        with Desktop(manager=True) as desk:
            for r in range(runs):
                print(f"== round {r + 1} of {runs}", file=sys.stderr, flush=True)
                order = programs if r % 2 == 0 else list(reversed(programs))
                results["floor"].append(minimised_share([floor, "--size", "432x936", "--seconds", "60"], desk.env, "floor"))
                for name, exe in order:
                    warm = os.path.join(work, name)
                    if not os.path.isdir(warm):  # consent answered and the caches filled
                        subprocess.run([exe, "--data-dir", warm, "--fps", "60", "--seed", "7", "--seconds", "9.5",
                                        "--input", os.path.join(ROOT, "tests", "e2e", "game-input.jsonl")],
                                       cwd=ROOT, env=desk.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
                    results[name].append(minimised_share([exe, "--data-dir", warm, "--size", "432x936", "--seconds", "60"], desk.env, "MixCrew"))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    head = ["figure (min / median / max)"] + list(results) + ["goal"]
    print_table(head, [[f"CPU, minimised, {MINIMISED_FROM:.0f}-{MINIMISED_TO:.0f} s (of a core)"]
                       + [spread(v, "cpu") for v in results.values()] + ["<= 2 %"]])


def main():
    argv = sys.argv[1:]
    if "--render" in argv:
        render_table()
        return
    runs = int(argv[argv.index("--runs") + 1]) if "--runs" in argv else 3
    named = [tuple(argv[i + 1].split("=", 1)) for i, a in enumerate(argv) if a == "--exe" and i + 1 < len(argv)]
    if any(len(n) != 2 for n in named):
        raise SystemExit("--exe takes NAME=EXE")
    if "--minimised" in argv:
        minimised_table(runs, named)
        return
    if "--floor" in argv:
        before = argv[argv.index("--before") + 1] if "--before" in argv else None
        floor_table(runs, before, named)
        return
    keep = "--keep" in sys.argv[1:]
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "bench"), "-nologo", "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="mixcrew-bench-")
    rows = []
    all_medians = {}
    for cls in CLASSES:
        artifacts = os.path.join(work, cls)
        run(["--filter", f"*.{cls}.*", "--exporters", "json", "--artifacts", artifacts] + JOBS.get(cls, JOB), cls)
        benchmarks = report(cls, artifacts)
        medians = {own_key(b): b["Statistics"]["Median"] for b in benchmarks if own_key(b)}
        all_medians.update(medians)
        # The mixer by voicing, then by voice count (mixed and compact compare with resampled, listed after them).
        benchmarks.sort(key=lambda b: (own_key(b)[2], int(own_key(b)[1])) if b["Type"] == "MixerBenchmarks" else ("", 0))
        for b in benchmarks:
            median = b["Statistics"]["Median"]
            base = baseline_key(b)
            ratio = "-"
            if base is not None and base != own_key(b) and base in medians:
                ratio = f"{median / medians[base]:.2f}"
            elif base is not None and base == own_key(b):
                ratio = "1.00 (baseline)"
            name = b["MethodTitle"].strip("'")
            if b["Parameters"]:
                name += " [" + b["Parameters"].replace("&", ", ") + "]"
            rows.append([f"{cls.replace('Benchmarks', '')}: {name}", time_text(median),
                         bytes_text(b["Memory"]["BytesAllocatedPerOperation"]), ratio, ""])

    rows += render_rows(work, all_medians)

    onsets = [json.loads(line) for line in run(["onsets"], "onset session").splitlines() if line.startswith("{")]
    if len(onsets) != 5:
        raise SystemExit(f"onset session printed {len(onsets)} results, expected 5")
    for o in onsets:
        frames = "uneven frames" if o["Frames"] == "jittered" else "fixed 1/60 s frames"
        what = "game stage, 7 sounds, drift-free" if o["Mode"] == "stage drift-free" else f"{o['Mode']} waits"
        rows.append([f"Onsets: 100 loops, {what}, {frames}", "-", "-", "-",
                     f"max {o['MaxError']} / mean {o['MeanError']:.1f} samples ({o['Onsets']} onsets)"])

    rows.append(windowed_frame_row())

    head = ["Benchmark", "Median", "Allocated", "Ratio", "Onset error / notes"]
    print_table(head, rows)
    if keep:
        print(f"\nraw reports: {work}")
    else:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
