#!/usr/bin/env bash
# Frame cost of a level, next to a peer bubble game when one is installed.
#
# Starts a virtual display, runs the game in level 1, measures 10 s idle and 10 s while shooting (xdotool),
# then the lobby with its restoration map at rest and while it is dragged about, then does the same with a peer (frozen-bubble or xbubble from the distribution's packages, when present),
# and prints CPU share (percent of one core), resident size and frames per second of each, and the ratios.
# Frames per second are measured on the screen: the display's framebuffer is sampled and every change of
# the window's picture counts; for the game the loop's own tick rate is printed too.
#
# Needs: Xvfb, xdotool, python3, the .NET SDK (to build). Usage: bench/frame-cost.sh [seconds per phase]
# Environment: BUBBLES_BIN (a built game executable; default: build src/Game.Desktop in Release and take the copy
#              compiled ahead of time that `dotnet run -c Release` starts),
#              PEER (a peer command line to use instead of looking for one; "none" for no peer),
#              KEEP (a folder to copy the game's and the peer's logs into, for a look at the frame statistics),
#              LEVEL (the game's level file, default content/levels/level_001.json),
#              WARM (seconds of shooting before the game's idle phase, default 0: the first shots of a process also
#              pay for compiling their code, which a player pays once; a warmed run shows the cost after that).
set -euo pipefail

