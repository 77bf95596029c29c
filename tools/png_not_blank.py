#!/usr/bin/env python3
"""Checks that a PNG screenshot is not blank: it must decode and hold more than a few distinct colours.

Usage: png_not_blank.py FILE.png [--min-colors N]
Exit status: 0 when the picture has content, 1 when it is blank or nearly so, 2 when it cannot be read.
Only the standard library is used (zlib for the image data).
"""
import struct
import sys
import zlib

CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}  # grey, RGB, grey+alpha, RGBA


def decode(path):
    """Returns (width, height, channels, rows) for an 8-bit, non-interlaced PNG; rows are bytes per line."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None or not idat:
        raise ValueError("missing image header or data")
    width, height, depth, color, _, _, interlace = header
    if depth != 8 or color not in CHANNELS or interlace != 0:
        raise ValueError("unsupported PNG layout (depth %d, colour type %d, interlace %d)" % (depth, color, interlace))
    ch = CHANNELS[color]
    raw = zlib.decompress(b"".join(idat))
    stride = width * ch
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind = raw[start]
        line = bytearray(raw[start + 1:start + 1 + stride])
        if len(line) != stride:
            raise ValueError("truncated image data")
        if kind == 1:
            for i in range(ch, stride):
                line[i] = (line[i] + line[i - ch]) & 0xFF
        elif kind == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 0xFF
        elif kind == 3:
            for i in range(stride):
                left = line[i - ch] if i >= ch else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 0xFF
        elif kind == 4:
            for i in range(stride):
                a = line[i - ch] if i >= ch else 0
                b = prev[i]
                c = prev[i - ch] if i >= ch else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 0xFF
        elif kind != 0:
            raise ValueError("bad row filter %d" % kind)
        rows.append(bytes(line))
        prev = line
    return width, height, ch, rows


def distinct_colours(width, height, ch, rows, step=2):
    """Counts distinct colours (alpha ignored) over every step-th pixel of every step-th row."""
    seen = set()
    take = 3 if ch >= 3 else 1
    for y in range(0, height, step):
        line = rows[y]
        for x in range(0, width, step):
            i = x * ch
            seen.add(line[i:i + take])
    return len(seen)


def main(argv):
    if len(argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = argv[1]
    minimum = 16
    if len(argv) >= 4 and argv[2] == "--min-colors":
        minimum = int(argv[3])
    try:
        w, h, ch, rows = decode(path)
    except (OSError, ValueError, zlib.error) as e:
        print("%s: cannot read: %s" % (path, e), file=sys.stderr)
        return 2
    n = distinct_colours(w, h, ch, rows)
    if n <= minimum:
        print("%s: %dx%d, only %d distinct colours: blank" % (path, w, h, n))
        return 1
    print("%s: %dx%d, %d distinct colours" % (path, w, h, n))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
