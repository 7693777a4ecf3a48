#!/usr/bin/env python3
"""
Feeds mutated host lines to a few long-running programs: N lines in all (default 50,000) over P
processes (default 4), --host stdio, headless. The lines are good calls for every scene and every
host message, mutated (bytes flipped, cut, doubled, lone surrogate escapes, invalid UTF-8, deep
nesting, huge lines, wrong types, CRLF, NUL, empty lines). Every 500 lines a liveness call goes in
and its answer must come back within 20 s. Checks: no crash, no hang (each process ends within
120 s of its stdin closing, with exit code 0), and every stdout line is a JSON object.

  stress/host-fuzz.py [N] [--procs P] [--display]   (without --display: logic only, no pixels)
"""
import json
import os
import random
import shutil
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import common  # noqa: E402

SCENES = ["EmptyScene", "TestingVideoRecording", "LMBundlerTest", "CorvaleShow", "FloorContent", "GreyholmeKnight",
          "Vivix", "MuralCapture", "DeviceImageTracker", "Sprout", "Nope"]
MESSAGES = ["RecordStart", "RecordStop", "ArtworkSync", "ArtworkEnabled", "ArtworkIndex", "LoadScene", "vivix_pfp_id",
            "vivix_lighting_value", "vivix_background_value", "SceneIndex", "Unknown"]


def good_line(rng):
    if rng.random() < 0.3:
        arg = {"sceneName": rng.choice(SCENES), "assetsRoot": rng.choice(["", "/tmp", "/dev/zero", "/nonexistent", "../../.."]),
               "configJson": rng.choice(["", "{}", "{\"scenes\":[]}", "[1,2]"]), "qrcode": rng.random() < 0.5,
               "watermarkPath": rng.choice(["", "/dev/zero", "/etc/hostname"])}
        call = "LoadScene"
    else:
        arg = {"messageID": rng.choice(MESSAGES), "valueString": rng.choice(["", "x", "{\"sceneName\":\"EmptyScene\"}"]),
               "valueInt": rng.choice([0, 1, -1, 2 ** 31 - 1]), "valueBool": rng.random() < 0.5, "valueFloat": rng.random()}
        call = "NativeMessage"
    as_text = rng.random() < 0.5
    return json.dumps({"call": call, "arg": json.dumps(arg) if as_text else arg})


def mutate(line, rng):
    b = bytearray(line.encode())
    kind = rng.randrange(14)
    if kind == 0 and b:                       # flip bytes
        for _ in range(rng.randint(1, 4)):
            b[rng.randrange(len(b))] = rng.randrange(256)
    elif kind == 1 and b:                     # cut
        b = b[:rng.randrange(len(b))]
    elif kind == 2:                           # lone surrogates
        s = line.replace("\"x\"", "\"\\ud800\"").replace("EmptyScene", "\\udc00Empty")
        b = bytearray(s.encode())
    elif kind == 3:                           # invalid UTF-8
        at = rng.randrange(len(b) + 1)
        b[at:at] = bytes([0xC3]) if rng.random() < 0.5 else bytes([0xFF, 0xFE])
    elif kind == 4:                           # deep nesting
        depth = rng.choice([63, 64, 65, 1000])
        b = bytearray(("{\"call\":\"NativeMessage\",\"arg\":" + "[" * depth + "]" * depth + "}").encode())
    elif kind == 5:                           # huge line, around the limit
        size = rng.choice([(1 << 20) - 1, 1 << 20, (1 << 20) + 1, 3 << 20])
        head = b"{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\",\"p\":\""
        tail = b"\"}}"
        b = bytearray(head + b"x" * max(0, size - len(head) - len(tail)) + tail)
    elif kind == 6:                           # wrong types
        s = line.replace("\"valueInt\": 0", "\"valueInt\": 2.0").replace("\"valueString\": \"\"", "\"valueString\": {\"a\": 1}")
        s = s.replace("\"qrcode\": false", "\"qrcode\": \"no\"")
        b = bytearray(s.encode())
    elif kind == 7:
        b += b"\r"                            # CRLF
    elif kind == 8 and b:
        b[rng.randrange(len(b))] = 0          # NUL
    elif kind == 9:
        b = bytearray()                       # empty
    elif kind == 10:
        b = b + b                             # doubled
    elif kind == 11:
        b = bytearray(rng.choice([b"null", b"[]", b"\"LoadScene\"", b"{}", b"{\"call\":\"LoadScene\",\"arg\":null}", b"{\"call\":1}"]))
    # 12, 13: unchanged good lines
    return bytes(b).replace(b"\n", b" ")


