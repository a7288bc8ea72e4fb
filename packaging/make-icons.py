#!/usr/bin/env python3
"""Makes the Windows .ico and the macOS .icns from resources/icon.png: packaging/make-icons.py

Both formats hold PNG images: the 256 px picture goes in byte for byte (a test checks that the two files still
carry resources/icon.png), the smaller sizes are scaled down with ImageMagick's `convert`. Run it again after
changing the icon and commit what it writes."""
import os
import struct
import subprocess
import sys
import tempfile

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
source = os.path.join(root, "resources", "icon.png")


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{source} is not a PNG")
    return struct.unpack(">II", data[16:24])


def scaled(data, size, work):
    if size == png_size(data)[0]:
        return data
    out = os.path.join(work, f"{size}.png")
    subprocess.run(["convert", source, "-resize", f"{size}x{size}", "-strip", f"PNG32:{out}"], check=True)
    with open(out, "rb") as f:
        return f.read()


def ico(images):
    # ICONDIR, one 16-byte entry per image (0 stands for 256), then the PNGs.
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = len(head) + 16 * len(images)
    entries, blobs = b"", b""
    for size, png in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(png), offset)
        offset += len(png)
        blobs += png
    return head + entries + blobs


def icns(images):
    # 'icns' and the total length, then one (type, length, PNG) element per size.
    body = b""
    for kind, png in images:
        body += kind.encode("ascii") + struct.pack(">I", 8 + len(png)) + png
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


with open(source, "rb") as f:
    original = f.read()
width, height = png_size(original)
if (width, height) != (256, 256):
    sys.exit(f"{source} is {width}x{height}; the icon files want a 256x256 picture")
with tempfile.TemporaryDirectory() as work:
    png = {size: scaled(original, size, work) for size in (16, 32, 48, 64, 128, 256)}
with open(os.path.join(root, "packaging", "windows", "sweepshot.ico"), "wb") as f:
    f.write(ico([(s, png[s]) for s in (16, 32, 48, 64, 128, 256)]))
# icp4/icp5/icp6: 16/32/64 px; ic07/ic08: 128/256; ic11/ic12/ic13: the retina forms of 16/32/128.
with open(os.path.join(root, "packaging", "macos", "sweepshot.icns"), "wb") as f:
    f.write(icns([("icp4", png[16]), ("icp5", png[32]), ("icp6", png[64]), ("ic07", png[128]), ("ic08", png[256]),
                  ("ic11", png[32]), ("ic12", png[64]), ("ic13", png[256])]))
print("wrote packaging/windows/sweepshot.ico and packaging/macos/sweepshot.icns")
