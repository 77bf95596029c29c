#!/usr/bin/env python3
"""Checks of the real window, driven by xdotool the way a player's keyboard and mouse would.

Each check starts the game in a fresh data folder with --dump-state, sends keys and clicks to its
window and reads what they did from the state the game prints on SIGUSR1 (level, block, counters,
saved keys, the top panel, the focused button and the buttons a player can press, with their
rectangles). Run it through tools/window-checks.sh, which provides the virtual X server.

    window_checks.py EXE [NAME...]     EXE: the built flipbox.dll; NAMEs pick checks (default: all)

To add a check, write a function taking a started Game and decorate it with @check("name").
"""
import json
import os
import shutil
import signal
import subprocess
import sys
import tempfile
import time

CHECKS = []


def check(name, level_rows=None, args=(), prefs=None):
    """Registers a check; level_rows, when given, is a board every level of the run plays;
    prefs, when given, are saved keys (name: int) of a returning player."""
    def wrap(fn):
        CHECKS.append((name, fn, level_rows, list(args), prefs))
        return fn
    return wrap


def write_prefs(folder, prefs):
    """A preference file as the game writes it, holding whole-number keys."""
    os.makedirs(folder, exist_ok=True)
    lines = ["FlipBoxPrefs 1"] + ["i\t%s\t%d" % (k, v) for k, v in sorted(prefs.items())]
    lines.append("end\t%d" % len(prefs))
    with open(os.path.join(folder, "prefs.txt"), "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


class CheckFailed(Exception):
    pass


def expect(cond, what):
    if not cond:
        raise CheckFailed(what)


def level_line(rows):
    """Six-by-nine board art ('#' floor, 'S' start, 'G' goal) as a line of the level file."""
    codes = []
    for row in rows:
        for ch in row:
            codes.append({"#": "1", "S": "2", "G": "3"}.get(ch, "0"))
    return ",".join(codes)


def xdo(*args):
    subprocess.run(["xdotool", *args], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)


class Game:
    def __init__(self, exe, extra, prefs=None, folder=None):
        self.dir = folder or tempfile.mkdtemp(prefix="flipbox-window-check-")
        self.exe = exe
        if prefs:
            write_prefs(os.path.join(self.dir, "data"), prefs)
        self.out_path = os.path.join(self.dir, "stdout-%d.txt" % time.time_ns())
        self.out = open(self.out_path, "wb")
        cmd = ["dotnet", exe, "--dump-state", "--data-dir", os.path.join(self.dir, "data"), *extra]
        self.err_path = os.path.join(self.dir, "stderr-%d.txt" % time.time_ns())
        self.err = open(self.err_path, "wb")
        self.proc = subprocess.Popen(cmd, stdout=self.out, stderr=self.err)
        self.read = 0
        self.window = None
        deadline = time.time() + 60
        while time.time() < deadline and self.window is None:
            expect(self.proc.poll() is None, "the game exited before its window showed (exit %s): %s"
                   % (self.proc.returncode, self.last_words()))
            r = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(self.proc.pid)],
                               capture_output=True, text=True)
            ids = r.stdout.split()
            if ids:
                self.window = ids[0]
            else:
                time.sleep(0.2)
        expect(self.window is not None, "no window appeared")
        xdo("windowfocus", "--sync", self.window)

    def state(self, timeout=10):
        """Asks the game for its state and returns the JSON it prints."""
        expect(self.proc.poll() is None, "the game has exited")
        self.proc.send_signal(signal.SIGUSR1)
        deadline = time.time() + timeout
        while time.time() < deadline:
            with open(self.out_path, "rb") as f:
                f.seek(self.read)
                text = f.read().decode("utf-8", "replace")
            start = text.find("{")
            if start >= 0:
                try:
                    obj, end = json.JSONDecoder().raw_decode(text, start)
                    self.read += len(text[:end].encode("utf-8"))
                    return obj
                except json.JSONDecodeError:
                    pass
            time.sleep(0.05)
        raise CheckFailed("the game printed no state")

    def wait(self, what, pred, timeout=20):
        deadline = time.time() + timeout
        last = None
        while time.time() < deadline:
            last = self.state()
            if pred(last):
                return last
            time.sleep(0.2)
        raise CheckFailed("timed out waiting for " + what + "; last state: " + summary(last))

    def wait_panel(self, name, timeout=20):
        return self.wait("panel " + str(name), lambda s: s.get("panel") == name, timeout)

    def key(self, *keys):
        xdo("key", "--window", self.window, "--delay", "30", *keys)

    def button(self, state, name):
        for b in state.get("buttons", []):
            if b["name"] == name:
                return b
        raise CheckFailed("no button " + name + " to press; state: " + summary(state))

    def click(self, name, hold):
        """Presses a button's centre and releases it hold seconds later."""
        b = self.button(self.state(), name)
        x, y = int(b["x"] + b["width"] / 2), int(b["y"] + b["height"] / 2)
        xdo("mousemove", "--window", self.window, str(x), str(y))
        time.sleep(0.2)
        xdo("mousedown", "1", "sleep", str(hold), "mouseup", "1")

    def stop(self):
        if self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(10)
            except subprocess.TimeoutExpired:
                self.proc.kill()
        self.out.close()
        self.err.close()

    def last_words(self):
        """The end of what the game wrote to its error stream, for a failure's message."""
        self.err.flush()
        with open(self.err_path, "rb") as f:
            text = f.read().decode("utf-8", "replace").strip()
        return text[-600:] or "nothing on its error stream"

    def close(self):
        self.stop()
        shutil.rmtree(self.dir, ignore_errors=True)

    def geometry(self):
        """The window's position and size as the X server has them."""
        r = subprocess.run(["xdotool", "getwindowgeometry", "--shell", self.window], capture_output=True, text=True, check=True)
        v = dict(line.split("=", 1) for line in r.stdout.split() if "=" in line)
        return int(v["X"]), int(v["Y"]), int(v["WIDTH"]), int(v["HEIGHT"])

    def quit_by_keyboard(self):
        self.key("Escape")
        self.wait_panel("QuitGameUI")
        self.key("Left", "Return")
        try:
            self.proc.wait(15)
        except subprocess.TimeoutExpired:
            raise CheckFailed("Quit by keyboard did not end the game")


