#!/usr/bin/env bash
# Real sound, measured: starts a private PulseAudio server with a null sink (a sink with its own
# clock: nothing is written faster than it plays), records the sink's monitor with parec while the
# game plays a scripted level in a real window under Xvfb, and checks the recording against the
# game's event log (tools/sound_check.py): every roll, refusal, fall and pass has its sound, and
# how long each sound takes from the game's play call to the recording. The server is stopped at the end.
#
#   tools/sound-check.sh                 the scripted level (about 15 s)
#   tools/sound-check.sh --music 60      also: 60 s of music while every core is kept busy, no gap (CI)
#   SOUND_CHECK_PLAY=none tools/sound-check.sh   the same run with the game's output muted (must fail)
#   SOUND_CHECK_PLAY=effects tools/sound-check.sh --music 60   the music muted (its part must fail)
#   SOUND_CHECK_NO_BUILD=1               use the last Release build
#   SOUND_CHECK_EXE=PATH                 play this build instead (comparing two builds; implies no build)
#   SOUND_CHECK_KEEP=DIR                 keep the recordings and event logs in DIR
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
music=0
[ "${1:-}" = "--music" ] && music="${2:-60}"
play="${SOUND_CHECK_PLAY:-all}"
for tool in pulseaudio pactl parec xvfb-run python3; do
  command -v "$tool" >/dev/null 2>&1 || { echo "sound-check: $tool not found (apt-get install pulseaudio pulseaudio-utils xvfb xauth python3)" >&2; exit 1; }
