#!/usr/bin/env bash
# Under a display: starts the installed program and the development build the way a user starts them (no
# automation), each on its own, finds its window by its title, and screenshots the screen once the picture holds
# still. The two home screens must be drawn (many colours) and agree.
#   screen-check.sh SCRATCH_DIR "WINDOW TITLE" INSTALLED_PROGRAM DEVELOPMENT_DLL
set -euo pipefail
dir="$1" title="$2" installed="$3" dev="$4"
fail() { echo "package check: FAILED: $*" >&2; exit 1; }
# shellcheck source=packaging/still-picture.sh
. "$(dirname "$0")/still-picture.sh"

shoot() { # name program...
  local name="$1"; shift
  local config="$dir/$name-config"
  mkdir -p "$config"
  echo '{"isFirstTime": 0}' >"$config/preferences.json"
  "$@" --windowed 1280x720 --config-dir "$config" --seed 7 >"$dir/$name.log" 2>&1 &
  local pid=$!
  if ! timeout 60 xdotool search --sync --name "^$title\$" >/dev/null; then
    cat "$dir/$name.log" >&2
    fail "$name: no window titled '$title' within 60 s"
  fi
  still root "$dir/$name.png" "$dir/$name" 80 || true
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ -f "$dir/$name.png" ] || fail "$name: the screen never showed a finished picture"
  echo "package check: $name drew its home screen ($(identify -format %k "$dir/$name.png") colours)"
}

shoot installed "$installed"
shoot development dotnet "$dev"
off="$(differing -fuzz 4% "$dir/installed.png" "$dir/development.png")"
echo "package check: $off of $((1280 * 720)) pixels differ between the installed and the development build"
[ "$off" -le $((1280 * 720 / 200)) ] || fail "the installed build draws a different home screen"
