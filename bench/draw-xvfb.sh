#!/usr/bin/env bash
# Frame times of the window under Xvfb's software renderer: the stress scene at a few sizes (with and
# without the texture atlas) and the demo. Prints each run's startup and frame lines from the log.
#   bench/draw-xvfb.sh [frames]        (needs xvfb, libgl1, libgl1-mesa-dri)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-300}
export LP_NUM_THREADS=${LP_NUM_THREADS:-4}
dotnet build -c Release src/App -v q -nologo >/dev/null
app=$(find src/App/bin/Release -name pebblewood -type f -perm -u+x | head -1)
[ -n "$app" ] || { echo "no built app under src/App/bin/Release"; exit 1; }
out=$(mktemp -d)
display=""
for n in 91 92 93 94 95 96; do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
[ -n "$display" ] || { echo "no free X display number"; exit 1; }
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -rf "$out"' EXIT
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

run() {
  echo "== $*"
  DISPLAY="$display" "$app" "$@" --frames "$frames" --max-fps 0 --mute --seed 1 --data-dir "$out/data" --no-art-cache 2>&1 \
    | grep -E "Desktop: (first|[0-9]+ frames)" | sed -E 's/^[0-9:.]+ \[info\] Desktop: //'
}
for n in 300 500; do run --stress "$n"; run --stress "$n" --no-atlas; done
run
