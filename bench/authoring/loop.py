#!/usr/bin/env python3
"""The content author's loop, timed side by side with `love DIR` on trivial content, whole processes, runs
alternated: unchanged ./run to its first frame, `kite run DIR` to its first frame, and with `kite run --watch`
from saving a Lua file to the first frame of the changed script. The peer has no watch mode: its loop is a
restart to the first frame. Run under one X server so that its start is not counted:

    xvfb-run -a python3 bench/authoring/loop.py [RUNS]
"""
import os, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 7
KITE = ["dotnet", os.path.join(ROOT, "src/Kite.Tools/bin/Release/net10.0/kite.dll")]
QUIET = {"stdout": subprocess.DEVNULL, "stderr": subprocess.DEVNULL}

LOVE_MAIN = """
local frames = 0
function love.draw() love.graphics.print("hello", 10, 10) frames = frames + 1 end
function love.update() if frames >= 1 then love.event.quit() end end
"""

# The first frame of a script: its first frame event, right before the frame is drawn.
GAME_MARK = """
local shown = false
UpdateBeat:Add(function() if not shown then shown = true LuaFramework.Util.Log("bench: VERSION first frame") end end)
"""


def timed(cmd, **kw):
    t = time.perf_counter()
    subprocess.run(cmd, check=False, cwd=ROOT, **QUIET, **kw)
    return time.perf_counter() - t


def median(xs):
    return statistics.median(xs)


def main():
    work = tempfile.mkdtemp(prefix="kite-loop-")
    love_dir = os.path.join(work, "love")
    os.makedirs(love_dir)
    with open(os.path.join(love_dir, "main.lua"), "w") as f:
        f.write(LOVE_MAIN)
    pack = os.path.join(work, "pack")
    subprocess.run(KITE + ["new", "mainapp", pack], check=True, **QUIET)
    game = os.path.join(pack, "lua", "Comm", "Game.lua")
    original = open(game).read()

    # Warm both: builds done, caches filled, content installed.
    subprocess.run([os.path.join(ROOT, "run"), "--frames", "1"], check=True, cwd=ROOT, **QUIET)
    subprocess.run(KITE + ["run", pack, "--frames", "1"], check=False, **QUIET)
    timed(["love", love_dir])

    player = [os.path.join(ROOT, "build/player/Kite"), "--content", "build/StreamingAssets", "--frames", "1"]
    rows = {"love DIR to first frame": [], "the player alone to first frame": [], "./run (unchanged) to first frame": [],
            "kite run DIR (unchanged) to first frame": []}
    for _ in range(RUNS):
        rows["love DIR to first frame"].append(timed(["love", love_dir]))
        rows["the player alone to first frame"].append(timed(player))
        rows["./run (unchanged) to first frame"].append(timed([os.path.join(ROOT, "run"), "--frames", "1"]))
        rows["kite run DIR (unchanged) to first frame"].append(timed(KITE + ["run", pack, "--frames", "1"]))

    # --watch: save a changed Game.lua, wait for the new script's first frame in the log.
    log_path = os.path.join(work, "watch.log")
    log = open(log_path, "w")
    with open(game, "w") as f:
        f.write(original.replace("return Game", GAME_MARK.replace("VERSION", "v0") + "return Game"))
    proc = subprocess.Popen(KITE + ["run", pack, "--watch", "--seconds", "600"], cwd=ROOT, stdout=log, stderr=subprocess.STDOUT)
    watch = []
    try:
        wait_for(log_path, "bench: v0 first frame", 60)
        for i in range(1, RUNS + 2):
            text = original.replace("return Game", GAME_MARK.replace("VERSION", f"v{i}") + "return Game")
            t = time.perf_counter()
            with open(game, "w") as f:
                f.write(text)
            wait_for(log_path, f"bench: v{i} first frame", 30)
            if i > 1:  # the first change warms the watcher's build
                watch.append(time.perf_counter() - t)
            time.sleep(0.3)
    finally:
        proc.terminate()
        proc.wait()
    rows["kite run --watch: save to new frame"] = watch

    love = median(rows["love DIR to first frame"])
    print(f"{'':44} {'median s':>9} {'min s':>7} {'÷ love':>7}")
    for name, xs in rows.items():
        print(f"{name:44} {median(xs):9.3f} {min(xs):7.3f} {median(xs) / love:7.2f}")
    print(f"({RUNS} runs each, alternated; load average {os.getloadavg()[0]:.1f} on {os.cpu_count()} cores)")


def wait_for(path, text, timeout):
    end = time.perf_counter() + timeout
    while time.perf_counter() < end:
        with open(path) as f:
            if text in f.read():
                return
        time.sleep(0.002)
    raise TimeoutError(f"'{text}' did not show in {path}")


if __name__ == "__main__":
    main()