def run_process(index, lines, root, display, report):
    folder = os.path.join(root, f"p{index}")
    os.makedirs(folder)
    p = common.start(["--host", "stdio", "--headless", "--fixed-dt", "0.0166667"], folder, display=display)
    bad_stdout, answered = [], set()
    gate = threading.Condition()

    def read():
        for raw in p.stdout:
            text = raw.decode("utf-8", "replace").rstrip("\n")
            try:
                obj = json.loads(text)
                ok = isinstance(obj, dict)
            except ValueError:
                ok = False
            if not ok:
                bad_stdout.append(text[:200])
                continue
            payload = obj.get("payload") or ""
            if payload.startswith("Unable to load scene - alive-"):
                with gate:
                    answered.add(payload.rsplit("-", 1)[1])
                    gate.notify_all()

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    problem = None
    slowest = 0.0
    code = None
    try:
        for k, line in enumerate(lines):
            p.stdin.write(line + b"\n")
            if k % 500 == 499:
                token = str(k)
                p.stdin.write(json.dumps({"call": "LoadScene", "arg": {"sceneName": f"alive-{token}"}}).encode() + b"\n")
                p.stdin.flush()
                t0 = time.time()
                with gate:
                    if not gate.wait_for(lambda: token in answered, timeout=20):
                        problem = f"no answer to the liveness call after line {k + 1}"
                        break
                slowest = max(slowest, time.time() - t0)
        p.stdin.close()
        code = p.wait(120)
    except (BrokenPipeError, OSError) as e:
        code = p.poll()
        problem = problem or f"stdin broke ({e}); exit {code}"
    except Exception as e:  # noqa: BLE001 - a hang shows as a timeout
        p.kill()
        code = "hung"
        problem = problem or f"did not end: {e}"
    reader.join(10)
    if problem is None and code != 0:
        problem = f"exit {code}"
    if problem is None and bad_stdout:
        problem = f"{len(bad_stdout)} stdout lines that are not JSON objects, first: {bad_stdout[0]!r}"
    with open(os.path.join(folder, "stderr.txt"), "rb") as f:
        err = f.read().decode("utf-8", "replace")
    if "Unhandled exception" in err:
        problem = problem or "an unhandled exception on stderr"
    report[index] = (problem, len(lines), err.count("ignored:"), slowest)


def main():
    n = int(next((a for a in sys.argv[1:] if a.isdigit()), 50000))
    procs = int(sys.argv[sys.argv.index("--procs") + 1]) if "--procs" in sys.argv else 4
    display = "--display" in sys.argv
    common.ensure_built()
    rng = random.Random(21)
    root = tempfile.mkdtemp(prefix="lumaron-stress-fuzz-")
    per = [[] for _ in range(procs)]
    for i in range(n):
        per[i % procs].append(mutate(good_line(rng), rng))
    print(f"{n} lines over {procs} processes ({'with' if display else 'without'} pixels); {common.load()}", flush=True)
    t0 = time.time()
    report = {}
    threads = [threading.Thread(target=run_process, args=(i, per[i], root, display, report)) for i in range(procs)]
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    failed = 0
    for i in range(procs):
        problem, count, refused, slowest = report[i]
        print(f"  process {i}: {count} lines, {refused} reported as malformed, slowest liveness answer {slowest:.2f} s: {problem or 'good'}")
        failed += problem is not None
    print(f"{n} lines in {time.time() - t0:.0f} s: {failed} of {procs} processes failed; {common.load()}")
    if not failed:
        shutil.rmtree(root, ignore_errors=True)
    else:
        print(f"  logs in {root}")
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
