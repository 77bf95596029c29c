#!/usr/bin/env bash
# Input to screen in the real window: key presses by xdotool, frames until the block is seen moving
# (tools/input_latency.py). Fails when a press takes more than 2 frames.
#
#   tools/input-latency.sh [PRESSES]        default 10
#   LATENCY_NO_BUILD=1 tools/input-latency.sh   use the last Release build
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [ "${LATENCY_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v quiet -nologo >/dev/null
fi
exe="$root/src/Desktop/bin/Release/net10.0/flipbox"
[ -x "$exe" ] || { echo "input latency: $exe not found" >&2; exit 1; }
for tool in xdotool xvfb-run python3; do
  command -v "$tool" >/dev/null 2>&1 || { echo "input latency: $tool is missing (apt-get install xdotool xvfb xauth python3)" >&2; exit 1; }
done
"$root/tools/xvfb.sh" "-screen 0 1280x1024x24" python3 "$root/tools/input_latency.py" "$exe" "${1:-10}"
