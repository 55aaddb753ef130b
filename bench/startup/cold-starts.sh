#!/usr/bin/env bash
# Ten cold starts of the real game (a new data folder each time, the embedded server included) under a virtual
# display; prints each run's time from launch to the window open, the game host ready, the first frame and the
# lobby shown, then the medians.
# The terms are marked agreed in each new folder, so no human wait is counted. It starts what `dotnet run -c Release`
# starts: the ahead-of-time copy in fast/ (the plain build when BubblesFastStart=false). Usage: bench/startup/cold-starts.sh [RUNS] [DLL]
# With DLL (say a saved copy of an earlier build's fast/Bubbles.dll) nothing is built and that game is started, so two
# builds can be measured in alternation; a native executable (fast/Bubbles without its .dll) is started as it is.
set -euo pipefail
runs="${1:-10}"
given="${2:-}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$root/src/Game.Desktop/bin/Release/net10.0"
if [ -n "$given" ]; then
  dll="$given"
else
  dotnet build "$root/src/Game.Desktop" -c Release -nologo -v q >/dev/null
  dll="$out/Bubbles.dll"
  [ -f "$out/fast/Bubbles.dll" ] && dll="$out/fast/Bubbles.dll"
  # The natively compiled copy (BubblesNativeAot=true) is an executable alone.
  [ -x "$out/fast/Bubbles" ] && [ ! -f "$out/fast/Bubbles.dll" ] && dll="$out/fast/Bubbles"
fi
# A .dll runs on the shared runtime; anything else (a native executable) runs itself.
launch=(dotnet "$dll"); [[ "$dll" == *.dll ]] || launch=("$dll")
profile="no"; [ -f "$(dirname "$dll")/startup.jitprofile" ] && profile="yes"
echo "starting $dll (start-up JIT profile from an earlier launch: $profile)"
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 2; }

display=":$((90 + RANDOM % 100))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work="$(mktemp -d)"
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 0.5

first=(); lobby=(); window=(); host=()
for i in $(seq 1 "$runs"); do
  data="$work/run$i"
  mkdir -p "$data"
  echo '{ "Init.TermsAndConditions.Agreed": { "int": 1 } }' > "$data/preferences.json"
  DISPLAY="$display" "${launch[@]}" --data-dir "$data" >/dev/null 2>&1 &
  game=$!
  for _ in $(seq 1 300); do
    grep -q "lobby shown" "$data/game.log" 2>/dev/null && break
    sleep 0.1
  done
  kill -TERM "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  f=$(grep -o 'first frame shown seconds_since_launch="[0-9.]*"' "$data/game.log" | grep -o '[0-9.]*' | head -1 || true)
  l=$(grep -o 'lobby shown seconds_since_launch="[0-9.]*"' "$data/game.log" | grep -o '[0-9.]*' | head -1 || true)
  w=$(grep -o 'window open seconds_since_launch="[0-9.]*"' "$data/game.log" | grep -o '[0-9.]*' | head -1 || true)
  h=$(grep -o 'game host ready seconds_since_launch="[0-9.]*"' "$data/game.log" | grep -o '[0-9.]*' | head -1 || true)
  echo "run $i: window=${w:-none}s host=${h:-none}s first_frame=${f:-none}s lobby=${l:-none}s"
  [ -n "$f" ] && first+=("$f")
  [ -n "$l" ] && lobby+=("$l")
  [ -n "$w" ] && window+=("$w")
  [ -n "$h" ] && host+=("$h")
done

median() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { if (NR == 0) print "none"; else if (NR % 2) print a[(NR + 1) / 2]; else printf "%.3f\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
echo "median window open: $(median "${window[@]}") s, game host ready: $(median "${host[@]}") s"
echo "median first frame: $(median "${first[@]}") s (target < 0.5 s), runs=${#first[@]}"
echo "median lobby shown: $(median "${lobby[@]}") s (target < 1.5 s), runs=${#lobby[@]}"
