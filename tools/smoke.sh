#!/usr/bin/env bash
# Window smoke test: builds the game, opens the real window (under a virtual X server when there
# is no display), lets it run 300 frames, takes a screenshot and checks that it is not blank.
#
#   tools/smoke.sh [OUT.png]        default OUT: out/smoke.png (ignored by git)
#   SMOKE_NO_BUILD=1 tools/smoke.sh skip the build (use the last one)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/out/smoke.png}"
mkdir -p "$(dirname "$out")"
rm -f "$out"

if [ "${SMOKE_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Debug -v quiet -nologo
fi
exe="$root/src/Desktop/bin/Debug/net10.0/flipbox.dll"
[ -f "$exe" ] || { echo "smoke: $exe not found (build failed?)" >&2; exit 1; }

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
run=(timeout 240 dotnet "$exe" --screenshot "$out" --frames 300 --data-dir "$data")

if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}"
else
  command -v xvfb-run >/dev/null 2>&1 || { echo "smoke: no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  "$root/tools/xvfb.sh" "-screen 0 1280x1024x24" "${run[@]}"
fi

[ -s "$out" ] || { echo "smoke: no screenshot was written to $out" >&2; exit 1; }
# Closing the window ends the scene: the hub's bootstrap logs its destroy step before the exit.
grep -q "destroy : 游戏对象被销毁了" "$data/Player.log" \
  || { echo "smoke: the window closed without ending the scene (no destroy line in the log)" >&2; exit 1; }
python3 "$root/tools/png_not_blank.py" "$out"
echo "smoke: ok ($out)"
