#!/usr/bin/env bash
# The frame-time table: the game (--bench), its own baseline (--bench-baseline) and the flat draw
# (--bench-flat), run back to back as one triple per window size, the triples repeated, so each
# ratio compares runs that saw the same load on a shared machine.
#
#   tools/bench-table.sh [RUNS] [FRAMES]     default 3 runs of 2000 frames at 1280x800 and 1920x1080
#   BENCH_NO_BUILD=1 tools/bench-table.sh    use the last Release build
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-3}" frames="${2:-2000}"
if [ "${BENCH_NO_BUILD:-0}" != "1" ]; then
  dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v quiet -nologo >/dev/null
fi
exe="$root/src/Desktop/bin/Release/net10.0/flipbox"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
median() { awk '$1=="frame"{print $3}' "$1"; }
for r in $(seq "$runs"); do
  for size in 1280x800 1920x1080; do
    for mode in bench bench-baseline bench-flat; do
      out="$work/$r-$size-$mode.txt"
      # On a loaded machine the virtual X server now and then fails to start: such a run is tried
      # again (twice at most) and said so, rather than ending the table.
      for try in 1 2 3; do
        if "$root/tools/xvfb.sh" "-screen 0 1920x1080x24" "$exe" "--$mode" "$frames" --window "$size" --data-dir "$work/data-$r-$size" \
          > "$out" 2> "$work/err.txt" && [ -n "$(median "$out")" ]; then break; fi
        echo "run $r $size $mode: try $try failed: $(tail -n 2 "$work/err.txt" | tr '\n' ' ')" >&2
        [ "$try" -lt 3 ] || exit 1
      done
      echo "run $r $size $mode: median $(median "$out") ms" >&2
    done
  done
done
python3 - "$work" "$runs" <<'PY'
import os, sys
work, runs = sys.argv[1], int(sys.argv[2])
def med(path):
    for line in open(path):
        p = line.split()
        if p and p[0] == "frame":
            return float(p[2])
print("| Window | Run | game (ms) | own baseline (ms) | flat draw (ms) | game / flat | game / baseline |")
print("|---|---|---|---|---|---|---|")
for size in ("1280x800", "1920x1080"):
    ratios, own = [], []
    for r in range(1, runs + 1):
        g, b, f = (med(os.path.join(work, "%d-%s-%s.txt" % (r, size, m))) for m in ("bench", "bench-baseline", "bench-flat"))
        ratios.append(g / f)
        own.append(g / b)
        print("| %s | %d | %.2f | %.2f | %.2f | %.2f | %.2f |" % (size, r, g, b, f, g / f, g / b))
    ratios.sort(); own.sort()
    print("| %s | median of the ratios | | | | **%.2f** | %.2f |" % (size, ratios[len(ratios) // 2], own[len(own) // 2]))
PY
