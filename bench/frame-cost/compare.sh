#!/usr/bin/env bash
# Before | after pictures of level 1, level 69, the lobby and the showcases, with a pixel diff of each.
#
# Usage: bench/frame-cost/compare.sh BEFORE_BIN AFTER_BIN [OUT_DIR]
#   BEFORE_BIN, AFTER_BIN: built game executables (src/Game.Desktop/bin/Release/net10.0/fast/Bubbles of two checkouts).
# Each picture is the game's own canvas at full size (--screenshot) after a fixed number of frames. The before side
# is drawn twice: animations stand at another phase in every run (the clock is the wall clock), so the diff of the
# two before pictures is the floor that before | after is read against. OUT_DIR/diff.txt gets the figures.
# Needs: Xvfb, xdotool, python3.
set -euo pipefail

BEFORE=$1
AFTER=$2
HERE=$(cd "$(dirname "$0")" && pwd)
OUT=${3:-$HERE/screenshots}
WORK=$(mktemp -d /tmp/compare.XXXXXX)
XVFB=""
cleanup() { [[ -n "$XVFB" ]] && kill "$XVFB" 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT
mkdir -p "$OUT"

DNUM=70
while [[ -e /tmp/.X$DNUM-lock || -e /tmp/.X11-unix/X$DNUM ]]; do DNUM=$((DNUM + 1)); done
export DISPLAY=:$DNUM
Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

shot() { # BIN NAME FRAMES ARGS...: runs the game for FRAMES frames and keeps its last canvas
    local bin=$1 name=$2 frames=$3; shift 3
    local data="$WORK/data-$name"
    mkdir -p "$data"
    printf '{\n  "Tutorials.Enabled": { "int": 0 },\n  "Init.TermsAndConditions.Agreed": { "int": 1 }\n}\n' > "$data/preferences.json"
    (cd "$(dirname "$bin")" && "$bin" --window-pos 0,0 --data-dir "$data" --frames "$frames" --screenshot "$WORK/$name.png" "$@" \
        > "$WORK/$name.log" 2>&1) || echo "compare: $name exited with $? (see the picture anyway)" >&2
}

SCENES=(
    "level1 600 --dev --level content/levels/level_001.json"
    "level69 600 --dev --level content/levels/level_069.json"
    "lobby 360"
    "showcase-grid 150 --dev --scene GridShowcase"
    "showcase-items 240 --dev --scene SpecialItems"
    "showcase-effects 240 --dev --scene Effects"
    "showcase-windows 120 --dev --scene Windows"
)
for side in before before2 after; do
    bin=$BEFORE; [[ $side == after ]] && bin=$AFTER
    for row in "${SCENES[@]}"; do
        read -r name frames args <<< "$row"
        # shellcheck disable=SC2086
        shot "$bin" "$name-$side" "$frames" $args
    done
done
: > "$OUT/diff.txt"
for row in "${SCENES[@]}"; do
    read -r name _ <<< "$row"
    python3 "$HERE/side_by_side.py" "$WORK/$name-before.png" "$WORK/$name-after.png" "$OUT/$name.png"
    { echo "$name, before | before again: $(python3 "$HERE/pixel_diff.py" "$WORK/$name-before.png" "$WORK/$name-before2.png")"
      echo "$name, before | after:        $(python3 "$HERE/pixel_diff.py" "$WORK/$name-before.png" "$WORK/$name-after.png")"; } >> "$OUT/diff.txt"
    echo "compare: $OUT/$name.png" >&2
done
cat "$OUT/diff.txt"