PHASE=${1:-10}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
WORK=$(mktemp -d /tmp/frame-cost.XXXXXX)
PIDS=()
cleanup() {
    for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    if [[ -n "${KEEP:-}" ]]; then mkdir -p "$KEEP" && cp "$WORK"/*.log "$KEEP"/ 2>/dev/null || true; fi
    rm -rf "$WORK"
}
trap cleanup EXIT

for tool in Xvfb xdotool python3; do
    command -v "$tool" >/dev/null || { echo "frame-cost: $tool is missing (apt-get install xvfb xdotool python3)" >&2; exit 2; }
done

if [[ -z "${BUBBLES_BIN:-}" ]]; then
    echo "frame-cost: building the game" >&2
    dotnet build "$ROOT/src/Game.Desktop" -c Release -nologo -v q >&2
    # The ahead-of-time compiled copy is what `dotnet run -c Release` starts.
    BUBBLES_BIN="$ROOT/src/Game.Desktop/bin/Release/net10.0/fast/Bubbles"
    [[ -x "$BUBBLES_BIN" ]] || BUBBLES_BIN="$ROOT/src/Game.Desktop/bin/Release/net10.0/Bubbles"
fi
GAME_DIR=$(dirname "$BUBBLES_BIN")

# A free display number.
DNUM=90
while [[ -e /tmp/.X$DNUM-lock || -e /tmp/.X11-unix/X$DNUM ]]; do DNUM=$((DNUM + 1)); done
export DISPLAY=:$DNUM
mkdir -p "$WORK/fb"
Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp -fbdir "$WORK/fb" >/dev/null 2>&1 &
PIDS+=($!)
for _ in $(seq 50); do [[ -e "$WORK/fb/Xvfb_screen0" ]] && xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# Counts the changes of a screen rectangle's picture per second (the framebuffer is an XWD file).
cat > "$WORK/screen_fps.py" <<'EOF'
import sys, time, zlib
path, rect, seconds, here = sys.argv[1], sys.argv[2], float(sys.argv[3]), sys.argv[4]
sys.path.insert(0, here)
from xwd import open_framebuffer
x, y, w, h = (int(v) for v in rect.split(","))
m, offset, bpl, bpp = open_framebuffer(path)
def picture():
    c = 0
    for row in range(y, y + h, 2):  # every other row is enough to see a frame change
        start = offset + row * bpl + x * bpp
        c = zlib.crc32(m[start:start + w * bpp], c)
    return c
last, changes, begin = picture(), 0, time.monotonic()
while time.monotonic() - begin < seconds:
    now = picture()
    if now != last:
        changes += 1
        last = now
    time.sleep(0.002)
print(f"{changes / (time.monotonic() - begin):.1f}")
EOF

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss_kb() { awk '/^VmRSS/{print $2}' "/proc/$1/status"; }

# measure PID RECT SECONDS -> "cpu_percent max_rss_mb screen_fps"
measure() {
    local pid=$1 rect=$2 secs=$3 hz t0 t1 s0 s1 rss max=0
    hz=$(getconf CLK_TCK)
    python3 "$WORK/screen_fps.py" "$WORK/fb/Xvfb_screen0" "$rect" "$secs" "$ROOT/bench/frame-cost" > "$WORK/fps.out" &
    local sampler=$!
    t0=$(ticks "$pid"); s0=$(date +%s.%N)
    local end=$(( $(date +%s) + ${secs%.*} ))
    while (( $(date +%s) < end )); do
        rss=$(rss_kb "$pid"); (( rss > max )) && max=$rss
        sleep 0.5
    done
    t1=$(ticks "$pid"); s1=$(date +%s.%N)
    wait "$sampler"
    python3 -c "print(f'{($t1 - $t0) / $hz / ($s1 - $s0) * 100:.1f} {$max / 1024:.1f} $(cat "$WORK/fps.out")')"
}

window_rect() {
    local id=$1 geo
    geo=$(xdotool getwindowgeometry --shell "$id")
    eval "$geo"
    echo "$X,$Y,$WIDTH,$HEIGHT"
}

# ---- the game ------------------------------------------------------------------------------------------
echo "frame-cost: starting the game in level 1" >&2
# The level's tutorial window would cover the board and take the shots: measure the level itself.
mkdir -p "$WORK/data"
printf '{\n  "Tutorials.Enabled": { "int": 0 }\n}\n' > "$WORK/data/preferences.json"
(cd "$GAME_DIR" && BUBBLES_FRAME_STATS=${FRAME_STATS:-1} exec "$BUBBLES_BIN" --dev --level "${LEVEL:-content/levels/level_001.json}" \
    --window-pos 0,0 --data-dir "$WORK/data" > "$WORK/game.log" 2>&1) &
GAME=$!
PIDS+=($GAME)
GWIN=$(timeout 30 xdotool search --sync --name '^Bubble Vistas$' | head -1)
sleep 6   # the level's opening animation
GRECT=$(window_rect "$GWIN")
IFS=, read -r GX GY GW GH <<< "$GRECT"

stats_fps() { # mean loop fps over the last N stat lines [of a log, the level's by default]
    { grep 'frame-stats:' "${2:-$WORK/game.log}" || true; } | tail -n "$1" | sed 's/.*fps=\([0-9.]*\).*/\1/' \
        | awk '{s += $1; n++} END {if (n) printf "%.1f", s / n; else print "?"}'
}

shoot_game() { # drag from above the shooter to a point on the board, release, wait for the shot
    local i=0
    while kill -0 "$GAME" 2>/dev/null; do
        local tx=$(( GX + GW * (15 + (i * 37) % 70) / 100 )) ty=$(( GY + GH * 30 / 100 ))
        xdotool mousemove --sync $(( GX + GW / 2 )) $(( GY + GH * 70 / 100 )) mousedown 1
        sleep 0.15; xdotool mousemove --sync "$tx" "$ty"; sleep 0.15; xdotool mouseup 1
        sleep 0.9; i=$((i + 1))
    done
}
if [[ ${WARM:-0} != 0 ]]; then
    echo "frame-cost: shooting for ${WARM} s first" >&2
    shoot_game & SHOOTER=$!
    sleep "$WARM"
    kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
    sleep 3
fi

read -r G_IDLE_CPU G_IDLE_RSS G_IDLE_FPS <<< "$(measure "$GAME" "$GRECT" "$PHASE")"
G_IDLE_LOOP=$(stats_fps "$PHASE")

