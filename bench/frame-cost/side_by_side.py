#!/usr/bin/env python3
"""Puts two PNG pictures side by side (left | right) with a thin white gap; no imaging library needed.

Usage: side_by_side.py LEFT.png RIGHT.png OUT.png
Reads 8-bit RGB or RGBA PNGs without interlacing (what the game's screenshots are) and writes an RGB PNG.
"""
import struct
import sys
import zlib

GAP = 12


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"side_by_side: not a PNG: {path}")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise SystemExit(f"side_by_side: unsupported PNG (depth {depth}, colour {colour}, interlace {interlace}): {path}")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = line
        # Drop alpha: the canvas is opaque.
        rows.append(bytes(line) if channels == 3 else bytes(v for k, v in enumerate(line) if k % 4 != 3))
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def main():
    left, right, out = sys.argv[1:4]
    lw, lh, lrows = read_png(left)
    rw, rh, rrows = read_png(right)
    height = max(lh, rh)
    white = b"\xff"
    rows = []
    for y in range(height):
        l = lrows[y] if y < lh else white * (3 * lw)
        r = rrows[y] if y < rh else white * (3 * rw)
        rows.append(l + white * (3 * GAP) + r)
    write_png(out, lw + GAP + rw, height, rows)


if __name__ == "__main__":
    main()
