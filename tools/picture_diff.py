#!/usr/bin/env python3
"""Compares two folders of PNG screenshots picture by picture (same relative paths, e.g. two gallery runs).

Usage: picture_diff.py BEFORE_DIR AFTER_DIR [--threshold N]
For each picture: the mean absolute difference per channel (0-255), the share of pixels whose largest
channel difference is above the threshold (default 24: a change the eye can pick out), the largest
difference, and the box around the pixels above the threshold. Exit status 1 when a picture is missing
or has another size, else 0 (the figures are for a person to judge, alongside looking at the pictures).
Only the standard library is used.
"""
import os
import sys
from multiprocessing import Pool

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import png_not_blank as png  # noqa: E402


def compare(job):
    rel, a_path, b_path, threshold = job
    try:
        aw, ah, ach, arows = png.decode(a_path)
        bw, bh, bch, brows = png.decode(b_path)
    except (OSError, ValueError) as e:
        return rel, "cannot read: %s" % e
    if (aw, ah) != (bw, bh):
        return rel, "size %dx%d against %dx%d" % (aw, ah, bw, bh)
    total = 0
    over = 0
    worst = 0
    box = [aw, ah, -1, -1]
    for y in range(ah):
        ra, rb = arows[y], brows[y]
        for x in range(aw):
            ia, ib = x * ach, x * bch
            d = max(abs(ra[ia] - rb[ib]), abs(ra[ia + 1] - rb[ib + 1]), abs(ra[ia + 2] - rb[ib + 2]))
            if d:
                total += abs(ra[ia] - rb[ib]) + abs(ra[ia + 1] - rb[ib + 1]) + abs(ra[ia + 2] - rb[ib + 2])
                if d > worst:
                    worst = d
                if d > threshold:
                    over += 1
                    box = [min(box[0], x), min(box[1], y), max(box[2], x), max(box[3], y)]
    n = aw * ah
    where = "none" if over == 0 else "x %d-%d, y %d-%d" % tuple(box[i] for i in (0, 2, 1, 3))
    return rel, None, total / (3.0 * n), 100.0 * over / n, worst, where


def main():
    args = sys.argv[1:]
    threshold = 24
    if "--threshold" in args:
        i = args.index("--threshold")
        threshold = int(args[i + 1])
        del args[i:i + 2]
    if len(args) != 2:
        print(__doc__, file=sys.stderr)
        return 2
    before, after = args
    jobs = []
    for root, _, files in os.walk(before):
        for f in sorted(files):
            if f.endswith(".png"):
                rel = os.path.relpath(os.path.join(root, f), before)
                jobs.append((rel, os.path.join(before, rel), os.path.join(after, rel), threshold))
    jobs.sort()
    bad = 0
    with Pool(min(8, os.cpu_count() or 1)) as pool:
        results = pool.map(compare, [j for j in jobs if os.path.isfile(j[2])])
    missing = [j[0] for j in jobs if not os.path.isfile(j[2])]
    print("%-44s %10s %12s %6s  %s" % ("picture", "mean diff", "px > %d" % threshold, "max", "where"))
    for r in results:
        if r[1] is not None:
            print("%-44s %s" % (r[0], r[1]))
            bad += 1
        else:
            print("%-44s %10.3f %11.3f%% %6d  %s" % (r[0], r[2], r[3], r[4], r[5]))
    for m in missing:
        print("%-44s missing" % m)
        bad += 1
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
