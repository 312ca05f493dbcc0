#!/usr/bin/env bash
# CI: the game as a desktop program: its menu entry is valid, a published build carries only this platform's
# natives, and it installs for a user, starts from its launcher and uninstalls without a trace.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! dpkg -s desktop-file-utils >/dev/null 2>&1; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends desktop-file-utils >/dev/null
fi

echo "== desktop entry"
desktop-file-validate packaging/pebblewood.desktop

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT

echo "== published build"
dotnet publish src/App -c Release --self-contained -o "$work/build" >"$work/publish.log" || { cat "$work/publish.log"; exit 1; }
foreign=$(cd "$work/build" && find . \( -name '*.dylib' -o -name 'lib*.dll' -o -path './runtimes/win*' -o -path './runtimes/osx*' \) -print)
[ -z "$foreign" ] || { echo "other platforms' natives in the published build:"; echo "$foreign"; exit 1; }
for size in 16 22 24 32 48 64 128 256 512; do
  [ -s "$work/build/content/icon/pebblewood-$size.png" ] || { echo "the build has no $size px icon"; exit 1; }
done

echo "== install, start, uninstall in a fresh home"
home="$work/home with space"
mkdir -p "$home"
as_user() { env -i PATH="/usr/bin:/bin" HOME="$home" LP_NUM_THREADS="${LP_NUM_THREADS:-4}" "$@"; }
as_user bash packaging/install.sh "$work/build"
entry="$home/.local/share/applications/pebblewood.desktop"
desktop-file-validate "$entry"
grep -qx "Exec=\"$home/.local/bin/pebblewood\"" "$entry" || { echo "the menu entry does not start the launcher:"; grep Exec "$entry"; exit 1; }
[ -s "$home/.local/share/icons/hicolor/48x48/apps/pebblewood.png" ] || { echo "no icon in the theme"; exit 1; }
# first with the default data folder (the player's: it must survive the uninstall), then with one of our own
as_user "$home/.local/bin/pebblewood" --headless --frames 60 >"$work/run1.log" 2>&1 || { cat "$work/run1.log"; exit 1; }
as_user "$home/.local/bin/pebblewood" --headless --frames 60 --data-dir "$work/data" >"$work/run2.log" 2>&1 || { cat "$work/run2.log"; exit 1; }
grep -q "Pebblewood: done (exit code 0)" "$work/run2.log" || { cat "$work/run2.log"; exit 1; }
[ -s "$work/data/Pebblewood1.tavi" ] || { echo "the installed game left no save"; exit 1; }
[ -s "$home/.local/share/pebblewood/Pebblewood1.tavi" ] || { echo "the installed game left no save in the default folder"; exit 1; }
as_user bash packaging/uninstall.sh
left=$(cd "$home" && find . -mindepth 1 ! -path './.local' ! -path './.local/share' ! -path './.local/share/pebblewood' ! -path './.local/share/pebblewood/*' -print)
[ -z "$left" ] || { echo "left after the uninstall:"; echo "$left"; exit 1; }
[ -s "$home/.local/share/pebblewood/Pebblewood1.tavi" ] || { echo "the uninstall took the player's save"; exit 1; }
echo "== desktop ok"
