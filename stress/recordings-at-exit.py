#!/usr/bin/env python3
"""
Ends the program at random moments while it records: N runs (default 200) of TestingVideoRecording
over --host stdio; each starts a recording once the scene is ready, lets it run a random time, and
then ends the run one of four ways (stdin closed while recording, RecordStop and stdin closed at
once, Ctrl+C, --frames reached). Every run must end with exit code 0, send exactly one
LMHostBridgeRecordFinished and leave a playable file (ffprobe: a video and an audio stream).

  stress/recordings-at-exit.py [N] [--jobs J]      (needs an X display or runs without pixels; ffprobe)
"""
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time
from concurrent.futures import ThreadPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import common  # noqa: E402

WAYS = ["stdin closed", "stop then stdin closed", "ctrl+c", "frames reached"]


def send(p, obj):
    p.stdin.write((json.dumps(obj) + "\n").encode())
    p.stdin.flush()


def one_run(i, root, rng):
    way = WAYS[i % len(WAYS)]
    folder = os.path.join(root, f"run{i}")
    os.makedirs(folder)
    args = ["--host", "stdio", "--headless", "--scene", "TestingVideoRecording", "--microphone", "tone"]
    if way == "frames reached":
        # Real time: the recording starts about a second in and the frame count ends the run during it.
        args += ["--frames", str(rng.randint(80, 200))]
    p = common.start(args, folder)
    lines = []
    seen = threading.Event()
    started = threading.Event()

    def read():
        for raw in p.stdout:
            line = raw.decode("utf-8", "replace").rstrip("\n")
            lines.append(line)
            if "LMHostBridgeSceneReady" in line:
                seen.set()
            if "LMHostBridgeRecordStarted" in line:
                started.set()

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    problem = None
    try:
        if not seen.wait(60):
            problem = "never ready"
        else:
            send(p, {"call": "NativeMessage", "arg": {"messageID": "RecordStart"}})
            if not started.wait(30):
                problem = "recording never started"
            elif way != "frames reached":
                time.sleep(rng.uniform(0.05, 1.5))
                if way == "stop then stdin closed":
                    send(p, {"call": "NativeMessage", "arg": {"messageID": "RecordStop"}})
                if way == "ctrl+c":
                    p.send_signal(signal.SIGINT)
        try:
            p.stdin.close()
        except BrokenPipeError:
            pass
        code = p.wait(120)
    except subprocess.TimeoutExpired:
        p.kill()
        code = "hung"
    reader.join(10)
    finished = [json.loads(l)["payload"] for l in lines if "LMHostBridgeRecordFinished" in l]
    errors = [l for l in lines if "LMHostBridgeRecordError" in l]
    if problem is None and code != 0:
        problem = f"exit {code}"
    if problem is None and len(finished) != 1:
        problem = f"{len(finished)} RecordFinished, errors {errors}"
    playable = False
    if finished:
        probe = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "stream=codec_type", "-of", "csv=p=0", finished[0]],
                               capture_output=True, text=True)
        kinds = sorted(probe.stdout.split())
        playable = probe.returncode == 0 and kinds == ["audio", "video"]
        if problem is None and not playable:
            problem = f"not playable: {probe.stderr.strip() or kinds}"
    return way, problem, len(finished), playable


def main():
    n = int(next((a for a in sys.argv[1:] if a.isdigit()), 200))
    jobs = int(sys.argv[sys.argv.index("--jobs") + 1]) if "--jobs" in sys.argv else 4
    if shutil.which("ffprobe") is None:
        sys.exit("ffprobe is needed to check the files (apt-get install ffmpeg)")
    common.ensure_built()
    root = tempfile.mkdtemp(prefix="lumaron-stress-rec-")
    rng = random.Random(9)
    seeds = [rng.randrange(1 << 30) for _ in range(n)]
    print(f"{n} runs, {jobs} at a time; {common.load()}", flush=True)
    t0 = time.time()
    with ThreadPoolExecutor(jobs) as pool:
        results = list(pool.map(lambda i: one_run(i, root, random.Random(seeds[i])), range(n)))
    failures = [(i, w, p) for i, (w, p, _, _) in enumerate(results) if p]
    finished = sum(r[2] for r in results)
    playable = sum(1 for r in results if r[3])
    for way in WAYS:
        mine = [r for r in results if r[0] == way]
        print(f"  {way}: {len(mine)} runs, {sum(1 for r in mine if not r[1])} good")
    print(f"{n} runs in {time.time() - t0:.0f} s: {finished} LMHostBridgeRecordFinished, {playable} playable files, "
          f"{len(failures)} failed; {common.load()}")
    for i, w, p in failures[:20]:
        print(f"  run {i} ({w}): {p}; see {root}/run{i}/stderr.txt")
    if not failures:
        shutil.rmtree(root, ignore_errors=True)
    sys.exit(1 if failures else 0)


if __name__ == "__main__":
    main()
