#!/usr/bin/env bash
# The window's figures beside their baselines in one run (see bench/README.md, "figures"): builds the app and the
# benchmarks in Release, starts a virtual screen of its own and runs `pebblewood-bench figures` on it.
#   bench/figures.sh [--days N] [--starts K] [--stress N,M]      (needs xvfb, libgl1, libgl1-mesa-dri)
set -euo pipefail
cd "$(dirname "$0")/.."
export LP_NUM_THREADS=${LP_NUM_THREADS:-4}
dotnet build -c Release src/App -v q -nologo >/dev/null
dotnet build -c Release bench -v q -nologo >/dev/null
bench=$(find bench/bin/Release -name pebblewood-bench -type f -perm -u+x | head -1)
[ -n "$bench" ] || { echo "no built bench under bench/bin/Release"; exit 1; }
display=""
for n in $(seq 90 140); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
[ -n "$display" ] || { echo "no free X display number"; exit 1; }
log=$(mktemp)
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$log" 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -f "$log"' EXIT
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
DISPLAY="$display" "$bench" figures "$@"
