"""Shared by the stress scripts: the built program, started the way a host starts it."""
import os
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Lumaron.Desktop", "bin", "Release", "net10.0", "lumaron.dll")


def ensure_built():
    if not os.path.exists(PROGRAM):
        print("building (dotnet build Lumaron.sln -c Release)", file=sys.stderr)
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "Lumaron.sln"), "-c", "Release", "-nologo", "-v", "quiet"], check=True)


def start(args, data_dir, env=None, display=True):
    """The program with stdin, stdout and stderr as pipes; stderr goes to a file beside the data."""
    e = dict(os.environ, LUMARON_AUDIO="off")
    if not display:
        e.pop("DISPLAY", None)
    if env:
        e.update(env)
    err = open(os.path.join(data_dir, "stderr.txt"), "wb")
    return subprocess.Popen(["dotnet", PROGRAM, "--data-dir", os.path.join(data_dir, "data"),
                             "--cache-dir", os.path.join(data_dir, "cache")] + args,
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=err, env=e)


def load():
    with open("/proc/loadavg") as f:
        one, five, fifteen = f.read().split()[:3]
    return f"load {one} {five} {fifteen} on {os.cpu_count()} cores"
