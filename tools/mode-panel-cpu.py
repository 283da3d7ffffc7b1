#!/usr/bin/env python3
"""What the game's process costs while the first turn's mode panel waits (the dice button
blinking behind it), or with --question the first question (its answer timer's ring counting
with --timer 15): CPU as a share of one core, read from /proc over a stretch of seconds, in a
fresh Xvfb screen of the given size, and the frames drawn where the game has the window tests'
channel (the test host's build).

    tools/mode-panel-cpu.py [--size 1920x1080] [--seconds 20] [--shots DIR] [--question] [--timer S] [-- GAME ARGS...]

GAME defaults to the debug build (dotnet src/Mirel/bin/Debug/net10.0/Mirel.dll); a player's
figures come from a release build (dotnet build -c Release src/Mirel, then -- dotnet
src/Mirel/bin/Release/net10.0/Mirel.dll). The game runs with a settings folder of its own, so
a kept game or window place plays no part. Two players are chosen with the keys 1 and 4 and
started with Enter, the pointer at the top of the window; the measure begins five seconds
after the log says the start tip shows (the tip has gone and the panel rests by then). Under
Xvfb the GL is Mesa's software renderer, so what a drawn frame costs shows in the CPU.
Needs xvfb and xdotool (and x11-apps and imagemagick for --shots).
"""
import argparse, os, re, shutil, signal, subprocess, sys, tempfile, threading, time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(HERE)
TICK = os.sysconf("SC_CLK_TCK")


def free_display():
    n = 120
    while os.path.exists(f"/tmp/.X11-unix/X{n}") or os.path.exists(f"/tmp/.X{n}-lock"):
        n += 1
    return f":{n}"


def cpu_ticks(pid):
    """User and system ticks of the process and its threads so far."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--size", default="1920x1080")
    ap.add_argument("--seconds", type=float, default=20)
    ap.add_argument("--shots", help="after the measure, save what the window shows (xwd) a few times, then the game's own screenshot (F12) of a whole frame, into this folder")
    ap.add_argument("--question", action="store_true", help="measure the first question instead: level 1 of a single run, after the pawn's walk (with --timer, the answer timer's ring counting)")
    ap.add_argument("--timer", type=int, default=0, help="the answer timer's seconds (15, 30, 45, 60; 0: off)")
    ap.add_argument("game", nargs="*")
    a = ap.parse_args()
    w, h = (int(v) for v in a.size.split("x"))
    game = a.game or ["dotnet", os.path.join(ROOT, "src/Mirel/bin/Debug/net10.0/Mirel.dll")]
    home = tempfile.mkdtemp(prefix="mirel-cpu-")
    if a.timer:
        os.makedirs(os.path.join(home, "mirel"))
        with open(os.path.join(home, "mirel", "settings.txt"), "w") as f:
            f.write(f"Mirel_AnswerTimer={a.timer}\n")
    disp = free_display()
    xvfb = subprocess.Popen(["Xvfb", disp, "-screen", "0", f"{w}x{h}x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    # The window tests' channel, where the build has one, tells the frames drawn.
    env = dict(os.environ, DISPLAY=disp, XDG_CONFIG_HOME=home, HOME=home, MIREL_TEST_CHANNEL="1")
    for _ in range(100):
        if os.path.exists(f"/tmp/.X11-unix/X{disp[1:]}"):
            break
        time.sleep(0.05)
    args = game + ["--scene", "2", "--size", a.size, "--log", "--seed", "7"]
    if a.shots:
        args += ["--shots", a.shots]
    p = subprocess.Popen(args, env=env, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, start_new_session=True)
    lines = []
    seen = threading.Condition()

    def read():
        for line in p.stdout:
            with seen:
                lines.append(line.rstrip("\n"))
                seen.notify_all()
    threading.Thread(target=read, daemon=True).start()

    def wait_for(pattern, timeout=120, since=0):
        rx = re.compile(pattern)
        end = time.time() + timeout
        with seen:
            while True:
                for i in range(since, len(lines)):
                    if rx.search(lines[i]):
                        return i
                if p.poll() is not None or time.time() > end:
                    sys.exit(f"never saw /{pattern}/ (the game {'ended' if p.poll() is not None else 'runs'}); its log:\n" + "\n".join(lines[-40:]))
                seen.wait(0.5)

    def frames(tag, since):
        """Frames drawn so far, told by the test channel (None where the build has none)."""
        try:
            p.stdin.write(f"{tag} wait @window:presented>=0\n")
            p.stdin.flush()
            i = wait_for(rf"@test {tag} ok .*presented=\d+", timeout=5, since=since)
        except (SystemExit, BrokenPipeError):
            return None
        return int(re.search(r"presented=(\d+)", lines[i]).group(1))

    def xdo(*cmd):
        subprocess.run(["xdotool", *cmd], env=env, check=True)

    try:
        at = wait_for(r"quick clicks:")
        # The pawn selection eases in and takes presses a moment after: on a slow machine the
        # choice is made again until the start is seen.
        xdo("mousemove", str(int(w / 2)), str(int(h * 0.05)))
        for attempt in range(4):
            time.sleep(2 + 2 * attempt)
            # Two colours by their digits (a chosen one takes no second press), then Enter starts.
            xdo("key", "1")
            time.sleep(0.5)
            xdo("key", "4")
            time.sleep(0.8)
            xdo("key", "Return")
            try:
                at = wait_for(r"SelectedPlayersIndex", timeout=20, since=at)
                break
            except SystemExit:
                if attempt == 3:
                    raise
        at = wait_for(r"ShowStartTip!!", since=at)
        # The start tip shows for a while, then the mode panel eases in.
        time.sleep(5)
        if a.question:
            # 闖單關, then level 1: the pawn walks, and the question comes.
            xdo("key", "1")
            time.sleep(2.5)
            xdo("key", "1")
            time.sleep(9)
        f0 = frames("f0", at)
        wall0, cpu0 = time.time(), cpu_ticks(p.pid)
        time.sleep(a.seconds)
        wall1, cpu1 = time.time(), cpu_ticks(p.pid)
        f1 = frames("f1", at)
        share = (cpu1 - cpu0) / TICK / (wall1 - wall0)
        drawn = f" and {(f1 - f0) / (wall1 - wall0):.1f} frames drawn a second" if f0 is not None and f1 is not None else ""
        print(f"{a.size}: {100 * share:.1f}% of a core{drawn} over {wall1 - wall0:.1f} s (game pid {p.pid})")
        if a.shots:
            os.makedirs(a.shots, exist_ok=True)
            wid = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "."], env=env, capture_output=True, text=True).stdout.split()[0]
            for n in range(6):
                png = os.path.join(a.shots, f"window-{n}.png")
                xwd = subprocess.run(["xwd", "-id", wid, "-silent"], env=env, capture_output=True, check=True).stdout
                subprocess.run(["convert", "xwd:-", png], input=xwd, check=True)
                time.sleep(0.23)
            xdo("key", "F12")
            time.sleep(2)
    finally:
        try:
            os.killpg(p.pid, signal.SIGTERM)
        except ProcessLookupError:
            pass
        try:
            p.wait(5)
        except subprocess.TimeoutExpired:
            os.killpg(p.pid, signal.SIGKILL)
        xvfb.terminate()
        xvfb.wait()
        shutil.rmtree(home, ignore_errors=True)


if __name__ == "__main__":
    main()
