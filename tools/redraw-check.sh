#!/usr/bin/env bash
# The kept picture against a whole draw: the game plays levels by itself in the real window (under
# a virtual X server when there is no display) with --redraw-check, which draws every still frame
# whole as well and compares it, pixel by pixel, with the picture drawn again only where something
# changed. Any difference fails. Two window sizes, one with an odd width; the first draws straight
# into a window that keeps its last frame where the system's driver does, the second into a kept target.
#
#   tools/redraw-check.sh [FRAMES]    default 900 frames a size
#   REDRAW_NO_BUILD=1                 use the last Debug build
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
frames="${1:-900}"
if [ "${REDRAW_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Debug -v quiet -nologo >/dev/null
fi
exe="$root/src/Desktop/bin/Debug/net10.0/flipbox.dll"
[ -f "$exe" ] || { echo "redraw-check: $exe not found (build failed?)" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Where the window's back buffer keeps the last frame (the game finds out by itself), still frames
# draw only what changed straight into it; the second run turns that off, so the kept target's way
# is checked as well.
for run_at in 1280x800:1 1001x700:0; do
  size="${run_at%%:*}" keep="${run_at##*:}"
  run=(env FLIPBOX_KEEP_WINDOW="$keep" timeout 600 dotnet "$exe" --bench "$frames" --redraw-check --window "$size" --data-dir "$work/$size")
  set +e
  if [ -n "${DISPLAY:-}" ]; then "${run[@]}" >"$work/out" 2>"$work/err"
  else "$root/tools/xvfb.sh" "-screen 0 1920x1200x24" "${run[@]}" >"$work/out" 2>"$work/err"; fi
  rc=$?
  set -e
  line="$(grep -E '^redraw check' "$work/out" || true)"
  redrawn="$(grep -E '^redrawn' "$work/out" || true)"
  if [ "$rc" -ne 0 ] || [ -z "$line" ]; then
    echo "redraw-check: FAILED at $size (exit $rc): ${line:-no check line}" >&2
    tail -5 "$work/err" >&2
    exit 1
  fi
  echo "redraw-check: $size: $line"
  echo "redraw-check: $size: $redrawn"
done
echo "redraw-check: ok"
