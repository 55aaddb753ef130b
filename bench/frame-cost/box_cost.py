#!/usr/bin/env python3
"""What a shown frame costs beside its pixels, from game logs made with BUBBLES_FRAME_STATS=2.

Usage: bench/frame-cost/box_cost.py LOG [LOG...]
Fits the main thread's processor time of each shown frame's canvas and present phases (its `frame-boxes:` line,
`cpu_ms=update,diff,canvas,present`) as a fixed part, a part per box and a part per thousand logical pixels of the
boxes, by least squares, and prints the three for each phase and for both together.
"""
import re
import sys


def solve(rows, ys):
    n = len(rows[0])
    a = [[sum(r[i] * r[j] for r in rows) for j in range(n)] for i in range(n)]
    b = [sum(r[i] * y for r, y in zip(rows, ys)) for i in range(n)]
    for i in range(n):
        for j in range(i + 1, n):
            f = a[j][i] / a[i][i]
            for k in range(n):
                a[j][k] -= f * a[i][k]
            b[j] -= f * b[i]
    x = [0.0] * n
    for i in reversed(range(n)):
        x[i] = (b[i] - sum(a[i][k] * x[k] for k in range(i + 1, n))) / a[i][i]
    return x


frames = []
for path in sys.argv[1:]:
    for line in open(path, errors="replace"):
        if not line.startswith("frame-boxes:"):
            continue
        m = re.search(r"cpu_ms=([\d.]+),([\d.]+),([\d.]+),([\d.]+)", line)
        if not m:
            continue
        boxes = re.findall(r" (\d+)x(\d+)@", line)
        frames.append((len(boxes), sum(int(w) * int(h) for w, h in boxes), float(m.group(3)), float(m.group(4))))
if len(frames) < 10:
    sys.exit("box_cost: too few shown frames with their processor time (BUBBLES_FRAME_STATS=2)")
n = len(frames)
print(f"{n} shown frames: {sum(f[0] for f in frames) / n:.2f} boxes and {sum(f[1] for f in frames) / n / 1e3:.1f} k pixels a frame, "
      f"canvas {sum(f[2] for f in frames) / n:.3f} ms, present {sum(f[3] for f in frames) / n:.3f} ms")
rows = [(1.0, f[0], f[1] / 1e3) for f in frames]
for name, ys in (("canvas", [f[2] for f in frames]), ("present", [f[3] for f in frames]), ("both", [f[2] + f[3] for f in frames])):
    fixed, box, kpx = solve(rows, ys)
    print(f"{name:8s} fixed {fixed:.3f} ms, a box {box:.3f} ms, 1 k pixels {kpx:.4f} ms")