shoot_game & SHOOTER=$!
read -r G_PLAY_CPU G_PLAY_RSS G_PLAY_FPS <<< "$(measure "$GAME" "$GRECT" "$PHASE")"
kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
G_PLAY_LOOP=$(stats_fps "$PHASE")
kill "$GAME" 2>/dev/null || true; wait "$GAME" 2>/dev/null || true

# ---- the lobby: the map at rest, then dragged about -----------------------------------------------------
echo "frame-cost: starting the game in the lobby" >&2
mkdir -p "$WORK/lobby"
printf '{\n  "Init.TermsAndConditions.Agreed": { "int": 1 }\n}\n' > "$WORK/lobby/preferences.json"
(cd "$GAME_DIR" && BUBBLES_FRAME_STATS=${FRAME_STATS:-1} exec "$BUBBLES_BIN" --window-pos 0,0 --data-dir "$WORK/lobby" > "$WORK/lobby.log" 2>&1) &
LOBBY=$!
PIDS+=($LOBBY)
LWIN=$(timeout 30 xdotool search --sync --name '^Bubble Vistas$' | head -1)
for _ in $(seq 200); do grep -q 'AppInitCommand: lobby shown' "$WORK/lobby/game.log" 2>/dev/null && break; sleep 0.25; done
sleep 3
LRECT=$(window_rect "$LWIN")
IFS=, read -r LX LY LW LH <<< "$LRECT"
read -r L_IDLE_CPU L_IDLE_RSS L_IDLE_FPS <<< "$(measure "$LOBBY" "$LRECT" "$PHASE")"
L_IDLE_LOOP=$(stats_fps "$PHASE" "$WORK/lobby.log")
pan_lobby() { # drag the garden up and to the side and back, in small steps as a hand does
    local i=0 k sx sy
    while kill -0 "$LOBBY" 2>/dev/null; do
        sx=$(( LX + LW / 2 )); sy=$(( LY + LH * 55 / 100 ))
        xdotool mousemove --sync "$sx" "$sy" mousedown 1
        for k in $(seq 1 12); do
            if (( i % 2 == 0 )); then xdotool mousemove "$(( sx - k * 8 ))" "$(( sy - k * 14 ))"; else xdotool mousemove "$(( sx + k * 8 ))" "$(( sy + k * 14 ))"; fi
            sleep 0.03
        done
        xdotool mouseup 1; sleep 0.3; i=$((i + 1))
    done
}
pan_lobby & PANNER=$!
read -r L_PAN_CPU L_PAN_RSS L_PAN_FPS <<< "$(measure "$LOBBY" "$LRECT" "$PHASE")"
kill "$PANNER" 2>/dev/null || true; wait "$PANNER" 2>/dev/null || true
L_PAN_LOOP=$(stats_fps "$PHASE" "$WORK/lobby.log")
kill "$LOBBY" 2>/dev/null || true; wait "$LOBBY" 2>/dev/null || true

# ---- the peer ------------------------------------------------------------------------------------------
PEER=${PEER:-}
PEER_NAME=""
if [[ -z "$PEER" ]]; then
    for candidate in frozen-bubble /usr/games/frozen-bubble xbubble /usr/games/xbubble; do
        if command -v "$candidate" >/dev/null 2>&1; then
            case "$candidate" in
                *frozen-bubble) PEER="$candidate --no-sound --solo --level 1 --no-time-limit"; PEER_NAME="frozen-bubble"; PEER_TITLE='^Frozen-Bubble' ;;
                *xbubble) PEER="$candidate"; PEER_NAME="xbubble"; PEER_TITLE='[Xx][Bb]ubble' ;;
            esac
            break
        fi
    done
elif [[ "$PEER" != "none" ]]; then
    PEER_NAME=$(basename "${PEER%% *}"); PEER_TITLE=${PEER_TITLE:-.}
fi
[[ "$PEER" == "none" ]] && PEER=""

