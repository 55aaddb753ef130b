#!/usr/bin/env bash
# Frame cost of the game next to a peer bubble game when one is installed.
#
# Starts a virtual display and, in turn: level 1 and level 69 (each warmed up by shooting first, then 10 s at
# rest and 10 s while shooting, xdotool), the lobby at rest, its restoration map while it is dragged about, and
# level 69 shooting in a full-size 720x1280 window; then the peer (frozen-bubble or xbubble from the distribution's
# packages, when present) warmed up, at rest and while shooting. Prints CPU share (percent of one core), resident
# size, the start-up peak (VmHWM before the first shot), presented frames per second and the ratios to the peer.
# The game's presented frames are its own count (a frame whose boxes are copied to the window one by one is still
# one frame); the peer's are changes of its window's picture on the display's framebuffer.
#
# Needs: Xvfb, xdotool, python3, the .NET SDK (to build). Usage: bench/frame-cost.sh [seconds per phase]
# Environment: BUBBLES_BIN (a built game executable; default: build src/Game.Desktop in Release and take the copy
#              compiled ahead of time that `dotnet run -c Release` starts),
#              PEER (a peer command line to use instead of looking for one; "none" for no peer),
#              KEEP (a folder to copy the game's and the peer's logs into, for a look at the frame statistics),
#              LEVELS (the game's level files, default "content/levels/level_001.json content/levels/level_069.json"),
#              WARM (seconds of shooting before measuring, default 20: the first shots of a process also pay for
#              compiling their code, which a player pays once), FULL (0 skips the full-size window),
#              LOBBY (0 skips the lobby and the map).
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

# start_xvfb SCREEN [ARGS...]: a virtual display on a number the server picks itself (two runs started together
# would otherwise take the same free-looking number); sets DISPLAY.
start_xvfb() {
    local screen=$1 out
    shift
    out=$(mktemp "$WORK/display.XXXXXX")
    Xvfb -displayfd 3 -screen 0 "$screen" -nolisten tcp "$@" 3> "$out" >/dev/null 2>&1 &
    PIDS+=($!)
    for _ in $(seq 100); do [[ -s "$out" ]] && break; sleep 0.05; done
    [[ -s "$out" ]] || { echo "frame-cost: the virtual display did not start" >&2; exit 2; }
    export DISPLAY=:$(tr -d '[:space:]' < "$out")
}
mkdir -p "$WORK/fb"
start_xvfb 1280x1024x24 -fbdir "$WORK/fb"
for _ in $(seq 50); do [[ -e "$WORK/fb/Xvfb_screen0" ]] && xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
SMALL_DISPLAY=$DISPLAY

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

hwm_kb() { awk '/^VmHWM/{print $2}' "/proc/$1/status"; }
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
PHASES=()   # "label cpu rss fps loop"

stats_fps() { # mean loop fps over the last N stat lines of a log
    { grep 'frame-stats:' "$2" || true; } | tail -n "$1" | sed 's/.*fps=\([0-9.]*\).*/\1/' \
        | awk '{s += $1; n++} END {if (n) printf "%.1f", s / n; else print "?"}'
}
stats_min_fps() { # the slowest second's loop fps over the last N stat lines
    { grep 'frame-stats:' "$2" || true; } | tail -n "$1" | sed 's/.*fps=\([0-9.]*\).*/\1/' \
        | awk 'NR == 1 || $1 < m {m = $1} END {if (NR) printf "%.1f", m; else print "?"}'
}
stats_shown() { # mean presented frames a second over the last N stat lines
    { grep 'frame-stats:' "$2" || true; } | tail -n "$1" | sed 's/.*shown_per_s=\([0-9.]*\).*/\1/' \
        | awk '{s += $1; n++} END {if (n) printf "%.1f", s / n; else print "?"}'
}

GAME=""; GX=0; GY=0; GW=0; GH=0
start_game() { # LOG DATA ARGS...: starts the game, waits for its window
    local log=$1 data=$2; shift 2
    (cd "$GAME_DIR" && BUBBLES_FRAME_STATS=${FRAME_STATS:-1} exec "$BUBBLES_BIN" --window-pos 0,0 --data-dir "$data" "$@" > "$log" 2>&1) &
    GAME=$!
    PIDS+=($GAME)
    local win
    win=$(timeout 30 xdotool search --sync --name '^Bubble Vistas$' | head -1)
    GWIN=$win
}
stop_game() { kill "$GAME" 2>/dev/null || true; wait "$GAME" 2>/dev/null || true; }

shoot_game() { # drag from above the shooter to a point on the board, release, wait for the shot
    local i=0
    while kill -0 "$GAME" 2>/dev/null; do
        local tx=$(( GX + GW * (15 + (i * 37) % 70) / 100 )) ty=$(( GY + GH * 30 / 100 ))
        xdotool mousemove --sync $(( GX + GW / 2 )) $(( GY + GH * 70 / 100 )) mousedown 1
        sleep 0.15; xdotool mousemove --sync "$tx" "$ty"; sleep 0.15; xdotool mouseup 1
        sleep 0.9; i=$((i + 1))
    done
}

