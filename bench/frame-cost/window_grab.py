#!/usr/bin/env python3
"""Writes a rectangle of a virtual display's framebuffer (Xvfb -fbdir: an XWD file) as a PNG: what the player sees
in the window, at the window's own size. No imaging library needed.

Usage: window_grab.py FRAMEBUFFER X,Y,WIDTH,HEIGHT OUT.png
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from side_by_side import write_png  # noqa: E402
from xwd import open_framebuffer  # noqa: E402

path, rect, out = sys.argv[1], sys.argv[2], sys.argv[3]
x, y, w, h = (int(v) for v in rect.split(","))
m, offset, bpl, bpp = open_framebuffer(path)
if bpp != 4:
    raise SystemExit(f"window_grab: {bpp * 8} bits per pixel is not handled")
rows = []
for row in range(y, y + h):
    start = offset + row * bpl + x * 4
    line = m[start:start + w * 4]
    # Stored as B, G, R, unused.
    rgb = bytearray(w * 3)
    rgb[0::3] = line[2::4]
    rgb[1::3] = line[1::4]
    rgb[2::3] = line[0::4]
    rows.append(bytes(rgb))
write_png(out, w, h, rows)
