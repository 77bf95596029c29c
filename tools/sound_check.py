#!/usr/bin/env python3
"""Sound measurements from a recording of the sound server's output (see tools/sound-check.sh).

  sound_check.py record DEVICE RAW TIMES
      runs parec on DEVICE (a null sink's monitor), writes the samples (s16le, mono, 48 kHz) to RAW and,
      at the end (SIGTERM/SIGINT), the wall-clock time of sample 0 to TIMES; RAW.ready is made when the first
      samples arrive (the sink is running: an idle null sink only starts a new stream at the end of its
      current block, up to 2 s later, so the game must not start before that). The time is the earliest
      arrival time of any block minus the length of the samples before it: a block cannot arrive before
      it was played, so this bounds the start from above, and the blocks that arrive promptly make it tight.
  sound_check.py events RAW TIMES EVENTLOG [BUFFER_MS]
      every roll, refusal, fall and pass of the game's event log must have started its sound, and every
      sound the game started (the music apart), the first of the run among them, must begin in the
      recording within 100 ms of the play call; prints the delays. Exit 1 when a sound is missing or late.
  sound_check.py music RAW TIMES EVENTLOG SECONDS
      the music must sound for SECONDS from its first onset without a gap over FAIL_MS; prints the
      longest silence and every dropout (a stretch of silence over GAP_MS).
Only the standard library is used.
"""
import array
import math
import os
import signal
import subprocess
import sys
import time

RATE = 48000
WINDOW = 96          # 2 ms analysis windows
SILENT = 10 ** (-50 / 20.0) * 32768   # -50 dBFS in sample units (RMS): below it, a gap in the music
ONSET = 10 ** (-60 / 20.0) * 32768    # an effect begins where it rises over -60 dBFS (they play over silence)
LOUD = 10 ** (-30 / 20.0) * 32768     # a sound started while this loud a one rings has no onset of its own to see
# The sound each event kind plays, as the game names its clips: a roll sounds when the block lands
# (after the first quarter turn; a roll off the board plays the fall instead), the pass when the block
# hops. The sound must be started by the game within EVENT_FRAMES frames of its event.
EVENT_SOUNDS = {"roll": ("Roll", "Death"), "refusal": ("Warning",), "fall": ("Death",), "pass": ("Hop",)}
EVENT_FRAMES = 40
MUSIC = "Music"
# A sound must begin in the recording this soon after its play call: the most the game asks the
# server to hold for it (RaylibAudio.ServerBufferMs, 50 ms; 30 ms where its sound thread runs at
# real-time priority), the 30 ms allowed beyond that, and 20 ms for the recording's own clock
# (sample 0's time is known to a few sink blocks).
LATE_MS = 100
# A dropout: output below SILENT for longer than this. The music itself never stays that quiet for
# more than one 2 ms window (a note's end); a stream that runs dry leaves the null sink's digital
# silence for at least one of its blocks (5-6 ms with the recorder's 5 ms), so anything longer than
# two windows is the game's sound breaking off. Every dropout is listed.
GAP_MS = 4
# The check fails on a gap longer than the most the game asks the server to hold
# (RaylibAudio.ServerBufferMs, 50 ms): the game then fed nothing for more than twice what the server
# holds, and the music stops rather than clicks. A silent or stopped music fails the same way.
# Shorter dropouts fail nothing but are all listed.
FAIL_MS = 50


def record(device, raw_path, times_path):
    # The recorder keeps its own 5 ms blocks whatever buffer the game under test is given by the environment.
    env = {k: v for k, v in os.environ.items() if k != "PULSE_LATENCY_MSEC"}
    proc = subprocess.Popen(["parec", "--device=" + device, "--format=s16le", "--rate=%d" % RATE, "--channels=1",
                             "--latency-msec=5", "--raw"], stdout=subprocess.PIPE, env=env)
    stop = []
    signal.signal(signal.SIGTERM, lambda *_: stop.append(1))
    signal.signal(signal.SIGINT, lambda *_: stop.append(1))
    best = None
    count = 0
    first = None
    lows = {}    # second of the recording -> (start estimate, sample count) of its most prompt block
    with open(raw_path, "wb") as out:
        while not stop:
            block = proc.stdout.read1(4096) if hasattr(proc.stdout, "read1") else proc.stdout.read(4096)
            now = time.time()
            if not block:
                break
            start = now - count / float(RATE)
            best = start if best is None else min(best, start)
            first = now if first is None else first
            second = int(now - first)
            if second not in lows or start < lows[second][0]:
                lows[second] = (start, count)
            count += len(block) // 2
            out.write(block)
            if best is not None and count == len(block) // 2:
                out.flush()
                open(raw_path + ".ready", "w").close()
    proc.terminate()
    proc.wait()
    t0, rate = fit_clock(sorted(lows.values(), key=lambda x: x[1]), best)
    with open(times_path, "w") as f:
        f.write("%.6f %d %.4f\n" % (t0 or 0.0, count, rate))


