# Sourced by ./test and ./run. Installs what drawing and text need when it is missing (the font with
# Latin and CJK glyphs always; a virtual screen and Mesa's software GL when there is no display),
# and starts a virtual screen (Xvfb) when DISPLAY is unset. The virtual screen stops when the
# sourcing script exits.

display_install() {
  local missing=()
  for pkg in "$@"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "Installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null \
    || { $sudo apt-get update -q >/dev/null && $sudo apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null; } \
    || echo "warning: couldn't install ${missing[*]}; what needs them (drawing, the window, some tests) may fail" >&2
}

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
