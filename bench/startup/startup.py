#!/usr/bin/env python3
"""Start-up of the whole player process next to LÖVE 11.4, side by side under one Xvfb server.

Each run starts the process and times, from just before the spawn, until the line it prints when its first
frame is about to be presented: Kite's launch screen ("the launch screen is up") and LÖVE's first love.draw of a
trivial main.lua. The process is then stopped (LÖVE's program quits after that frame); peak memory is its maximum resident set (GNU time). Kite runs as
./run starts it: the packaged content, the published sample content served in-process. "kite-first" starts on an
empty data directory (config read, first-run extraction); "kite" on the installed content.
"""
import os, statistics, subprocess, sys, tempfile, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 7
KITE = [os.path.join(ROOT, "build/player/Kite"),  # as ./run starts it (scripts/build-player)
        "--content", os.path.join(ROOT, "build/StreamingAssets"), "--serve", os.path.join(ROOT, "build/server")]
LOVE = ["love", os.path.join(ROOT, "bench/startup/love")]


def once(command, marker, env):
    with tempfile.NamedTemporaryFile("r", suffix=".time") as stats:
        start = time.perf_counter()
        p = subprocess.Popen(["/usr/bin/time", "-f", "%M", "-o", stats.name] + command, stdout=subprocess.PIPE,
                             stderr=subprocess.STDOUT, env=env, text=True, bufsize=1)
        seen = None
        for line in p.stdout:
            if marker in line:
                seen = time.perf_counter() - start
                break
        # Stop the measured program itself (GNU time, its parent, then writes the peak memory); LÖVE's ends itself.
        for child in open(f"/proc/{p.pid}/task/{p.pid}/children").read().split():
            try: os.kill(int(child), 15)
            except ProcessLookupError: pass
        p.communicate(timeout=30)
        if seen is None:
            raise SystemExit(f"{command[0]}: no first frame")
        rss = [l for l in open(stats.name).read().split("\n") if l.strip().isdigit()]
        return seen, int(rss[-1]) / 1024


def main():
    display = ":%d" % (90 + os.getpid() % 9)
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x1400x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    env = dict(os.environ, DISPLAY=display)
    results = {"kite-first": [], "kite": [], "love": []}
    installed = tempfile.mkdtemp(prefix="kite-startup-")
    try:
        once(KITE + ["--data-dir", installed], "the launch screen is up", env)  # installs the content once
        for _ in range(RUNS):  # interleaved, so that the machine's noise falls on all three alike
            results["kite-first"].append(once(KITE + ["--data-dir", tempfile.mkdtemp(prefix="kite-startup-")],
                                              "the launch screen is up", env))
            results["kite"].append(once(KITE + ["--data-dir", installed], "the launch screen is up", env))
            results["love"].append(once(LOVE, "first frame", env))
    finally:
        xvfb.terminate()
    love_t = statistics.median(t for t, _ in results["love"])
    love_m = statistics.median(m for _, m in results["love"])
    print(f"{RUNS} runs each, medians")
    print("| process | first frame (ms) | peak memory (MB) | time / LÖVE | memory / LÖVE |")
    print("|---|---|---|---|---|")
    for name, runs in results.items():
        t = statistics.median(t for t, _ in runs)
        m = statistics.median(m for _, m in runs)
        print(f"| {name} | {t * 1000:.0f} | {m:.0f} | {t / love_t:.2f} | {m / love_m:.2f} |")


if __name__ == "__main__":
    main()