def summary(s):
    if not s:
        return "none"
    keys = s.get("savedKeys", {})
    return "level %s, panel %s, focus %s, rolls %s, refusals %s, falls %s, passes %s, consent %s" % (
        s.get("level"), s.get("panel"), s.get("focus"), s.get("rolls"), s.get("refusals"),
        s.get("falls"), s.get("passes"), keys.get("privacyConsent"))


def answer_consent_and_play(g, consent_keys=("Return",)):
    """Agrees by keyboard on the first-start dialog and presses play by keyboard."""
    g.wait_panel("RequestPrivacy01UI")
    g.key(*consent_keys)
    g.wait("the board with the play button", lambda s: s.get("panel") is None and s.get("focus") == "playBtn")
    g.key("Return")
    return g.wait("the block at rest on the board",
                  lambda s: s.get("panel") is None and not any(b["name"] == "playBtn" for b in s["buttons"]))


# An open field; the goal lies out of reach in the far corner.
FIELD = ["G.....", "......", "######", "######", "##S###", "######", "######", "......", "......"]
# Two rolls right stand the block in the goal.
QUICK = ["......", "......", "......", "......", "S##G..", "......", "......", "......", "......"]


@check("consent-by-keyboard")
def consent_by_keyboard(g):
    s = g.wait_panel("RequestPrivacy01UI")
    expect(s["focus"] == "EnterBtn", "the focus does not start on Agree: " + summary(s))
    # The arrows move the focus on the dialog and never roll the block behind it; Return answers.
    g.key("Left", "Up", "Down")
    s = g.state()
    expect(s["focus"] == "RejectBtn", "Left did not move the focus to Decline: " + summary(s))
    g.key("Return")
    s = g.wait("the dialog to close", lambda s: s.get("panel") != "RequestPrivacy01UI")
    expect(s["savedKeys"].get("privacyConsent") == 0, "Decline by keyboard not saved: " + summary(s))
    expect(s["rolls"] + s["refusals"] == 0, "the arrows moved the block behind the dialog: " + summary(s))


@check("short-click-agree")
def short_click_agree(g):
    g.wait_panel("RequestPrivacy01UI")
    time.sleep(0.5)  # the card's pop-in is over
    g.click("EnterBtn", 0.001)
    s = g.wait("the dialog to close", lambda s: s.get("panel") != "RequestPrivacy01UI", timeout=5)
    expect(s["savedKeys"].get("privacyConsent") == 1, "a 1 ms click did not press Agree: " + summary(s))