# measure_game LABEL LOG: one phase of the running game, its figures added to the table
measure_game() {
    local label=$1 log=$2 cpu rss _fps
    read -r cpu rss _fps <<< "$(measure "$GAME" "$GX,$GY,$GW,$GH" "$PHASE")"
    PHASES+=("$label $cpu $rss $(stats_shown "$PHASE" "$log") $(stats_fps "$PHASE" "$log")/$(stats_min_fps "$PHASE" "$log")")
}

level_data() { # a data folder with the level tutorials off, so the shots reach the board
    local d="$WORK/data-$1"
    mkdir -p "$d"
    printf '{\n  "Tutorials.Enabled": { "int": 0 }\n}\n' > "$d/preferences.json"
    echo "$d"
}

PEAKS=()
run_level() { # LEVEL NAME
    local level=$1 name=$2 log="$WORK/$2.log" data
    data=$(level_data "$name")
    echo "frame-cost: $name ($level)" >&2
    start_game "$log" "$data" --dev --level "$level"
    sleep 6   # the level's opening animation
    PEAKS+=("$name $(( $(hwm_kb "$GAME") / 1024 ))")
    IFS=, read -r GX GY GW GH <<< "$(window_rect "$GWIN")"
    # The warm-up leaves the shots the playing phase needs (a shot every 1.2 s): level 1 has only 12.
    local warm
    warm=$(python3 - "$GAME_DIR/$level" "${WARM:-20}" "$PHASE" <<'PY'
import json, math, sys
shots = json.load(open(sys.argv[1])).get("shotsCount", 100)
print(f"{max(0.0, min(float(sys.argv[2]), (shots - math.ceil(float(sys.argv[3]) / 1.2) - 1) * 1.2)):.1f}")
PY
)
    echo "frame-cost: $name warms up for $warm s" >&2
    if [[ $warm != 0.0 ]]; then
        shoot_game & SHOOTER=$!
        sleep "$warm"
        kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
        # A shooter stopped mid-drag leaves the button held: the rest phase would measure an aim.
        xdotool mouseup 1 2>/dev/null || true
        sleep 3
    fi
    measure_game "$name-rest" "$log"
    shoot_game & SHOOTER=$!
    measure_game "$name-playing" "$log"
    kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
    stop_game
}

