#!/usr/bin/env python3
"""Makes the media of the sample cross-promotion catalogue.

Icons are drawn here and written as PNG with nothing but the standard library (zlib and struct).
The two short videos come from ffmpeg's built-in test sources (libx264 when the ffmpeg build has
it, MPEG-4 part 2 otherwise); without ffmpeg the icons are still made and the videos are skipped.

    python3 samples/catalogue/make_samples.py
"""

import math
import os
import shutil
import struct
import subprocess
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZE = 128
SUPERSAMPLE = 3


def png_bytes(width, height, rgba_rows):
    """A truecolour-with-alpha PNG from rows of RGBA bytes."""

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(row) for row in rgba_rows)  # filter type 0 on every row
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rounded_square(x, y, size, radius):
    """Inside test of a square with rounded corners, centred in the icon."""
    half = size / 2
    dx = max(abs(x - SIZE / 2) - (half - radius), 0)
    dy = max(abs(y - SIZE / 2) - (half - radius), 0)
    return dx * dx + dy * dy <= radius * radius


def point_in_polygon(x, y, points):
    inside = False
    j = len(points) - 1
    for i in range(len(points)):
        xi, yi = points[i]
        xj, yj = points[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


def star(cx, cy, outer, inner, tips=5):
    pts = []
    for k in range(tips * 2):
        r = outer if k % 2 == 0 else inner
        a = -math.pi / 2 + k * math.pi / tips
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def glyph_cube(x, y):
    top = [(64, 30), (96, 46), (64, 62), (32, 46)]
    left = [(32, 46), (64, 62), (64, 98), (32, 82)]
    right = [(64, 62), (96, 46), (96, 82), (64, 98)]
    if point_in_polygon(x, y, top):
        return (255, 255, 255)
    if point_in_polygon(x, y, left):
        return (255, 236, 210)
    if point_in_polygon(x, y, right):
        return (255, 214, 170)
    return None


def glyph_orbit(x, y):
    d = math.hypot(x - 64, y - 64)
    if d < 14:
        return (255, 255, 255)
    if 30 < d < 36:
        return (220, 236, 255)
    if math.hypot(x - 94, y - 50) < 9:
        return (255, 226, 120)
    return None


def glyph_peak(x, y):
    if point_in_polygon(x, y, [(20, 98), (54, 40), (74, 72), (86, 56), (110, 98)]):
        return (255, 255, 255) if y < 58 else (214, 246, 222)
    if math.hypot(x - 92, y - 34) < 10:
        return (255, 240, 150)
    return None


def glyph_star(x, y):
    if point_in_polygon(x, y, star(64, 68, 42, 18)):
        return (255, 232, 120)
    return None


def glyph_heart(x, y):
    u, v = (x - 64) / 34.0, (70 - y) / 34.0
    if (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0:
        return (255, 255, 255)
    return None


ICONS = [
    ("icon1.png", (255, 150, 60), (236, 92, 40), glyph_cube),
    ("icon2.png", (80, 160, 255), (50, 90, 220), glyph_orbit),
    ("icon3.png", (90, 210, 130), (30, 150, 110), glyph_peak),
    ("icon4.png", (170, 110, 240), (110, 60, 190), glyph_star),
    ("icon5.png", (250, 100, 120), (200, 50, 90), glyph_heart),
]


def draw_icon(top, bottom, glyph):
    rows = []
    n = SUPERSAMPLE
    for py in range(SIZE):
        row = bytearray()
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(n):
                for sx in range(n):
                    x = px + (sx + 0.5) / n
                    y = py + (sy + 0.5) / n
                    if not rounded_square(x, y, SIZE - 2, 28):
                        continue
                    colour = glyph(x, y) or mix(top, bottom, y / SIZE)
                    acc[0] += colour[0]
                    acc[1] += colour[1]
                    acc[2] += colour[2]
                    acc[3] += 255
            samples = n * n
            alpha = acc[3] / samples
            if alpha == 0:
                row += bytes((0, 0, 0, 0))
            else:
                cover = acc[3] / 255
                row += bytes((int(acc[0] / cover), int(acc[1] / cover), int(acc[2] / cover), int(alpha)))
        rows.append(row)
    return rows


def make_icons():
    for name, top, bottom, glyph in ICONS:
        path = os.path.join(HERE, name)
        with open(path, "wb") as f:
            f.write(png_bytes(SIZE, SIZE, draw_icon(top, bottom, glyph)))
        print("wrote", os.path.relpath(path))


VIDEOS = [
    # name, picture source, tone
    ("video1.mp4", "testsrc2=size=320x180:rate=25", "sine=frequency=440:sample_rate=44100"),
    ("video2.mp4", "testsrc2=size=240x240:rate=25", "sine=frequency=660:sample_rate=44100"),
]


def make_videos():
    ffmpeg = shutil.which("ffmpeg")
    if ffmpeg is None:
        print("ffmpeg not found: the videos are not made", file=sys.stderr)
        return
    encoders = subprocess.run([ffmpeg, "-hide_banner", "-encoders"], capture_output=True, text=True).stdout
    codec = ["-c:v", "libx264", "-preset", "veryfast", "-crf", "30"] if " libx264 " in encoders else ["-c:v", "mpeg4", "-q:v", "6"]
    for name, picture, tone in VIDEOS:
        path = os.path.join(HERE, name)
        cmd = [ffmpeg, "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
               "-f", "lavfi", "-i", picture, "-f", "lavfi", "-i", tone,
               "-t", "4", "-pix_fmt", "yuv420p", *codec, "-c:a", "aac", "-b:a", "64k",
               "-movflags", "+faststart", path]
        subprocess.run(cmd, check=True)
        print("wrote", os.path.relpath(path))


if __name__ == "__main__":
    make_icons()
    make_videos()
