#!/usr/bin/env bash
# CI: the kiosk against a real window manager: installs openbox and xdotool when missing, then runs the window test.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
for p in xvfb openbox xdotool x11-utils; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

echo "== kiosk under openbox"
log=$(mktemp)
dotnet test tests/Desktop.Tests/Desktop.Tests.csproj --filter "FullyQualifiedName~KioskWindowTests" --logger "console;verbosity=detailed" | tee "$log"
# a skip passes in the test run; here the window manager is installed, so it must really have run
if grep -q "skipped:" "$log"; then echo "the kiosk window test was skipped"; exit 1; fi
grep -q "Passed Pebblewood.Desktop.Tests.Desktop.KioskWindowTests" "$log" || { echo "the kiosk window test did not pass"; exit 1; }