for level in ${LEVELS:-content/levels/level_001.json content/levels/level_069.json}; do
    name=$(basename "$level" .json); name=${name#level_}; name="level${name#0}"; name=${name/level0/level}
    run_level "$level" "$name"
done

# ---- the lobby at rest, then its map dragged about --------------------------------------------------------
if [[ ${LOBBY:-1} != 0 ]]; then
    echo "frame-cost: the lobby" >&2
    mkdir -p "$WORK/lobby"
    # A returning player: the intro seen and its first task open, no tutorial pointer (as in the levels' runs).
    printf '{\n  "Init.TermsAndConditions.Agreed": { "int": 1 },\n  "Tutorials.Enabled": { "int": 0 },\n  "Vistas.IntroPlayed": { "int": 1 },\n  "Vistas.ActiveTasksCount": { "int": 1 },\n  "Vistas.ActiveTask_0": { "string": "33662115-868b-56b0-8b51-9d9612135120" }\n}\n' > "$WORK/lobby/preferences.json"
    start_game "$WORK/lobby.log" "$WORK/lobby"
    for _ in $(seq 200); do grep -q 'AppInitCommand: lobby shown' "$WORK/lobby/game.log" 2>/dev/null && break; sleep 0.25; done
    sleep 3
    PEAKS+=("lobby $(( $(hwm_kb "$GAME") / 1024 ))")
    IFS=, read -r GX GY GW GH <<< "$(window_rect "$GWIN")"
    pan_lobby() { # drag the garden up and to the side and back, in small steps as a hand does
        local i=0 k sx sy
        while kill -0 "$GAME" 2>/dev/null; do
            sx=$(( GX + GW / 2 )); sy=$(( GY + GH * 55 / 100 ))
            xdotool mousemove --sync "$sx" "$sy" mousedown 1
            for k in $(seq 1 12); do
                if (( i % 2 == 0 )); then xdotool mousemove "$(( sx - k * 8 ))" "$(( sy - k * 14 ))"; else xdotool mousemove "$(( sx + k * 8 ))" "$(( sy + k * 14 ))"; fi
                sleep 0.03
            done
            xdotool mouseup 1; sleep 0.3; i=$((i + 1))
        done
    }
    # One drag about first: the map's code compiles on its first moves.
    pan_lobby & PANNER=$!; sleep 5; kill "$PANNER" 2>/dev/null || true; wait "$PANNER" 2>/dev/null || true; sleep 3
    measure_game "lobby-rest" "$WORK/lobby.log"
    pan_lobby & PANNER=$!
    measure_game "map-dragged" "$WORK/lobby.log"
    kill "$PANNER" 2>/dev/null || true; wait "$PANNER" 2>/dev/null || true
    stop_game
fi

# ---- level 69 shooting in a full-size window (720x1280: a taller screen) ----------------------------------
if [[ ${FULL:-1} != 0 ]]; then
    start_xvfb 1280x1506x24
    for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
    echo "frame-cost: level 69 at 720x1280" >&2
    start_game "$WORK/full.log" "$(level_data full)" --dev --level content/levels/level_069.json
    sleep 6
    IFS=, read -r GX GY GW GH <<< "$(window_rect "$GWIN")"
    FULL_SIZE="${GW}x${GH}"
    shoot_game & SHOOTER=$!
    sleep "${WARM:-20}"
    # The framebuffer sampler reads the small screen only: the game's own counts are the figures here.
    t0=$(ticks "$GAME"); s0=$(date +%s.%N); sleep "$PHASE"; t1=$(ticks "$GAME"); s1=$(date +%s.%N)
    kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
    FULL_CPU=$(python3 -c "print(f'{($t1 - $t0) / $(getconf CLK_TCK) / ($s1 - $s0) * 100:.1f}')")
    PHASES+=("level69-720x1280-playing $FULL_CPU $(( $(rss_kb "$GAME") / 1024 )) $(stats_shown "$PHASE" "$WORK/full.log") $(stats_fps "$PHASE" "$WORK/full.log")/$(stats_min_fps "$PHASE" "$WORK/full.log")")
    stop_game
    export DISPLAY=$SMALL_DISPLAY
fi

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
    P_PEAK=$(( $(hwm_kb "$PEERPID") / 1024 ))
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
    # No warm-up: the peer compiles nothing while it runs, and 30 s of shots would end its level.
    read -r P_IDLE_CPU P_IDLE_RSS P_IDLE_FPS <<< "$(measure "$PEERPID" "$PRECT" "$PHASE")"
    shoot_peer & SHOOTER=$!
    read -r P_PLAY_CPU P_PLAY_RSS P_PLAY_FPS <<< "$(measure "$PEERPID" "$PRECT" "$PHASE")"
    kill "$SHOOTER" 2>/dev/null || true; wait "$SHOOTER" 2>/dev/null || true
    kill "$PEERPID" 2>/dev/null || true; wait "$PEERPID" 2>/dev/null || true
fi

# ---- report --------------------------------------------------------------------------------------------
ratio() { python3 - "$1" "$2" <<'PY'
import sys
try:
    a, b = float(sys.argv[1]), float(sys.argv[2])
    print(f"{a / b:.2f}" if b > 0 else "n/a")
except ValueError:
    print("n/a")
PY
}
printf '\n%-26s %8s %8s %8s %12s %10s %10s\n' "phase" "cpu_%" "rss_mb" "shown/s" "loop_fps/min" "cpu_ratio" "rss_ratio"
for row in "${PHASES[@]}"; do
    read -r label cpu rss shown loop <<< "$row"
    pc=""; pr=""
    if [[ -n "$PEER" ]]; then
        # At rest against the peer at rest; playing, dragging and the full window against the peer playing.
        if [[ $label == *-rest ]]; then pc=$P_IDLE_CPU; else pc=$P_PLAY_CPU; fi
        pr=$P_PLAY_RSS; [[ $label == *-rest ]] && pr=$P_IDLE_RSS
        pc=$(ratio "$cpu" "$pc"); pr=$(ratio "$rss" "$pr")
    fi
    printf '%-26s %8s %8s %8s %12s %10s %10s\n' "$label" "$cpu" "$rss" "$shown" "$loop" "$pc" "$pr"
done
if [[ -n "$PEER" ]]; then
    printf '%-26s %8s %8s %8s %12s\n' "$PEER_NAME-rest" "$P_IDLE_CPU" "$P_IDLE_RSS" "$P_IDLE_FPS" "-"
    printf '%-26s %8s %8s %8s %12s\n' "$PEER_NAME-playing" "$P_PLAY_CPU" "$P_PLAY_RSS" "$P_PLAY_FPS" "-"
fi
echo
for row in "${PEAKS[@]}"; do
    read -r label mb <<< "$row"
    if [[ -n "$PEER" ]]; then echo "start-up peak $label: $mb MB, ratio $(ratio "$mb" "$P_PEAK") to the peer ($P_PEAK MB)"
    else echo "start-up peak $label: $mb MB"; fi
done
[[ -n "${FULL_SIZE:-}" ]] && echo "full-size window: $FULL_SIZE"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
[[ -z "$PEER" ]] && echo "no peer installed (apt-get install frozen-bubble): game figures only"
exit 0
