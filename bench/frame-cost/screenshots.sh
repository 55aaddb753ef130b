#!/usr/bin/env bash
# Side-by-side pictures (before | after) of the title, a level while aiming, a showcase scene and a window.
#
# Usage: bench/frame-cost/screenshots.sh BEFORE_BIN AFTER_BIN [OUT_DIR]
#   BEFORE_BIN, AFTER_BIN: built game executables (src/Game.Desktop/bin/Release/net10.0/Bubbles of two checkouts).
#   WINDOW_BEFORE_BIN: the "before" build for the window picture, when BEFORE_BIN has no window scene.
#   TITLE_BEFORE_ARGS, TITLE_AFTER_ARGS: how each side opens its first screen (default: its own start, and the lobby).
# Each picture is the game's own canvas (--screenshot), so both sides have the same size whatever the window;
# level-window.png is the window itself as the player sees it (read from the display), while aiming.
# Needs: Xvfb, xdotool, python3.
set -euo pipefail

BEFORE=$1
AFTER=$2
OUT=${3:-$(cd "$(dirname "$0")" && pwd)/screenshots}
WINDOW_BEFORE=${WINDOW_BEFORE_BIN:-$BEFORE}
WORK=$(mktemp -d /tmp/screenshots.XXXXXX)
XVFB=""
cleanup() { [[ -n "$XVFB" ]] && kill "$XVFB" 2>/dev/null; [[ -n "${KEEP_WORK:-}" ]] || rm -rf "$WORK"; }
trap cleanup EXIT
mkdir -p "$OUT"

DNUM=70
while [[ -e /tmp/.X$DNUM-lock || -e /tmp/.X11-unix/X$DNUM ]]; do DNUM=$((DNUM + 1)); done
export DISPLAY=:$DNUM
mkdir -p "$WORK/fb"
Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp -fbdir "$WORK/fb" >/dev/null 2>&1 &
XVFB=$!
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# shot BIN NAME FRAMES ARGS...: runs the game for FRAMES frames and keeps its last canvas.
shot() {
    local bin=$1 name=$2 frames=$3; shift 3
    local data="$WORK/data-$name-$RANDOM"
    mkdir -p "$data"
    printf '{\n  "Tutorials.Enabled": { "int": 0 }\n}\n' > "$data/preferences.json"
    (cd "$(dirname "$bin")" && "$bin" --window-pos 0,0 --data-dir "$data" --frames "$frames" --screenshot "$WORK/$name.png" "$@" \
        > "$WORK/$name.log" 2>&1) || echo "screenshots: $name exited with $? (see the picture anyway)" >&2
}

# aimed BIN NAME: a level while the player holds the aim; the frame budget ends the run while the aim is held.
aimed() { # level 1 while aiming: the canvas (--screenshot), or with "window" the window as the display shows it
    local bin=$1 name=$2 from=${3:-canvas}
    local data="$WORK/data-$name"
    mkdir -p "$data"
    printf '{\n  "Tutorials.Enabled": { "int": 0 }\n}\n' > "$data/preferences.json"
    local shot=(--screenshot "$WORK/$name.png")
    [[ $from == window ]] && shot=()
    (cd "$(dirname "$bin")" && exec "$bin" --dev --level content/levels/level_001.json --window-pos 0,0 --data-dir "$data" \
        --frames 720 "${shot[@]}" > "$WORK/$name.log" 2>&1) &
    local pid=$!
    local win
    win=$(timeout 30 xdotool search --sync --name '^Bubble Vistas$' | head -1)
    sleep 7
    eval "$(xdotool getwindowgeometry --shell "$win")"
    xdotool mousemove --sync $(( X + WIDTH / 2 )) $(( Y + HEIGHT * 70 / 100 )) mousedown 1
    sleep 0.2; xdotool mousemove --sync $(( X + WIDTH * 30 / 100 )) $(( Y + HEIGHT * 35 / 100 ))
    if [[ $from == window ]]; then
        sleep 0.5
        python3 "$(dirname "$0")/window_grab.py" "$WORK/fb/Xvfb_screen0" "$X,$Y,$WIDTH,$HEIGHT" "$WORK/$name.png"
    fi
    wait "$pid" || true
    xdotool mouseup 1
}

pair() { # NAME: before | after with a thin gap
    python3 "$(dirname "$0")/side_by_side.py" "$WORK/$1-before.png" "$WORK/$1-after.png" "$OUT/$1.png"
    echo "screenshots: $OUT/$1.png" >&2
}

for side in before after; do
    bin=$BEFORE; [[ $side == after ]] && bin=$AFTER
    if [[ $side == before ]]; then shot "$bin" "title-$side" 240 ${TITLE_BEFORE_ARGS:-}
    else shot "$bin" "title-$side" 240 ${TITLE_AFTER_ARGS:---dev --scene Lobby}; fi
    aimed "$bin" "level-$side"
    aimed "$bin" "level-window-$side" window
    shot "$bin" "showcase-$side" 150 --dev --scene GridShowcase
done
shot "$WINDOW_BEFORE" "window-before" 120 --dev --scene Windows
shot "$AFTER" "window-after" 120 --dev --scene Windows
for name in title level level-window showcase window; do pair "$name"; done
