#!/usr/bin/env bash
# Installs a published build of Pebblewood for the current user, under ~/.local:
#   the program        ~/.local/lib/pebblewood/          (with install-manifest and uninstall.sh)
#   the launcher       ${XDG_BIN_HOME:-~/.local/bin}/pebblewood
#   the menu entry     ${XDG_DATA_HOME:-~/.local/share}/applications/pebblewood.desktop
#   the icons          ${XDG_DATA_HOME:-~/.local/share}/icons/hicolor/<size>/apps/pebblewood.{png,svg}
# The player's own data ($XDG_DATA_HOME/pebblewood) and cache are not touched, here or by uninstall.sh.
#
#   dotnet publish src/App -c Release --self-contained -o /tmp/pebblewood-build
#   packaging/install.sh /tmp/pebblewood-build
set -euo pipefail

here=$(cd -- "$(dirname -- "${BASH_SOURCE[0]}")" && pwd)
name=pebblewood

die() { printf 'install: %s\n' "$*" >&2; exit 2; }

usage() {
  sed -n '2,10p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
  printf '\nusage: %s PUBLISHED_FOLDER\n' "$0"
}

case "${1:-}" in
  -h|--help) usage; exit 0 ;;
  "") usage >&2; exit 2 ;;
  -*) die "unknown option: $1" ;;
esac
[ "$#" -eq 1 ] || die "one published folder, please (got $# arguments)"

# A path that goes into the launcher and the menu entry must mean the same there as here: no quotes,
# backslashes, dollars, backticks, percent signs (the menu's field codes) or control characters.
check_path() {
  local what=$1 p=$2
  case "$p" in
    /*) ;;
    *) die "$what is not an absolute path: $p" ;;
  esac
  if printf '%s' "$p" | LC_ALL=C grep -q '[^[:print:]]'; then die "$what holds a control character"; fi
  case "$p" in
    *\'*|*\"*|*\\*|*\$*|*\`*|*%*) die "$what holds a character that a launcher cannot carry safely: $p" ;;
  esac
}

# The base directories: an unset, empty or relative XDG variable means the default (as the XDG spec says).
[ -n "${HOME:-}" ] || die "HOME is not set"
check_path HOME "$HOME"
[ -d "$HOME" ] || die "HOME is not a folder: $HOME"
home=${HOME%/}
data_home=$home/.local/share
case "${XDG_DATA_HOME:-}" in /*) data_home=${XDG_DATA_HOME%/} ;; esac
bin_home=$home/.local/bin
case "${XDG_BIN_HOME:-}" in /*) bin_home=${XDG_BIN_HOME%/} ;; esac
lib=$home/.local/lib/$name
launcher=$bin_home/$name
entry=$data_home/applications/$name.desktop
icons=$data_home/icons/hicolor
for p in "$data_home" "$bin_home"; do check_path "a base folder" "$p"; done

src=$(cd -- "$1" 2>/dev/null && pwd) || die "not a folder: $1"
[ -f "$src/$name" ] && [ -x "$src/$name" ] || die "$src holds no program '$name' (a folder made by dotnet publish src/App)"
ls "$src"/content/icon/"$name"-*.png >/dev/null 2>&1 || die "$src holds no icons (content/icon)"
[ -f "$here/$name.desktop" ] || die "the menu entry $here/$name.desktop is missing"
case "$src/" in "$lib"/*) die "that is the installed copy itself: $src" ;; esac
if [ ! -f "$src/libcoreclr.so" ]; then
  echo "install: note: $src is not self-contained; the game then needs the .NET 10 runtime on this machine"
fi

# An earlier install of ours is replaced; anything else standing where ours would go is left alone.
if [ -e "$lib" ]; then
  [ -f "$lib/install-manifest" ] || die "$lib exists and is not an install of ours: move it away first"
  echo "install: replacing the earlier install"
  bash "$here/uninstall.sh"
fi
for f in "$launcher" "$entry"; do
  [ ! -e "$f" ] && [ ! -L "$f" ] || die "$f exists and is not from an install of ours: move it away first"
done

# what is made here is written down as it is made (a broken install can be uninstalled too); folders are
# recorded when made here, so that uninstall takes away what it leaves empty and nothing else
early=$(mktemp)
manifest=$early
trap 'rm -f -- "$early"' EXIT

make_dir() {
  local d=$1 missing=()
  while [ ! -d "$d" ]; do missing+=("$d"); d=$(dirname -- "$d"); done
  for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
    mkdir -- "${missing[i]}"
    printf 'dir\t-\t%s\n' "${missing[i]}" >>"$manifest"
  done
}

put_file() { # put_file SOURCE TARGET MODE
  make_dir "$(dirname -- "$2")"
  install -m "$3" -- "$1" "$2"
  printf 'file\t%s\t%s\n' "$(sha256sum -- "$2" | cut -d' ' -f1)" "$2" >>"$manifest"
}

# the program: copied beside its final place, then moved there whole, its manifest inside
make_dir "$(dirname -- "$lib")"
staging=$(mktemp -d -- "$lib.new.XXXXXX")
trap 'rm -f -- "$early"; rm -rf -- "$staging"' EXIT
cp -R -- "$src/." "$staging/"
install -m 0755 -- "$here/uninstall.sh" "$staging/uninstall.sh"
chmod 0755 -- "$staging"
printf 'program\t-\t%s\n' "$lib" >>"$early"
install -m 0644 -- "$early" "$staging/install-manifest"
mv -T -- "$staging" "$lib"
manifest=$lib/install-manifest

tmp=$(mktemp -d)
trap 'rm -f -- "$early"; rm -rf -- "$tmp"' EXIT
printf '#!/bin/sh\n# Pebblewood, installed by install.sh; %s/uninstall.sh removes it.\nexec %s "$@"\n' "$lib" "'$lib/$name'" >"$tmp/launcher"
put_file "$tmp/launcher" "$launcher" 0755

# the menu entry starts the launcher by its full path: a desktop session does not always have ~/.local/bin on PATH
# (quoted when it holds a character the entry's command line reserves: a space, a bracket, ...)
exec_value=$launcher
case "$exec_value" in *[!A-Za-z0-9/._+-]*) exec_value="\"$exec_value\"" ;; esac
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in Exec=*) line="Exec=$exec_value" ;; esac
  printf '%s\n' "$line"
done <"$here/$name.desktop" >"$tmp/entry"
put_file "$tmp/entry" "$entry" 0644

for png in "$src"/content/icon/"$name"-*.png; do
  size=${png##*-}; size=${size%.png}
  case "$size" in ''|*[!0-9]*) continue ;; esac
  put_file "$png" "$icons/${size}x${size}/apps/$name.png" 0644
done
if [ -f "$src/content/icon/$name.svg" ]; then put_file "$src/content/icon/$name.svg" "$icons/scalable/apps/$name.svg" 0644; fi
# icon themes notice new icons by the folder's time
touch -- "$icons"

echo "install: Pebblewood is in $lib"
echo "install: start it from the menu (Games, Education) or with $launcher"
case ":$PATH:" in *":$bin_home:"*) ;; *) echo "install: note: $bin_home is not on PATH; the menu entry works all the same" ;; esac
