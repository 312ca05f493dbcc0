#!/usr/bin/env bash
# Draws the finished rooms again and writes them over tests/Desktop.Tests/References/*.png.
# Run it after a change that is meant to alter how a room looks, look at the new pictures, and commit them.
# Needs Xvfb (apt-get install -y --no-install-recommends xvfb libgl1 libgl1-mesa-dri libx11-6).
set -euo pipefail
cd "$(dirname "$0")/../.."

command -v Xvfb >/dev/null || { echo "remake.sh: Xvfb is needed (apt-get install -y --no-install-recommends xvfb libgl1 libgl1-mesa-dri libx11-6)" >&2; exit 1; }

PEBBLEWOOD_REMAKE_REFERENCES=1 dotnet test tests/Desktop.Tests \
  --filter "FullyQualifiedName~Rooms.RoomPictureTests" --logger "console;verbosity=detailed"
git status --short tests/Desktop.Tests/References
