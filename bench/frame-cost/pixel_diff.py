#!/usr/bin/env python3
"""Compares two PNG pictures of the same size pixel by pixel; no imaging library needed.

Usage: pixel_diff.py BEFORE.png AFTER.png [TOLERANCE]
Prints the share of pixels whose red, green or blue differs by more than TOLERANCE (default 2 of 255), the
largest difference, and the box that holds every differing pixel.
"""
import sys

from side_by_side import read_png


def main():
    a_path, b_path = sys.argv[1], sys.argv[2]
    tolerance = int(sys.argv[3]) if len(sys.argv) > 3 else 2
    aw, ah, a = read_png(a_path)
    bw, bh, b = read_png(b_path)
    if (aw, ah) != (bw, bh):
        print(f"{a_path}: sizes differ {aw}x{ah} against {bw}x{bh}")
        return 1
    differing, worst = 0, 0
    x0, y0, x1, y1 = aw, ah, -1, -1
    for y in range(ah):
        ra, rb = a[y], b[y]
        for x in range(aw):
            d = max(abs(ra[3 * x + k] - rb[3 * x + k]) for k in range(3))
            if d > tolerance:
                differing += 1
                worst = max(worst, d)
                x0, y0, x1, y1 = min(x0, x), min(y0, y), max(x1, x), max(y1, y)
    share = differing / (aw * ah) * 100
    box = f"{x1 - x0 + 1}x{y1 - y0 + 1}@{x0},{y0}" if differing else "-"
    print(f"{b_path.rsplit('/', 1)[-1]}: {differing} of {aw * ah} pixels differ ({share:.2f} %), largest difference {worst}, within {box}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
