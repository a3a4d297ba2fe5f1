# Sourced by the tools/ensure-*.sh scripts. `apt_install WHAT-FAILS PACKAGE...` installs those of the
# Debian packages that are missing (through sudo when not root), reading the package lists anew when
# the first try fails; when that fails too it warns, naming WHAT-FAILS without them, and goes on.

apt_install() {
  local fails=$1
  shift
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
    || echo "warning: couldn't install ${missing[*]}; $fails" >&2
}
