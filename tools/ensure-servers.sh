# Sourced by ./test. Installs, from Debian's packages, the servers that tests start themselves on
# loopback (each in a temporary folder of its own, never through systemd) when they are missing.
# Nothing is started or enabled here. One line per server.

source "$(dirname "${BASH_SOURCE[0]}")/apt-install.sh"

# PostgreSQL: the server whose throwaway clusters the telemetry store's tests make and start.
apt_install "the tests of the PostgreSQL telemetry store will fail" postgresql

# nginx: the static server of the launcher and shipping tests (tests/Common/NginxServer.cs).
apt_install "the tests that serve files with nginx (launcher, shipping) will fail" nginx