@check("mouse-click-and-drag", level_rows=FIELD, args=("--level", "3"))
def mouse_click_and_drag(g):
    g.wait_panel("RequestPrivacy01UI")
    time.sleep(0.5)
    g.click("RejectBtn", 0.1)
    s = g.wait("the dialog to close", lambda s: s.get("panel") != "RequestPrivacy01UI", timeout=5)
    expect(s["savedKeys"].get("privacyConsent") == 0, "a click did not press Decline: " + summary(s))
    g.click("playBtn", 0.05)
    g.wait("the board", lambda s: s.get("panel") is None and not any(b["name"] == "playBtn" for b in s["buttons"]))
    time.sleep(0.5)
    # A drag to the left from the middle of the window, off every button, rolls the block once.
    xdo("mousemove", "--window", g.window, "640", "420")
    xdo("mousedown", "1")
    for x in (610, 570, 520, 470):
        xdo("mousemove", "--window", g.window, str(x), "424")
        time.sleep(0.03)
    xdo("mouseup", "1")
    time.sleep(1.0)
    s = g.state()
    expect(s["rolls"] == 1 and s["blockState"] == "LieLeftRight", "a drag did not roll the block once: " + summary(s))


@check("two-rolls-0.15s-apart", level_rows=FIELD, args=("--level", "3"))
def two_rolls(g):
    answer_consent_and_play(g)
    time.sleep(0.5)
    g.key("Right")
    time.sleep(0.15)
    g.key("Right")
    # Both rolls, however slowly a busy machine plays them; a dropped press never gets there.
    s = g.wait("two rolls ending standing", lambda s: s["rolls"] >= 2 and s["blockState"] == "Stand", timeout=10)
    time.sleep(0.3)
    s = g.state()
    expect(s["rolls"] == 2 and s["refusals"] == 0 and s["falls"] == 0, "two Right presses 0.15 s apart: " + summary(s))
    expect(s["blockState"] == "Stand", "two rolls right from standing end standing: " + s["blockState"])


@check("pass-panel-by-keyboard", level_rows=QUICK, args=("--level", "3"))
def pass_panel_by_keyboard(g):
    s = answer_consent_and_play(g)
    level = s["level"]
    time.sleep(0.5)
    g.key("Right")
    time.sleep(0.15)
    g.key("Right")
    s = g.wait_panel("PassLevelUI")
    expect(s["focus"] == "NextLevelBtn", "the focus is not on Next Level: " + summary(s))
    g.key("Return")
    s = g.wait("the next level", lambda s: s.get("level") == level + 1 and s.get("panel") is None)


@check("quit-dialog-by-keyboard")
def quit_dialog_by_keyboard(g):
    answer_consent_and_play(g)
    g.key("Escape")
    s = g.wait_panel("QuitGameUI")
    expect(s["focus"] == "noBtn", "the quit dialog does not start on Stay: " + summary(s))
    g.key("Escape")
    g.wait_panel(None)
    g.key("Escape")
    g.wait_panel("QuitGameUI")
    g.key("Left", "Return")
    try:
        g.proc.wait(15)
    except subprocess.TimeoutExpired:
        raise CheckFailed("Quit by keyboard did not end the game")
    expect(g.proc.returncode == 0, "the game ended with code %d" % g.proc.returncode)


# A returning player who has answered the consent dialog, with challenges next.
CHALLENGER = {"showPrivacy": 1, "privacyConsent": 0, "specialLevelIsReward": 0}


def play_from_home(g):
    """Presses play by keyboard on the home screen (no dialog up) and waits for the board."""
    g.wait("the home screen's play button", lambda s: s.get("panel") is None and s.get("focus") == "playBtn")
    g.key("Return")
    return g.wait("the block at rest on the board",
                  lambda s: s.get("panel") is None and not any(b["name"] == "playBtn" for b in s["buttons"]))


@check("pause-holds-the-countdown", level_rows=FIELD, args=("--level", "6"), prefs=CHALLENGER)
def pause_holds_the_countdown(g):
    play_from_home(g)
    time.sleep(0.5)
    g.key("Right")
    g.wait("the countdown to run", lambda s: s["timeLeft"] <= 18)
    g.key("p")
    s = g.wait_panel("PauseUI", timeout=5)
    expect(s["paused"], "P did not pause: " + summary(s))
    held = s["timeLeft"]
    time.sleep(3.0)
    s = g.state()
    expect(s["timeLeft"] == held, "the countdown ran on under the pause: %d then %d" % (held, s["timeLeft"]))
    g.key("Right", "Left")
    s = g.state()
    expect(s["rolls"] == 1, "the arrows rolled the block behind the pause: " + summary(s))
    g.key("p")
    s = g.wait_panel(None, timeout=5)
    expect(not s["paused"], "P did not resume: " + summary(s))
    s = g.wait("the countdown to go on", lambda s: s["timeLeft"] <= held - 2, timeout=5)


