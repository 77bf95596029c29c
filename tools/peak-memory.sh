#!/usr/bin/env bash
# Peak memory of a window run: the game process's VmHWM (its highest resident size) and VmRSS at the
# end of `flipbox --bench FRAMES --window WxH`, per run and the median, at 1280x800 and 1920x1080,
# for the two builds there are:
#
#   jit     the Release build of the work tree (src/Desktop/bin/Release/net10.0/flipbox, run on the
#           .NET runtime installed with the SDK; what developers and the tests run)
#   native  the Linux download players get, built by tools/release.sh (compiled ahead of time,
#           trimmed, symbols stripped), run with no .NET on PATH
#
#   tools/peak-memory.sh [RUNS] [FRAMES]          default 3 runs of 600 frames, both builds
#   PEAK_BUILDS="native" tools/peak-memory.sh     only some of: jit native
#   PEAK_JIT=PATH PEAK_NATIVE=PATH tools/peak-memory.sh   take those executables, build nothing
#   PEAK_SIZES="1280x800" tools/peak-memory.sh    other window sizes
#   PEAK_FIRST_START=1 tools/peak-memory.sh       every run with an empty shader cache, as at a
#                                                 player's first start (otherwise the user's cache,
#                                                 filled by earlier runs, as at every later start)
#
# The runs alternate between the builds (jit, native, jit, native...) so both see the same load on a
# shared machine. The game prints both figures after its last frame (its "memory" line); the script
# also reads /proc/PID/status every 20 ms while the game runs and keeps the higher VmHWM.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-3}" frames="${2:-600}"
builds="${PEAK_BUILDS:-jit native}"
sizes="${PEAK_SIZES:-1280x800 1920x1080}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for b in $builds; do
  case "$b" in jit|native) ;; *) echo "peak-memory: unknown build '$b' (jit native)" >&2; exit 2 ;; esac
done

declare -A exe
if [[ " $builds " == *" jit "* ]]; then
  exe[jit]="${PEAK_JIT:-}"
  if [ -z "${exe[jit]}" ]; then
    echo "peak-memory: building the Release build" >&2
    dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v quiet -nologo >/dev/null
    exe[jit]="$root/src/Desktop/bin/Release/net10.0/flipbox"
  fi
fi
if [[ " $builds " == *" native "* ]]; then
  exe[native]="${PEAK_NATIVE:-}"
  if [ -z "${exe[native]}" ]; then
    echo "peak-memory: building the native release build (a few minutes)" >&2
    # The release script itself, so the figures are those of the very download players get.
    RELEASE_TARGETS=linux "$root/tools/release.sh" 0.0.0-peak "$work/release" >/dev/null
    exe[native]="$work/release/flipbox-0.0.0-peak-linux-x64/flipbox"
  fi
fi
for b in $builds; do
  [ -x "${exe[$b]}" ] || { echo "peak-memory: no executable at ${exe[$b]}" >&2; exit 1; }
done

# The native build runs as a player's would: no .NET on PATH, no DOTNET_ROOT.
clean_path=""
IFS=: read -ra dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [ -n "$d" ] && [ ! -e "$d/dotnet" ] && clean_path="${clean_path:+$clean_path:}$d"
done

# One run: starts the game under its own virtual display and watches its status file to the end.
# Prints "VmHWM_kB VmRSS_kB".
measure() {
  local b="$1" size="$2" out="$3"
  local pre=(env)
  [ "$b" = native ] && pre=(env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH PATH="$clean_path")
  if [ "${PEAK_FIRST_START:-0}" = "1" ]; then
    rm -rf "$out.cache" && mkdir -p "$out.cache"
    pre+=(MESA_SHADER_CACHE_DIR="$out.cache")
  fi
  "$root/tools/xvfb.sh" "-screen 0 1920x1080x24" sh -c '
    "$@" > "$OUT.txt" 2> "$OUT.err" &
    pid=$!
    while kill -0 "$pid" 2>/dev/null; do
      grep -E "^Vm(HWM|RSS):" "/proc/$pid/status" > "$OUT.st.new" 2>/dev/null && mv "$OUT.st.new" "$OUT.st"
      sleep 0.02
    done
    wait "$pid"' sh "${pre[@]}" "${exe[$b]}" --bench "$frames" --window "$size" --data-dir "$out.data" \
    </dev/null && true
  local rc=$?
  if [ "$rc" -ne 0 ] || ! grep -q '^frame' "$out.txt" 2>/dev/null || [ ! -s "$out.st" ]; then
    echo "peak-memory: $b $size: the run failed (exit $rc): $(tail -n 3 "$out.err" 2>/dev/null | tr '\n' ' ')" >&2
    return 1
  fi
  # The game's own "memory" line, read after its last frame and its summary, gives both figures; the
  # highest size is the larger of it and the last status read (a read can miss the last moments;
  # the status file's VmHWM never goes down). A build without that line: the last read alone.
  local game
  game="$(awk '$1=="memory" { h = ""; r = ""
      for (i = 1; i < NF; i++) if ($(i+1) == "MB") { if ($(i+2) == "resident") h = int($i*1024); else if ($(i+2) == "at") r = int($i*1024) }
      print h, r }' "$out.txt")"
  awk -v game="$game" '$1=="VmHWM:"{h=$2} $1=="VmRSS:"{r=$2}
    END { split(game, g, " "); if (g[1] != "" && g[1] > h) h = g[1]; if (g[2] != "") r = g[2]; print h, r }' "$out.st"
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ "${PEAK_FIRST_START:-0}" = "1" ]; then echo "shader cache: empty at every run (a first start)"
else echo "shader cache: the user's (as at a start after the first)"; fi
for r in $(seq "$runs"); do
  for size in $sizes; do
    for b in $builds; do
      out="$work/$b-$size-$r"
      ok=0
      # A virtual X server that fails to start on a loaded machine is tried again (twice at most).
      for try in 1 2 3; do
        if line="$(OUT="$out" measure "$b" "$size" "$out")"; then ok=1; break; fi
      done
      [ "$ok" = 1 ] || exit 1
      echo "$line" > "$out.mem"
      read -r hwm rss <<< "$line"
      awk -v r="$r" -v b="$b" -v s="$size" -v h="$hwm" -v m="$rss" 'BEGIN { printf "run %d %-6s %-9s VmHWM %6.1f MB  VmRSS at the end %6.1f MB\n", r, b, s, h/1024, m/1024 }'
    done
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

# median of a column of numbers (kB in, MB out), with the lowest and highest
stats() { sort -n | awk '{ v[NR]=$1 } END { m=int((NR+1)/2); printf "%.1f %.1f %.1f %d", v[m]/1024, v[1]/1024, v[NR]/1024, NR }'; }
for size in $sizes; do
  for b in $builds; do
    read -r hm hlo hhi n <<< "$(cat "$work/$b-$size-"*.mem | cut -d' ' -f1 | stats)"
    read -r rm _ _ _ <<< "$(cat "$work/$b-$size-"*.mem | cut -d' ' -f2 | stats)"
    printf 'median %-6s %-9s VmHWM %6s MB (%s-%s)  VmRSS at the end %6s MB  (%d runs)\n' "$b" "$size" "$hm" "$hlo" "$hhi" "$rm" "$n"
  done
done
