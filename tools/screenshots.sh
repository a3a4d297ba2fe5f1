#!/usr/bin/env bash
# Remakes the pictures in docs/images/: the loading screen during a download, then the demo game's
# menu and every scene, driven with real input (xdotool) in the shell's window on a virtual screen.
#   tools/screenshots.sh [OUT_DIR]      (default docs/images)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/images}"
mkdir -p "$out"
# A virtual screen of our own, so the pictures never depend on the desktop they were made on.
unset DISPLAY
source tools/ensure-display.sh
display_install xdotool imagemagick

# The loading screen, mid-download: a cached file that is gone is fetched again from a slow server.
./run --fresh --until-started 120 >/dev/null
rm -f .local/run/data/dcache/zkgame.dat
./run --serve "--throttle 1500" --offscreen --frames 900 --screenshot "$out/loading.png" >/dev/null
echo "wrote $out/loading.png"

# The game in a window: wait for the menu, then open each scene from it and come back.
./run >/tmp/screenshots-run.log 2>&1 &
run_pid=$!
trap 'pkill -TERM -f "Shell.App.dll --data-dir" 2>/dev/null || true; wait "$run_pid" 2>/dev/null || true' EXIT
window=""
for _ in $(seq 1 600); do
  window=$(xdotool search --name "^TALVOR$" 2>/dev/null | head -n 1 || true)
  grep -q "Scene Menu shown." .local/run/data/log.txt 2>/dev/null && [ -n "$window" ] && break
  sleep 0.1
done
[ -n "$window" ] || { echo "the shell's window never showed the menu" >&2; cat /tmp/screenshots-run.log >&2; exit 1; }
eval "$(xdotool getwindowgeometry --shell "$window")"   # X, Y, WIDTH, HEIGHT

# Clicks at a point of the 1280x720 design (origin top left), held long enough to fall in a frame.
click() {
  xdotool mousemove $((X + $1)) $((Y + $2))
  sleep 0.15
  xdotool mousedown 1
  sleep 0.15
  xdotool mouseup 1
}
shot() {
  sleep "${2:-2}"
  import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$out/$1.png"
  echo "wrote $out/$1.png"
}

shot menu
scenes=(play curves online gallery settings)
for i in "${!scenes[@]}"; do
  click 640 $((310 + 70 * i))
  shot "${scenes[$i]}" 3
  click 80 36
  sleep 1.5
done