done
if [ "${SOUND_CHECK_NO_BUILD:-0}" != "1" ] && [ -z "${SOUND_CHECK_EXE:-}" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v quiet -nologo >/dev/null
fi
exe="${SOUND_CHECK_EXE:-$root/src/Desktop/bin/Release/net10.0/flipbox}"
[ -x "$exe" ] || { echo "sound-check: $exe not found" >&2; exit 1; }

work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  if [ -n "${SOUND_CHECK_KEEP:-}" ]; then mkdir -p "$SOUND_CHECK_KEEP"; cp "$work"/*.raw "$work"/*.times "$work"/*.log "$SOUND_CHECK_KEEP"/ 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# A user-level server in a private runtime folder, reached through its own socket only.
export XDG_RUNTIME_DIR="$work/run" PULSE_RUNTIME_PATH="$work/run/pulse" PULSE_STATE_PATH="$work/state" HOME="$work/home"
mkdir -p "$XDG_RUNTIME_DIR" "$PULSE_STATE_PATH" "$HOME"
chmod 700 "$XDG_RUNTIME_DIR"
export PULSE_SERVER="unix:$work/pulse.sock"
# The server runs in a session of its own, as a desktop's sound server runs as a service of its own:
# its main thread passes the game's samples on to the sink, and sharing a session with whatever else
# was started from the same shell (a test run beside the check) it waited its turn long enough for the
# game's stream to run dry, however promptly the game had written.
setsid pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr --log-level=error \
  --load="module-native-protocol-unix socket=$work/pulse.sock auth-anonymous=1" \
  --load="module-null-sink sink_name=check rate=48000 channels=1" \
  --load="module-always-sink" 2>"$work/pulse.log" &
pids+=($!)
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { echo "sound-check: the sound server did not start:" >&2; cat "$work/pulse.log" >&2; exit 1; }
pactl set-default-sink check

# Records the monitor while the game runs; $1 = name, $2 = seconds to let it run (0: until it ends
# by itself), rest = game arguments.
run_recorded() {
  local name="$1" seconds="$2"; shift 2
  # The recorder, too, in a session of its own, so that what it waits for is not the check's own load.
  setsid python3 "$root/tools/sound_check.py" record check.monitor "$work/$name.raw" "$work/$name.times" &
  local rec=$!
  pids+=($rec)
  # The game starts once the monitor's samples flow: the idle sink has woken up, so what the recording
  # shows of the game's start is the game's own.
  for _ in $(seq 50); do [ -e "$work/$name.raw.ready" ] && break; sleep 0.1; done
  [ -e "$work/$name.raw.ready" ] || { echo "sound-check: the recording did not start" >&2; return 1; }
  sleep 0.2
  (sleep 4; pactl list sink-inputs 2>/dev/null | grep -E "Latency|application.name" > "$work/$name.latency" || true) &
  pids+=($!)
  setsid "$root/tools/xvfb.sh" "-screen 0 1280x1024x24" "$exe" --data-dir "$work/data-$name" --event-log "$work/$name.log" --play-sounds "$play" "$@" \
    > "$work/$name.out" 2>&1 &
  local game=$! ok=0
  pids+=($game)
  if [ "$seconds" -gt 0 ]; then
    sleep "$seconds"
    kill -TERM -- "-$game" 2>/dev/null || true
    wait "$game" 2>/dev/null || true
  else
    wait "$game" || ok=$?
  fi
  sleep 0.3
  kill -TERM "$rec"
  wait "$rec" || true
  if [ "$ok" -ne 0 ]; then echo "sound-check: the game failed:" >&2; grep -v '^ALSA lib' "$work/$name.out" >&2; return 1; fi
  if grep -rqs "Audio device unavailable" "$work/data-$name"; then
    echo "sound-check: the game found no sound device" >&2; return 1
  fi
  grep -hs "Sound thread\|Sound buffer" "$work/data-$name/Player.log" | sed 's/^.*\(Sound \)/  \1/' > "$work/$name.priority" || true
}

status=0
# Level 7: a refused roll (L), a roll off the board (D), then the solution: rolls and a pass.
# Effects only: the music's own notes would blur the onsets. The moves start at once: the refusal
# sounds in the third frame, and like every other sound it must be heard within 100 ms.
if [ "$play" = "all" ]; then effects=effects; else effects="$play"; fi
# The screenshot keeps the window open a few seconds past the pass, so its last sounds play out.
play="$effects" run_recorded level 0 --level 7 --moves LDUURRDD --screenshot "$work/level-end.png" --frames 700
echo "sound-check: device buffer, as the server reports the game's stream:"
sed 's/^\s*/  /' "$work/level.latency" 2>/dev/null || true
cat "$work/level.priority" 2>/dev/null || true
# The buffer the game asked the server for (the player's PULSE_LATENCY_MSEC where set), for the figures beyond it.
asked="$(grep -o "Sound buffer: [0-9]*" "$work/level.priority" 2>/dev/null | grep -o "[0-9]*$" || true)"
asked="${asked:-${PULSE_LATENCY_MSEC:-0}}"
python3 "$root/tools/sound_check.py" events "$work/level.raw" "$work/level.times" "$work/level.log" "$asked" || status=1

if [ "$music" -gt 0 ]; then
  # Every core busy with a spinning process while the music plays on the home screen.
  busy=()
  # Each in a session of its own, like so many other programs: the kernel shares the processor between
  # sessions first, so spinners sharing the check's session would together weigh as one program and
  # leave the game half the machine; the sound server and the recorder would wait behind them too.
  for _ in $(seq "$(nproc)"); do setsid python3 -c "while True: pass" & busy+=($!); pids+=($!); done
  if [ "$play" = "all" ]; then m=music; else m="$play"; fi
  play="$m" run_recorded music $(( music + 8 )) || status=1
  for p in "${busy[@]}"; do kill "$p" 2>/dev/null || true; done
  echo "sound-check: music on $(nproc) busy cores; device buffer, as the server reports the game's stream:"
  sed 's/^\s*/  /' "$work/music.latency" 2>/dev/null || true
  cat "$work/music.priority" 2>/dev/null || true
  python3 "$root/tools/sound_check.py" music "$work/music.raw" "$work/music.times" "$work/music.log" "$music" || status=1
fi
[ "$status" -eq 0 ] && echo "sound-check: ok" || echo "sound-check: FAILED" >&2
exit "$status"