if [[ -n "$PEER" ]]; then
    echo "frame-cost: starting the peer $PEER_NAME" >&2
    (cd "$WORK" && HOME="$WORK" exec $PEER > "$WORK/peer.log" 2>&1) &
    PEERPID=$!
    PIDS+=($PEERPID)
    PWIN=$(timeout 30 xdotool search --sync --name "$PEER_TITLE" | head -1)
    sleep 6
    PRECT=$(window_rect "$PWIN")
    read -r P_IDLE_CPU P_IDLE_RSS P_IDLE_FPS <<< "$(measure "$PEERPID" "$PRECT" "$PHASE")"
    IFS=, read -r PX PY PW PH <<< "$PRECT"
    shoot_peer() { # aim left and right a little and fire, about as often as in the game
        local i=0 dir
        while kill -0 "$PEERPID" 2>/dev/null; do
            dir=$([[ $((i % 2)) == 0 ]] && echo Left || echo Right)
            # Real key events (XTEST) go to the window under the pointer on a bare X server; some toolkits
            # ignore events sent straight to a window.
            xdotool keydown "$dir"; sleep 0.3; xdotool keyup "$dir"
            xdotool key Up; sleep 0.9; i=$((i + 1))
        done
    }
    xdotool mousemove --sync $(( PX + PW / 2 )) $(( PY + PH / 2 ))
    xdotool windowfocus "$PWIN" 2>/dev/null || true
    shoot_peer & SHOOTER=$!
    read -r P_PLAY_CPU P_PLAY_RSS P_PLAY_FPS <<< "$(measure "$PEERPID" "$PRECT" "$PHASE")"
    kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
    kill "$PEERPID" 2>/dev/null || true; wait "$PEERPID" 2>/dev/null || true
fi

# ---- report --------------------------------------------------------------------------------------------
printf '\n%-14s %-8s %10s %10s %12s %10s\n' "program" "phase" "cpu_%" "rss_mb" "screen_fps" "loop_fps"
printf '%-14s %-8s %10s %10s %12s %10s\n' "bubbles" "idle" "$G_IDLE_CPU" "$G_IDLE_RSS" "$G_IDLE_FPS" "$G_IDLE_LOOP"
printf '%-14s %-8s %10s %10s %12s %10s\n' "bubbles" "playing" "$G_PLAY_CPU" "$G_PLAY_RSS" "$G_PLAY_FPS" "$G_PLAY_LOOP"
printf '%-14s %-8s %10s %10s %12s %10s\n' "bubbles lobby" "idle" "$L_IDLE_CPU" "$L_IDLE_RSS" "$L_IDLE_FPS" "$L_IDLE_LOOP"
printf '%-14s %-8s %10s %10s %12s %10s\n' "bubbles lobby" "panning" "$L_PAN_CPU" "$L_PAN_RSS" "$L_PAN_FPS" "$L_PAN_LOOP"
if [[ -n "$PEER" ]]; then
    printf '%-14s %-8s %10s %10s %12s %10s\n' "$PEER_NAME" "idle" "$P_IDLE_CPU" "$P_IDLE_RSS" "$P_IDLE_FPS" "-"
    printf '%-14s %-8s %10s %10s %12s %10s\n' "$PEER_NAME" "playing" "$P_PLAY_CPU" "$P_PLAY_RSS" "$P_PLAY_FPS" "-"
    ratio() { python3 -c "a, b = $1, $2; print(f'{a / b:.2f}' if b > 0 else 'n/a')"; }
    echo
    echo "ratios bubbles/$PEER_NAME: idle_cpu=$(ratio "$G_IDLE_CPU" "$P_IDLE_CPU") playing_cpu=$(ratio "$G_PLAY_CPU" "$P_PLAY_CPU")" \
         "idle_rss=$(ratio "$G_IDLE_RSS" "$P_IDLE_RSS") playing_rss=$(ratio "$G_PLAY_RSS" "$P_PLAY_RSS")"
else
    echo; echo "no peer installed (apt-get install frozen-bubble): game figures only"
fi
