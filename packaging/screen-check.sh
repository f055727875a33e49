#!/usr/bin/env bash
# Under a display: starts the installed program and the development build the way a user starts them (no
# automation), each on its own, finds its window by its title, and screenshots the screen once the picture holds
# still. The two home screens must be drawn (many colours) and agree.
#   screen-check.sh SCRATCH_DIR "WINDOW TITLE" INSTALLED_PROGRAM DEVELOPMENT_DLL
set -euo pipefail
dir="$1" title="$2" installed="$3" dev="$4"
fail() { echo "package check: FAILED: $*" >&2; exit 1; }
differing() { compare -metric AE "$@" null: 2>&1 | awk '{ print int($1) }'; }

shoot() { # name program...
  local name="$1"; shift
  local config="$dir/$name-config" prev="" still=0 i shot
  mkdir -p "$config"
  echo '{"isFirstTime": 0}' >"$config/preferences.json"
  "$@" --windowed 1280x720 --config-dir "$config" --seed 7 >"$dir/$name.log" 2>&1 &
  local pid=$!
  if ! timeout 60 xdotool search --sync --name "^$title\$" >/dev/null; then
    cat "$dir/$name.log" >&2
    fail "$name: no window titled '$title' within 60 s"
  fi
  for i in $(seq 1 80); do
    sleep 0.25
    shot="$dir/$name-$i.png"
    import -window root "$shot"
    # Finished: unchanged over three shots (half a second) and more than a blank screen's colours.
    if [ -n "$prev" ] && [ "$(differing "$prev" "$shot")" -eq 0 ] && [ "$(identify -format %k "$shot")" -gt 50 ]; then
      still=$((still + 1))
    else
      still=0
    fi
    if [ "$still" -ge 2 ]; then
      cp "$shot" "$dir/$name.png"
      break
    fi
    prev="$shot"
  done
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ -f "$dir/$name.png" ] || fail "$name: the screen never showed a finished picture ($(identify -format %k "$shot") colours)"
  echo "package check: $name drew its home screen ($(identify -format %k "$dir/$name.png") colours)"
}

shoot installed "$installed"
shoot development dotnet "$dev"
off="$(differing -fuzz 4% "$dir/installed.png" "$dir/development.png")"
echo "package check: $off of $((1280 * 720)) pixels differ between the installed and the development build"
[ "$off" -le $((1280 * 720 / 200)) ] || fail "the installed build draws a different home screen"
