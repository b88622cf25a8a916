#!/usr/bin/env python3
"""Runs every benchmark of bench/ and prints one table.

Each benchmark class runs in a dotnet process of its own, one after another (so one's JIT and GC
state never touches another's), in BenchmarkDotNet's in-process mode with its own artifacts folder
(generated projects of two runs would collide in bench/bin). The onset session runs in a process of
its own too, and the executable runs once in a window (under Xvfb) for its own count of a frame's
allocation. Takes about 4 to 5 minutes.

    python3 bench/table.py            # everything
    python3 bench/table.py --keep     # also keep the raw BenchmarkDotNet reports (path printed)
"""
import glob
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile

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


def main():
    keep = "--keep" in sys.argv[1:]
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "bench"), "-nologo", "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="mixcrew-bench-")
    rows = []
    for cls in CLASSES:
        artifacts = os.path.join(work, cls)
        run(["--filter", f"*.{cls}.*", "--exporters", "json", "--artifacts", artifacts] + JOBS.get(cls, JOB), cls)
        reports = glob.glob(os.path.join(artifacts, "results", "*-report-full-compressed.json"))
        if len(reports) != 1:
            raise SystemExit(f"{cls}: expected one report in {artifacts}, found {len(reports)}")
        with open(reports[0]) as f:
            benchmarks = json.load(f)["Benchmarks"]
        if not benchmarks:
            raise SystemExit(f"{cls}: the report holds no results")
        medians = {own_key(b): b["Statistics"]["Median"] for b in benchmarks if own_key(b)}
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
    widths = [max(len(r[i]) for r in rows + [head]) for i in range(len(head))]
    line = lambda r: "| " + " | ".join(c.ljust(w) for c, w in zip(r, widths)) + " |"
    print(line(head))
    print("|" + "|".join("-" * (w + 2) for w in widths) + "|")
    for r in rows:
        print(line(r))
    if keep:
        print(f"\nraw reports: {work}")
    else:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
