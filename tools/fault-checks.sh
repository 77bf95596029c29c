#!/usr/bin/env bash
# Window runs that go wrong, replayed against the built game: no display, a dead X server, no sound
# device, a screenshot that cannot be saved. Each prints "ok: ..." or fails the script.
#
#   tools/fault-checks.sh            builds first; FAULT_NO_BUILD=1 uses the last Debug build
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [ "${FAULT_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Debug -v quiet -nologo >/dev/null
fi
exe="$root/src/Desktop/bin/Debug/net10.0/flipbox.dll"
work="$(mktemp -d)"
chmod 0777 "$work"
trap 'chmod -R u+w "$work" 2>/dev/null; rm -rf "$work"' EXIT
fail() { echo "fault-checks: FAILED: $*" >&2; exit 1; }
expected="flipbox: no display found; run it in a desktop session or under xvfb-run"

# 1. No DISPLAY, then a display number no server listens on: one line, exit 1, no data folder made.
for how in "no DISPLAY" "dead X server"; do
  set +e
  if [ "$how" = "no DISPLAY" ]; then
    env -u DISPLAY -u WAYLAND_DISPLAY timeout 60 dotnet "$exe" --frames 30 --data-dir "$work/nodisplay" >"$work/out" 2>"$work/err"
  else
    DISPLAY=:4711 timeout 60 dotnet "$exe" --frames 30 --data-dir "$work/nodisplay" >"$work/out" 2>"$work/err"
  fi
  rc=$?
  set -e
  [ "$rc" -eq 1 ] || fail "$how: exit $rc, expected 1 ($(head -3 "$work/err"))"
  [ "$(cat "$work/err")" = "$expected" ] || fail "$how: stderr was: $(head -3 "$work/err")"
  [ ! -s "$work/out" ] || fail "$how: stdout not empty"
  [ ! -e "$work/nodisplay" ] || fail "$how: the data folder was made"
  echo "ok: $how -> exit 1, one line"
done

command -v xvfb-run >/dev/null || fail "xvfb-run is missing (apt-get install xvfb xauth)"

# 2. A window run on a machine without a sound card: the sound library's lines go to the log as one
#    line, the console stays quiet. (Skipped where a sound device answers: then there is no noise.)
set +e
"$root/tools/xvfb.sh" "-screen 0 1280x1024x24" env -u PULSE_SERVER AUDIODEV=none timeout 120 \
  dotnet "$exe" --screenshot "$work/shot.png" --frames 30 --data-dir "$work/sound" >"$work/out" 2>"$work/err"
rc=$?
set -e
[ "$rc" -eq 0 ] || fail "window run: exit $rc ($(head -5 "$work/err"))"
if grep -q "^Audio device unavailable" "$work/sound/Player.log"; then
  n=$(grep -c "^Sound library: " "$work/sound/Player.log" || true)
  [ "$n" -eq 1 ] || fail "sound noise: $n 'Sound library:' lines in the log, expected 1"
  ! grep -q "ALSA\|AUDIO" "$work/out" "$work/err" || fail "sound noise reached the console: $(head -3 "$work/err")"
  echo "ok: no sound device -> console quiet ($(wc -l <"$work/err") stderr lines), one log line of $(grep "^Sound library: " "$work/sound/Player.log" | wc -c) bytes"
else
  echo "skipped: a sound device answered here, so there is no sound-library noise to catch"
fi

# 3. A screenshot that cannot be saved at the end of the run: exit 1 and a line saying so. The
#    folder is made read-only while the game runs, so the child must not be root.
if [ "$(id -u)" -eq 0 ]; then
  command -v setpriv >/dev/null || { echo "skipped: screenshot failure (root without setpriv cannot be refused a write)"; exit 0; }
  as=(setpriv --reuid nobody --regid nogroup --clear-groups env HOME="$work" DOTNET_CLI_HOME="$work")
else
  as=()
fi
mkdir -p "$work/shots" "$work/shotdata"
chmod 0777 "$work/shots" "$work/shotdata"
set +e
"$root/tools/xvfb.sh" "-ac -screen 0 1280x1024x24" "${as[@]}" timeout 120 \
  dotnet "$exe" --screenshot "$work/shots/s.png" --frames 400 --data-dir "$work/shotdata" >"$work/out" 2>"$work/err" &
pid=$!
for _ in $(seq 1 600); do grep -q "Game scene" "$work/shotdata/Player.log" 2>/dev/null && break; [ -s "$work/shotdata/Player.log" ] && break; sleep 0.05; done
chmod 0555 "$work/shots"
wait $pid
rc=$?
set -e
[ "$rc" -eq 1 ] || fail "unsaved screenshot: exit $rc, expected 1 ($(head -3 "$work/err"))"
grep -q "^flipbox: --screenshot: could not save" "$work/err" || fail "unsaved screenshot: no line on stderr ($(head -3 "$work/err"))"
[ ! -e "$work/shots/s.png" ] || fail "unsaved screenshot: a file appeared"
echo "ok: unsaved screenshot -> exit 1: $(grep '^flipbox:' "$work/err")"
