#!/usr/bin/env bash
# Screenshot gallery: builds the game, runs `flipbox --gallery DIR` in the real window (under a
# virtual X server when there is no display) and checks every picture: each size is there, each
# picture has the size of its folder, none is blank, and no quarter of any picture is blank either
# (a window that did not take its new size leaves a flat band).
#
#   tools/gallery.sh [DIR]          default DIR: out/gallery (ignored by git)
#   GALLERY_NO_BUILD=1 tools/gallery.sh   skip the build (use the last one)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dir="${1:-$root/out/gallery}"
mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"

if [ "${GALLERY_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Debug -v quiet -nologo
fi
exe="$root/src/Desktop/bin/Debug/net10.0/flipbox.dll"
[ -f "$exe" ] || { echo "gallery: $exe not found (build failed?)" >&2; exit 1; }

rm -f "$dir"/*.png "$dir"/800x600/*.png "$dir"/1920x1080/*.png
start=$(date +%s)
run=(timeout 240 dotnet "$exe" --gallery "$dir")
if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}"
else
  command -v xvfb-run >/dev/null 2>&1 || { echo "gallery: no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  # The screen holds the largest size of the set.
  "$root/tools/xvfb.sh" "-screen 0 1920x1200x24" "${run[@]}" 2> >(grep -v '^ALSA lib' >&2)
fi
echo "gallery: made in $(( $(date +%s) - start )) s"

python3 - "$root/tools" "$dir" <<'PY'
import os, sys
from multiprocessing import Pool
sys.path.insert(0, sys.argv[1])
import png_not_blank as png

folder = sys.argv[2]
NAMES = ["01-home", "02-settings", "03-roll", "04-pass", "05-reward", "06-challenge", "07-loss", "08-skins",
         "09-gift", "10-iq", "11-language-arabic", "12-language-japanese", "13-language-russian", "14-ad",
         "15-editor", "16-legacy"]
SIZES = {"": (1280, 800), "800x600": (800, 600), "1920x1080": (1920, 1080)}
MIN_COLOURS = 16
# Interface shapes that must show where the layout puts them (home screen, 1280x800): a shader fault
# can leave every button invisible while the picture is far from blank.
SHAPE_PROBES = {"01-home": [((505, 565), (255, 158, 51), "play button"), ((862, 522), (64, 153, 242), "leaderboard button")]}

def check(job):
    path, (ew, eh) = job
    try:
        w, h, ch, rows = png.decode(path)
    except (OSError, ValueError) as e:
        return "%s: cannot read: %s" % (path, e)
    if (w, h) != (ew, eh):
        return "%s: %dx%d, expected %dx%d" % (path, w, h, ew, eh)
    n = png.distinct_colours(w, h, ch, rows, step=3)
    if n <= MIN_COLOURS:
        return "%s: only %d distinct colours: blank" % (path, n)
    take = 3 if ch >= 3 else 1
    for qy in (0, 1):
        for qx in (0, 1):
            seen = set()
            for y in range(qy * h // 2, (qy + 1) * h // 2, 3):
                line = rows[y]
                for x in range(qx * w // 2, (qx + 1) * w // 2, 3):
                    seen.add(line[x * ch:x * ch + take])
            if len(seen) <= MIN_COLOURS:
                return "%s: quarter (%d, %d) has only %d distinct colours: blank" % (path, qx, qy, len(seen))
    name = os.path.splitext(os.path.basename(path))[0]
    if (w, h) == SIZES[""] and ch >= 3:
        for (x, y), want, what in SHAPE_PROBES.get(name, []):
            got = tuple(rows[y][x * ch:x * ch + 3])
            if max(abs(a - b) for a, b in zip(got, want)) > 24:
                return "%s: the %s is not drawn at (%d, %d): colour %s, expected about %s" % (path, what, x, y, got, want)
    return None

jobs = []
missing = []
for sub, size in SIZES.items():
    for name in NAMES:
        p = os.path.join(folder, sub, name + ".png")
        if os.path.isfile(p):
            jobs.append((p, size))
        else:
            missing.append(p)
with Pool(min(8, os.cpu_count() or 1)) as pool:
    problems = [r for r in pool.map(check, jobs) if r]
for p in missing:
    problems.append("%s: missing" % p)
for p in problems:
    print("gallery: " + p, file=sys.stderr)
if problems:
    sys.exit(1)
print("gallery: ok, %d pictures checked in %s" % (len(jobs), folder))
PY
