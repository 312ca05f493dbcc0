#!/usr/bin/env bash
# Removes what packaging/install.sh installed for the current user, as its manifest
# (~/.local/lib/pebblewood/install-manifest) lists it: the program folder, the launcher, the menu entry,
# the icons, and the folders the install made that are empty now. A file changed since the install is kept
# (and named). The player's data ($XDG_DATA_HOME/pebblewood) and the art cache stay: delete those by hand
# to forget the child's progress too.
#
#   packaging/uninstall.sh        (or ~/.local/lib/pebblewood/uninstall.sh)
set -euo pipefail

name=pebblewood

die() { printf 'uninstall: %s\n' "$*" >&2; exit 2; }

case "${1:-}" in
  -h|--help) sed -n '2,8p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
  "") ;;
  *) die "no options but --help (got: $1)" ;;
esac

[ -n "${HOME:-}" ] || die "HOME is not set"
case "$HOME" in /*) ;; *) die "HOME is not an absolute path: $HOME" ;; esac
home=${HOME%/}
lib=$home/.local/lib/$name
manifest=$lib/install-manifest

if [ ! -e "$lib" ]; then echo "uninstall: Pebblewood is not installed for this user ($lib is not there)"; exit 0; fi
[ -d "$lib" ] && [ ! -L "$lib" ] || die "$lib is not a folder of ours"
[ -f "$manifest" ] || die "$lib holds no install-manifest: it was not made by install.sh, so nothing is removed"

entries=()
while IFS= read -r line || [ -n "$line" ]; do [ -n "$line" ] && entries+=("$line"); done <"$manifest"

# only what the install puts down is ever taken away, whatever the manifest says
ours() {
  local p=$1
  case "$p" in /*) ;; *) return 1 ;; esac
  case "/$p/" in */../*|*/./*) return 1 ;; esac
  case "$p" in
    */"$name") return 0 ;;
    */applications/"$name".desktop) return 0 ;;
    */icons/hicolor/*/apps/"$name".png|*/icons/hicolor/scalable/apps/"$name".svg) return 0 ;;
  esac
  return 1
}

kept=0
for ((i = ${#entries[@]} - 1; i >= 0; i--)); do
  IFS=$'\t' read -r kind sum path <<<"${entries[i]}"
  case "$kind" in
    file)
      if ! ours "$path"; then echo "uninstall: not ours, left alone: $path"; kept=1; continue; fi
      [ -e "$path" ] || [ -L "$path" ] || continue
      if [ -L "$path" ] || [ ! -f "$path" ] || [ "$(sha256sum -- "$path" | cut -d' ' -f1)" != "$sum" ]; then
        echo "uninstall: changed since the install, kept: $path"; kept=1; continue
      fi
      rm -f -- "$path"
      ;;
    program)
      [ "$path" = "$lib" ] || { echo "uninstall: not ours, left alone: $path"; kept=1; continue; }
      rm -rf -- "$lib"
      ;;
    dir)
      case "$path" in /*) ;; *) continue ;; esac
      # only an empty folder goes: one holding anything else (the player's data, other programs) stays
      [ -d "$path" ] && [ ! -L "$path" ] && rmdir -- "$path" 2>/dev/null || true
      ;;
    *) echo "uninstall: a line of the manifest not understood: ${entries[i]}"; kept=1 ;;
  esac
done
if [ "$kept" = 0 ]; then echo "uninstall: Pebblewood removed; the player's data and the art cache are kept"
else echo "uninstall: Pebblewood removed but for what is named above; the player's data and the art cache are kept"; fi
exit "$kept"