@check("restart-key", level_rows=FIELD, args=("--level", "3"), prefs={"showPrivacy": 1, "privacyConsent": 0})
def restart_key(g):
    start = play_from_home(g)
    time.sleep(0.5)
    g.key("Right")
    s = g.wait("a roll that lays the block down", lambda s: s["moves"] == 1 and s["blockState"] == "LieLeftRight")
    time.sleep(0.5)
    g.key("r")
    s = g.wait("the restart", lambda s: s["moves"] == 0 and s["blockState"] == "Stand")
    expect(s["falls"] == 0, "the restart counted a fall: " + summary(s))
    expect(s["cells"] == start["cells"], "the block is not back on its start tile: %s" % s["cells"])
    expect(s["level"] == start["level"], "the restart changed the level: " + summary(s))


@check("focus-loss-pauses", level_rows=FIELD, args=("--level", "3"), prefs={"showPrivacy": 1, "privacyConsent": 0})
def focus_loss_pauses(g):
    play_from_home(g)
    time.sleep(0.5)
    s = g.state()
    expect(not s["paused"], "paused before the focus went: " + summary(s))
    # Another window takes the focus (a second game, in a folder of its own).
    other = Game(g.exe, [])
    try:
        xdo("windowfocus", "--sync", other.window)
        s = g.wait("the pause", lambda s: s["paused"], timeout=10)
        expect(s.get("panel") == "PauseUI", "the pause panel is not up: " + summary(s))
    finally:
        other.close()
    xdo("windowfocus", "--sync", g.window)
    g.key("p")
    s = g.wait_panel(None, timeout=5)
    expect(not s["paused"], "P did not resume after the focus came back: " + summary(s))


@check("window-remembers-its-place", args=("--window", "900x700"), prefs={"showPrivacy": 1, "privacyConsent": 0})
def window_remembers_its_place(g):
    play_from_home(g)
    xdo("windowmove", "--sync", g.window, "70", "90")
    time.sleep(0.5)
    x, y, w, h = g.geometry()
    g.quit_by_keyboard()
    place = os.path.join(g.dir, "data", "window.txt")
    expect(os.path.exists(place), "no window.txt after the game closed")
    with open(place) as f:
        saved = f.read().split()
    expect(saved[2:] == ["900", "700", "0"], "saved %s for a 900x700 window" % saved)
    # The next start, without --window, opens at that size and place.
    again = Game(g.exe, [], folder=g.dir)
    try:
        again.wait("the home screen", lambda s: s.get("panel") is None)
        x2, y2, w2, h2 = again.geometry()
        expect((w2, h2) == (900, 700), "the window opened at %dx%d, not the 900x700 it was left at" % (w2, h2))
        expect(abs(x2 - x) <= 2 and abs(y2 - y) <= 2, "the window opened at %d,%d, not at %d,%d where it was left" % (x2, y2, x, y))
        again.quit_by_keyboard()
    finally:
        again.stop()
    # Left full screen, it comes back full screen.
    full = Game(g.exe, ["--fullscreen"], folder=g.dir)
    try:
        full.wait("the home screen", lambda s: s.get("panel") is None)
        _, _, w3, h3 = full.geometry()
        expect(w3 > 900 and h3 > 700, "--fullscreen gave a %dx%d window" % (w3, h3))
        full.quit_by_keyboard()
    finally:
        full.stop()
    with open(place) as f:
        saved = f.read().split()
    expect(saved[2:] == ["900", "700", "1"], "full screen saved as %s (the windowed size and 1)" % saved)
    last = Game(g.exe, [], folder=g.dir)
    try:
        last.wait("the home screen", lambda s: s.get("panel") is None)
        _, _, w4, h4 = last.geometry()
        expect(w4 > 900 and h4 > 700, "a game left full screen came back as a %dx%d window" % (w4, h4))
    finally:
        last.stop()


def main():
    if len(sys.argv) < 2:
        print(__doc__)
        return 2
    exe, wanted = sys.argv[1], sys.argv[2:]
    failed = 0
    for name, fn, rows, args, prefs in CHECKS:
        if wanted and name not in wanted:
            continue
        extra = list(args)
        tmp = None
        if rows is not None:
            tmp = tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False)
            tmp.write((level_line(rows) + "\n") * 40)
            tmp.close()
            extra += ["--level-file", tmp.name]
        t0 = time.time()
        g = None
        try:
            g = Game(exe, extra, prefs)
            fn(g)
            print("window check %s: ok (%.1f s)" % (name, time.time() - t0))
        except (CheckFailed, subprocess.CalledProcessError) as e:
            failed += 1
            detail = e.stderr.decode() if isinstance(e, subprocess.CalledProcessError) and e.stderr else str(e)
            print("window check %s: FAILED: %s" % (name, detail))
        finally:
            if g is not None:
                g.close()
            if tmp is not None:
                os.unlink(tmp.name)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
