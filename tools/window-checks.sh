#!/usr/bin/env bash
# Window checks: the real game window under a virtual X server, driven by xdotool as a player's
# keyboard and mouse would (tools/window_checks.py holds the checks).
#
#   tools/window-checks.sh [CHECK...]        default: every check
#   SMOKE_NO_BUILD=1 tools/window-checks.sh  skip the build (use the last one)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"

if [ "${SMOKE_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Debug -v quiet -nologo
fi
exe="$root/src/Desktop/bin/Debug/net10.0/flipbox.dll"
[ -f "$exe" ] || { echo "window checks: $exe not found (build failed?)" >&2; exit 1; }
command -v xdotool >/dev/null 2>&1 || { echo "window checks: xdotool is missing (apt-get install xdotool)" >&2; exit 1; }
command -v xvfb-run >/dev/null 2>&1 || { echo "window checks: xvfb-run is missing (apt-get install xvfb xauth)" >&2; exit 1; }

# A virtual server of its own, even where a display exists: the checks move the pointer and type.
"$root/tools/xvfb.sh" "-screen 0 1280x1024x24" python3 "$root/tools/window_checks.py" "$exe" "$@"
