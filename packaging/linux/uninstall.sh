#!/usr/bin/env bash
# Removes what install.sh made for the current user, as listed in ~/.local/opt/duga/.installed, and nothing
# else: a file changed since, or a folder that is not empty, stays. What the app keeps in the user's folders stays.
set -euo pipefail
opt="$HOME/.local/opt/duga"
manifest="$opt/.installed"
quiet=false
[ "${1:-}" = --quiet ] && quiet=true
say() { $quiet || echo "$@"; }

if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: no Duga installed by install.sh here ($manifest is missing); nothing was removed." >&2
  exit 1
fi

mapfile -t lines <"$manifest"
kept=()
# Files and the link first, then folders from the deepest up.
for line in "${lines[@]}"; do
  kind="${line%% *}"; rest="${line#* }"; sum="${rest%% *}"; path="${rest#* }"
  case "$kind" in
    f) if [ -f "$path" ] && [ ! -L "$path" ] && [ "$(sha256sum "$path" | cut -d' ' -f1)" = "$sum" ]; then
         rm -f "$path"
       elif [ -e "$path" ]; then kept+=("$path (changed since it was installed)"); fi ;;
    l) if [ -L "$path" ] && [ "$(readlink "$path")" = "$sum" ]; then
         rm -f "$path"
       elif [ -e "$path" ] || [ -L "$path" ]; then kept+=("$path (no longer Duga's)"); fi ;;
  esac
done
rm -f "$manifest"
for (( i=${#lines[@]}-1; i>=0; i-- )); do
  line="${lines[$i]}"
  [ "${line%% *}" = d ] || continue
  path="${line#d - }"
  [ -d "$path" ] || continue
  rmdir "$path" 2>/dev/null || kept+=("$path (not empty)")
done

say "Removed Duga. What it keeps stays: the settings in ${XDG_CONFIG_HOME:-$HOME/.config}/duga, the record of play and"
say "the recordings in ${XDG_DATA_HOME:-$HOME/.local/share}/duga, drawn pictures in ${XDG_CACHE_HOME:-$HOME/.cache}/duga;"
say "delete a folder to forget what it holds."
if [ ${#kept[@]} -gt 0 ]; then
  echo "Kept, because they are not as install.sh left them:"
  printf '  %s\n' "${kept[@]}"
fi