def fit_clock(lows, best):
    """Sample 0's wall-clock time and the sink's rate as the wall clock sees it, from the most prompt
    block of each second: the sink's clock drifts from the wall clock (about 0.1 ms a second was
    seen), so the single earliest block of a long recording would put sample 0 several ms early for
    the sounds near its start. A straight line through the per-second lows (arrival against samples
    before it), refitted without the points more than 2 ms off it (a late recorder above, a block
    handed over early below), gives both. Too few seconds: the earliest block and the nominal rate."""
    pts = [(n, s + n / float(RATE)) for s, n in lows if n > 0]
    for _ in range(3):
        if len(pts) < 5:
            return best, float(RATE)
        mn = sum(n for n, _ in pts) / len(pts)
        ma = sum(a for _, a in pts) / len(pts)
        var = sum((n - mn) ** 2 for n, _ in pts)
        if var <= 0:
            return best, float(RATE)
        b = sum((n - mn) * (a - ma) for n, a in pts) / var
        a0 = ma - b * mn
        kept = [(n, a) for n, a in pts if abs(a - (a0 + b * n)) <= 0.002]
        if len(kept) == len(pts):
            break
        pts = kept
    if b <= 0 or abs(b * RATE - 1) > 0.01:
        return best, float(RATE)
    return a0, 1.0 / b


def load(raw_path, times_path):
    samples = array.array("h")
    with open(raw_path, "rb") as f:
        samples.frombytes(f.read())
    with open(times_path) as f:
        parts = f.read().split()
    # Sample 0's time and the rate the samples came at (older files hold only the first).
    clock = (float(parts[0]), float(parts[2]) if len(parts) > 2 else float(RATE))
    n = len(samples) // WINDOW
    rms = [0.0] * n
    for i in range(n):
        s = 0
        for v in samples[i * WINDOW:(i + 1) * WINDOW]:
            s += v * v
        rms[i] = math.sqrt(s / WINDOW)
    return clock, rms


def window_at(t, clock):
    return int(round((t - clock[0]) * clock[1] / WINDOW))


