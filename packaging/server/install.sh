#!/bin/sh
# Installs the room server as a system service (run as root from the unpacked folder):
#   /opt/raceserver/RaceServer             the server
#   /etc/systemd/system/raceserver.service its unit, started at boot, running as the user raceserver
#   /etc/raceserver/raceserver.env         its settings (kept when it exists)
#   /var/lib/raceserver, /var/log/raceserver  its data and log folders (made by systemd)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
[ "$(id -u)" -eq 0 ] || { echo "install.sh: run as root" >&2; exit 1; }
install -D -m 0644 "$here/raceserver.sysusers" /usr/lib/sysusers.d/raceserver.conf
if command -v systemd-sysusers >/dev/null 2>&1; then
  systemd-sysusers /usr/lib/sysusers.d/raceserver.conf
elif ! id raceserver >/dev/null 2>&1; then
  useradd --system --home-dir /var/lib/raceserver --no-create-home --shell /usr/sbin/nologin raceserver
fi
install -D -m 0755 "$here/RaceServer" /opt/raceserver/RaceServer
install -D -m 0644 "$here/README.txt" /opt/raceserver/README.txt
install -D -m 0644 "$here/raceserver.service" /etc/systemd/system/raceserver.service
# Settings may hold a database password: readable by root alone (systemd reads it as root).
[ -e /etc/raceserver/raceserver.env ] || install -D -m 0600 "$here/raceserver.env" /etc/raceserver/raceserver.env
systemctl daemon-reload
systemctl enable --now raceserver.service
echo "raceserver installed and started; systemctl status raceserver, journalctl -u raceserver"
