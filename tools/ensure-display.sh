# Sourced by ./test and ./run. Installs what drawing and text need when it is missing (the font with
# Latin and CJK glyphs always; a virtual screen and Mesa's software GL when there is no display),
# and starts a virtual screen (Xvfb) when DISPLAY is unset. The virtual screen stops when the
# sourcing script exits.

source "$(dirname "${BASH_SOURCE[0]}")/apt-install.sh"

display_install() { apt_install "what needs them (drawing, the window, some tests) may fail" "$@"; }

display_start_virtual() {
  # Xvfb picks a free display number itself and writes it once it accepts clients, so runs that
  # start side by side never share (or tear down) one another's screen.
  local numfile
  numfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$numfile" >/dev/null 2>&1 &
  DISPLAY_XVFB_PID=$!
  trap 'kill "$DISPLAY_XVFB_PID" 2>/dev/null' EXIT
  for _ in $(seq 1 100); do
    [ -s "$numfile" ] && break
    kill -0 "$DISPLAY_XVFB_PID" 2>/dev/null || { echo "warning: the virtual screen didn't start" >&2; rm -f "$numfile"; return 1; }
    sleep 0.1
  done
  local n
  n=$(tr -dc '0-9' <"$numfile")
  rm -f "$numfile"
  [ -n "$n" ] || { echo "warning: the virtual screen didn't report its display" >&2; return 1; }
  export DISPLAY=":$n"
}

display_install fonts-wqy-microhei
if [ -z "${DISPLAY:-}" ]; then
  display_install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri xdotool
  display_start_virtual
fi