def onset_after(rms, start, end):
    """First window in [start, end) that rises clearly over the level of the 20 ms before start (a sound
    that begins while another still rings is measured against that one's level, not its own rise)."""
    before = max(1, 20 * RATE // 1000 // WINDOW)
    start = max(start, before)
    floor = sum(rms[start - before:start]) / before
    for i in range(start, min(end, len(rms))):
        if rms[i] > max(ONSET, floor * 1.8):
            return i
    return None


def masked(rms, start, end):
    """The output was loud before start and stays loud through [start, end): a sound started there
    (often the same clip restarted on its source) is heard, but without an onset to time."""
    before = max(1, 20 * RATE // 1000 // WINDOW)
    start = max(start, before)
    floor = sum(rms[start - before:start]) / before
    part = rms[start:min(end, len(rms))]
    return floor > LOUD and bool(part) and min(part) > LOUD


def read_log(path):
    events = []
    with open(path) as f:
        for line in f:
            parts = line.split()
            if len(parts) >= 3:
                events.append((float(parts[0]), int(parts[1]), parts[2], " ".join(parts[3:])))
    return events


def events_check(raw_path, times_path, log_path, buffer_ms=0):
    t0, rms = load(raw_path, times_path)   # t0: the recording's clock (sample 0's time, rate)
    log = read_log(log_path)
    ms = WINDOW * 1000.0 / RATE
    problems = 0
    end = max((t for t, _, _, _ in log), default=0)

    # Each sound the game started (the music apart): where it begins in the recording.
    onsets = {}
    latencies = []
    hidden = 0
    first = None
    for n, (t, frame, kind, name) in enumerate(log):
        clip = name.split(" ")[0]
        if kind != "sound" or clip == MUSIC or t > end - 0.15:
            continue
        i = onset_after(rms, window_at(t, t0) - 2, window_at(t + LATE_MS / 1000.0, t0))
        if i is None and masked(rms, window_at(t, t0) - 2, window_at(t + LATE_MS / 1000.0, t0)):
            onsets[n] = t
            hidden += 1
            continue
        if i is None:
            late = onset_after(rms, window_at(t, t0) - 2, window_at(t + 2.0, t0))
            print("the sound %s started in frame %d (t=%.3f) is not in the recording within %d ms%s"
                  % (clip, frame, t, LATE_MS, " (it begins %.0f ms after its play call)" % ((late - window_at(t, t0)) * ms) if late else ""))
            problems += 1
            continue
        onsets[n] = t0[0] + i * WINDOW / t0[1]
        latencies.append((i - window_at(t, t0)) * ms)
        if first is None:
            first = (clip, frame, latencies[-1])

    # Each event: its sound started by the game, and heard.
    seen = {}
    for t, frame, kind, _ in log:
        if kind not in EVENT_SOUNDS:
            continue
        match = None
        for n, (ts, fs, ks, name) in enumerate(log):
            if ks == "sound" and frame <= fs <= frame + EVENT_FRAMES and name.split(" ")[0] in EVENT_SOUNDS[kind]:
                match = (n, ts, fs, name.split(" ")[0])
                break
        if match is None:
            print("the %s of frame %d started no %s sound" % (kind, frame, " or ".join(EVENT_SOUNDS[kind])))
            problems += 1
            continue
        n, ts, fs, clip = match
        if n not in onsets:
            print("the %s of frame %d: its %s sound (frame %d) is not in the recording" % (kind, frame, clip, fs))
            problems += 1
            continue
        seen.setdefault(kind, []).append((fs - frame, (onsets[n] - t) * 1000))
    for kind in EVENT_SOUNDS:
        d = seen.get(kind, [])
        if d:
            frames = sorted(x[0] for x in d)
            delays = sorted(x[1] for x in d)
            print("%-8s %2d, each with its sound: played %d-%d frames after the event, heard %.0f-%.0f ms after the event's frame"
                  % (kind, len(d), frames[0], frames[-1], delays[0], delays[-1]))
        else:
            print("%-8s none heard" % kind)
            problems += 1
    if first:
        print("start    the first sound of the run (%s, frame %d) came out %.0f ms after its play call" % first)
    if latencies:
        latencies.sort()
        print("latency  %d sounds: play call to onset median %.0f ms, max %.0f ms (2 ms windows)%s"
              % (len(latencies), latencies[len(latencies) // 2], latencies[-1],
                 "; %d more started under a louder one and are not timed" % hidden if hidden else ""))
        if buffer_ms > 0:
            print("beyond   the %d ms buffer asked for: median %.0f ms, max %.0f ms"
                  % (buffer_ms, latencies[len(latencies) // 2] - buffer_ms, latencies[-1] - buffer_ms))
    return 1 if problems else 0


def music_check(raw_path, times_path, log_path, seconds):
    t0, rms = load(raw_path, times_path)
    ms = WINDOW * 1000.0 / RATE
    first = next((i for i, v in enumerate(rms) if v > SILENT * 3), None)
    if first is None:
        print("music: silent recording")
        return 1
    end = first + int(seconds * 1000 / ms)
    if end > len(rms):
        print("music: the recording holds %.1f s after the first sound, not %d s" % ((len(rms) - first) * ms / 1000, seconds))
        return 1
    gaps = []
    longest = run = 0
    at = first
    for i in range(first, end + 1):
        if i < end and rms[i] < SILENT:
            run += 1
            if run > longest:
                longest, at = run, i - run + 1
            continue
        if run * ms > GAP_MS:
            gaps.append(((i - run - first) * ms / 1000, run * ms))
        run = 0
    quiet = sorted(rms[first:end])[len(rms[first:end]) // 100]
    print("music: %d s from its first onset; longest silence %.0f ms (at %.2f s); 1st percentile level %.1f dBFS"
          % (seconds, longest * ms, (at - first) * ms / 1000, 20 * math.log10(max(quiet, 1e-3) / 32768)))
    if gaps:
        print("music: %d dropouts over %d ms: %s%s" % (len(gaps), GAP_MS, ", ".join("%.0f ms at %.2f s" % (d, t) for t, d in gaps[:10]),
                                                   ", ..." if len(gaps) > 10 else ""))
    if longest * ms > FAIL_MS:
        print("music: a gap of %.0f ms, over the %d ms the check allows" % (longest * ms, FAIL_MS))
        return 1
    return 0


def main():
    a = sys.argv[1:]
    if a[:1] == ["record"] and len(a) == 4:
        record(a[1], a[2], a[3])
        return 0
    if a[:1] == ["events"] and len(a) in (4, 5):
        return events_check(a[1], a[2], a[3], int(a[4]) if len(a) == 5 and a[4].isdigit() else 0)
    if a[:1] == ["music"] and len(a) == 5:
        return music_check(a[1], a[2], a[3], int(a[4]))
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main())
