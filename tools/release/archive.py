#!/usr/bin/env python3
"""Archive steps of the release script that the base system has no tool for.

    archive.py zip OUT.zip BASE NAME     BASE/NAME into a zip, executable bits kept
    archive.py icns OUT.icns HICOLOR     a macOS icon from HICOLOR/NxN/apps/*.png
"""
import os
import struct
import sys
import zipfile


def make_zip(out, base, name):
    with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for folder, dirs, files in os.walk(os.path.join(base, name)):
            dirs.sort()
            for f in sorted(files):
                path = os.path.join(folder, f)
                info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as src:
                    z.writestr(info, src.read())


# PNG-carrying icon types by pixel size.
ICNS_TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)]


def make_icns(out, hicolor):
    chunks = b""
    for kind, size in ICNS_TYPES:
        png = os.path.join(hicolor, "%dx%d" % (size, size), "apps")
        files = [f for f in os.listdir(png)] if os.path.isdir(png) else []
        if not files:
            continue
        with open(os.path.join(png, files[0]), "rb") as f:
            data = f.read()
        chunks += kind + struct.pack(">I", len(data) + 8) + data
    if not chunks:
        sys.exit("archive: no icon pictures in " + hicolor)
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", len(chunks) + 8) + chunks)


if __name__ == "__main__":
    if sys.argv[1] == "zip":
        make_zip(*sys.argv[2:5])
    elif sys.argv[1] == "icns":
        make_icns(*sys.argv[2:4])
    else:
        sys.exit("usage: archive.py zip OUT BASE NAME | icns OUT HICOLOR")
