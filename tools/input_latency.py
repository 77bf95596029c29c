#!/usr/bin/env python3
"""Input to screen: key presses sent by xdotool to the real window, against the game's event log.

Usage (under an X server, e.g. xvfb-run): input_latency.py FLIPBOX_EXE [PRESSES]
The game starts on a level with --event-log; after its scripted first roll and the first-start
dialog (agreed by Return) the script sends Down and
Up in turn, one every 1.2 s, and notes the wall-clock time as each xdotool call returns (the press is
then with the X server). For each
press: the first frame in which the block moves ("moves"), how many frames began after the press up
to and including that one ("frame" lines: the first of them reads the key), and the time from the
press to the end of that frame's presentation ("shown", written once the frame is on screen and the
next events are read, so an upper bound). Exit 1 when the median press takes more than 2 frames, any
press more than 3 (a press can miss the next frame's read by the millisecond the X server takes to
hand it over, and show one frame later), or the block did not move.
"""
import json
import os
import signal
import shutil
import subprocess
import sys
import tempfile
import time

MAX_FRAMES = 2


def main():
    exe = sys.argv[1]
    presses = int(sys.argv[2]) if len(sys.argv) > 2 else 10
    work = tempfile.mkdtemp(prefix="flipbox-latency-")
    log_path = os.path.join(work, "events.log")
    data = os.path.join(work, "data")
    out_path = os.path.join(work, "stdout.txt")
    out = open(out_path, "w")
    cmd = [exe, "--data-dir", data, "--dump-state", "--event-log", log_path, "--level", "3", "--moves", "U",
           "--screenshot", os.path.join(work, "end.png"), "--frames", "100000"]
    err = open(os.path.join(work, "stderr.txt"), "w+")
    proc = subprocess.Popen(cmd, stdout=out, stderr=err)
    read = [0]

    def panel():
        """The top panel's name (None on the bare board), from the state the game prints on SIGUSR1."""
        proc.send_signal(signal.SIGUSR1)
        deadline = time.time() + 20
        while time.time() < deadline:
            with open(out_path) as f:
                f.seek(read[0])
                text = f.read()
            start = text.find("{")
            if start >= 0:
                try:
                    obj, end = json.JSONDecoder().raw_decode(text, start)
                    read[0] += len(text[:end].encode("utf-8"))
                    return obj.get("panel")
                except json.JSONDecodeError:
                    pass
            time.sleep(0.05)
        raise RuntimeError("the game printed no state")
    keys = []
    try:
        window = None
        deadline = time.time() + 60
        while window is None and time.time() < deadline and proc.poll() is None:
            r = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(proc.pid)], capture_output=True, text=True)
            window = (r.stdout.split() or [None])[0]
            time.sleep(0.2)
        if window is None:
            print("input latency: no window appeared")
            return 1
        subprocess.run(["xdotool", "windowfocus", "--sync", window], check=True)
        # The scripted roll (it presses play), the first-start notice, then the consent dialog, agreed by Return.
        deadline = time.time() + 120
        while time.time() < deadline:
            p = panel()
            with open(log_path) as f:
                rolled = any(" roll" in line for line in f)
            if p == "RequestPrivacy01UI":
                subprocess.run(["xdotool", "key", "--window", window, "Return"], check=True)
            elif p is None and rolled:
                break
            time.sleep(0.3)
        time.sleep(1.0)
        for i in range(presses):
            key = "Down" if i % 2 == 0 else "Up"
            subprocess.run(["xdotool", "key", "--window", window, key], check=True)
            # xdotool has handed the press to the X server when it returns: the press starts here.
            keys.append((time.time(), key))
            time.sleep(1.2)
    except subprocess.CalledProcessError as e:
        print("input latency: %s failed (the game %s)" % (" ".join(e.cmd), "exited with %s" % proc.poll() if proc.poll() is not None else "still runs"))
        err.seek(0)
        print("".join(l for l in err.readlines() if not l.startswith("ALSA lib"))[-2000:], end="")
        return 1
    finally:
        proc.terminate()
        try:
            proc.wait(10)
        except subprocess.TimeoutExpired:
            proc.kill()
    lines = []
    with open(log_path) as f:
        for line in f:
            p = line.split()
            if len(p) >= 3:
                lines.append((float(p[0]), int(p[1]), p[2]))
    shutil.rmtree(work, ignore_errors=True)
    shown = {}
    begun = {}
    for t, frame, kind in lines:
        if kind == "shown":
            shown[frame] = t
        elif kind == "frame":
            begun[frame] = t
    frame_times = sorted(shown.values())
    bad = 0
    results = []
    for t, key in keys:
        moved = next((frame for tt, frame, kind in lines if kind == "moves" and tt > t), None)
        if moved is None or moved not in shown:
            print("input latency: %s at %.3f: the block did not move" % (key, t))
            bad += 1
            continue
        frames = sum(1 for f, b in begun.items() if b > t and f <= moved)
        results.append((frames, (shown[moved] - t) * 1000))
        if frames > MAX_FRAMES + 1:
            bad += 1
    if len(frame_times) > 1:
        gaps = sorted(b - a for a, b in zip(frame_times, frame_times[1:]))
        period = gaps[len(gaps) // 2] * 1000
    else:
        period = 0
    for i, (frames, ms) in enumerate(results):
        print("press %2d: moving in the %d%s frame begun after the key, on screen %.1f ms after it" % (i + 1, frames, {1: "st", 2: "nd", 3: "rd"}.get(frames, "th"), ms))
    if results:
        f = sorted(r[0] for r in results)
        m = sorted(r[1] for r in results)
        print("input latency: %d presses, frames %d-%d (median %d), %.1f-%.1f ms (median %.1f); median frame period %.1f ms"
              % (len(results), f[0], f[-1], f[len(f) // 2], m[0], m[-1], m[len(m) // 2], period))
        if f[len(f) // 2] > MAX_FRAMES:
            bad += 1
    return 1 if bad or not results else 0


if __name__ == "__main__":
    sys.exit(main())
