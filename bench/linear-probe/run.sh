#!/usr/bin/env bash
# Builds and runs the sprite probe on a virtual display of its own, with the rasterizer thread setting the game uses
# (LP_NUM_THREADS=0 unless set). Environment: CASES (";"-separated "drawn target shader texture blending filter
# placing" lines, see Program.cs), FRAMES (timed frames per case, default 15), CHECK=1 (compare the pixels of indexed
# quads and plain triangles instead of timing), LP_PERF (the rasterizer's own switches, e.g. no_shade).
set -euo pipefail
cd "$(dirname "$0")"
command -v Xvfb >/dev/null || { echo "linear-probe: Xvfb is missing" >&2; exit 2; }
dotnet build -c Release -nologo -v q >/dev/null
out=$(mktemp)
# The server picks a free display number itself: runs started together do not collide.
Xvfb -displayfd 3 -screen 0 800x1400x24 -nolisten tcp 3> "$out" >/dev/null 2>&1 &
XPID=$!
trap 'kill $XPID 2>/dev/null; rm -f "$out"' EXIT
for _ in $(seq 100); do [[ -s "$out" ]] && break; sleep 0.05; done
[[ -s "$out" ]] || { echo "linear-probe: the virtual display did not start" >&2; exit 2; }
DISPLAY=:$(tr -d '[:space:]' < "$out") LP_NUM_THREADS=${LP_NUM_THREADS:-0} bin/Release/net10.0/LinearProbe
