#!/usr/bin/env bash
# Soak: the real program started again and again on a virtual screen with a window manager and a private sound
# server, played with real input (xdotool) through every game, the settings, the progress page and "Your voice",
# and ended at a random moment in a random way: SIGTERM, SIGINT, SIGHUP, the window's close button, the held exit
# button, or SIGKILL. The sound server is restarted twice along the way. Afterwards every run must have ended by
# itself within 10 s (no hang) without a crash, every setting changed before a clean quit must be kept, and the
# record of play must pass SQLite's integrity check.
#   bench/soak.sh [SECONDS] [PROGRAM]      defaults: 1200 s, /opt/duga/Duga.Desktop (the installed package)
# Needs Debian xvfb openbox xdotool wmctrl pulseaudio pulseaudio-utils sqlite3 python3.
set -uo pipefail
seconds="${1:-1200}"
app="${2:-/opt/duga/Duga.Desktop}"
[ -x "$app" ] || { echo "soak: no program at $app" >&2; exit 2; }
for tool in Xvfb openbox xdotool wmctrl pulseaudio pactl sqlite3 python3; do
  command -v "$tool" >/dev/null || { echo "soak: $tool is missing" >&2; exit 2; }
done

work="$(mktemp -d -t duga-soak-XXXXXX)"
config="$work/config" data="$work/data" cache="$work/cache" run="$work/run"
mkdir -p "$config" "$data" "$cache" "$run/pulse"
chmod 700 "$run"
echo '{"isFirstTime": 0}' >"$config/preferences.json"
log="$work/soak.log"

exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"
openbox >/dev/null 2>&1 &
wm=$!

export XDG_RUNTIME_DIR="$run"
export PULSE_SERVER="unix:$run/pulse/native"
pulse=""
start_sound() {
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit -L "module-null-sink sink_name=duga" \
    -L "module-native-protocol-unix socket=$run/pulse/native auth-anonymous=1" >/dev/null 2>&1 &
  pulse=$!
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && return; sleep 0.1; done
}
stop_sound() { kill "$pulse" 2>/dev/null; wait "$pulse" 2>/dev/null; rm -f "$run/pulse/native"; }
start_sound

cleanup() {
  stop_sound
  kill "$wm" "$xvfb" 2>/dev/null
  wait 2>/dev/null
}
trap cleanup EXIT

# Places on the 1920x1080 window.
games=("300 530" "740 530" "1180 530" "1620 530")
tap() { xdotool mousemove "$1" "$2" click 1; }
hold() { xdotool mousemove "$1" "$2" mousedown 1; sleep "$3"; xdotool mouseup 1; }
drag() { xdotool mousemove "$1" "$2" mousedown 1 mousemove --sync "$3" "$4" mouseup 1; }
rnd() { echo $((RANDOM % ($2 - $1 + 1) + $1)); }
pref() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get(sys.argv[2], ""))' "$config/preferences.json" "$1" 2>/dev/null; }

play() { # a few seconds of a child at one game, or an adult in the settings; "home" while the run is still there
  local pick=$((RANDOM % 6))
  # The settings' gear is on the home screen only: after a game only a child's turn is tried.
  [ "${1:-}" = home ] || pick=$((RANDOM % 4))
  case $pick in
    0|1|2|3)
      # shellcheck disable=SC2086
      tap ${games[$((RANDOM % 4))]}
      for _ in $(seq "$(rnd 3 15)"); do
        case $((RANDOM % 4)) in
          0|1) tap "$(rnd 100 1820)" "$(rnd 200 1000)" ;;
          2) drag "$(rnd 100 1820)" "$(rnd 200 1000)" "$(rnd 100 1820)" "$(rnd 200 1000)" ;;
          3) hold "$(rnd 100 1820)" "$(rnd 200 1000)" "0.$(rnd 1 9)" ;;
        esac
        sleep "0.$(rnd 0 4)"
      done ;;
    4) # the progress page, or a recording on "Your voice"; the home screen drawn first, as an adult sees it
      sleep 1; hold 1820 100 2; sleep 0.5
      if ((RANDOM % 2)); then tap 1299 95; else tap 1679 95; sleep 0.5; hold "$(rnd 300 1600)" "$(rnd 300 900)" 1.5; fi
      sleep "0.$(rnd 1 9)" ;;
    5) # a setting changed, which a clean quit must keep
      sleep 1; hold 1820 100 2; sleep 0.7
      before="$(pref accessibilityMode)"
      tap 1760 518; sleep 0.6
      changed="$before" ;;
  esac
}

runs=0 early=0 crashes=0 hangs=0 lost=0 restarts=0 kills=0
declare -A ways=()
began=$SECONDS
while ((SECONDS - began < seconds)); do
  if ((restarts < 2 && SECONDS - began > (restarts + 1) * seconds / 3)); then
    stop_sound; sleep 2; start_sound; restarts=$((restarts + 1)); echo "sound server restarted" >>"$log"
  fi
  changed=""
  # A script's background job starts with SIGINT ignored, and a parent may ignore SIGHUP or SIGTERM too; a family's
  # desktop starts the app with all three taking their default course.
  env --default-signal=INT,HUP,TERM "$app" --windowed 1920x1080 --config-dir "$config" --data-dir "$data" --cache-dir "$cache" >>"$work/stdout" 2>"$work/stderr" &
  pid=$!
  for _ in $(seq 100); do xdotool search --onlyvisible --pid "$pid" >/dev/null 2>&1 && break; sleep 0.05; done
  # After a setting is changed nothing else is tapped, so the value a clean quit must keep is known.
  case $((RANDOM % 3)) in 0) sleep "0.$(rnd 0 9)" ;; *) play home; [ -z "$changed" ] && ((RANDOM % 2)) && play ;; esac
  way="$(printf '%s\n' TERM INT HUP close exit KILL | shuf -n 1)"
  case "$way" in
    TERM|INT|HUP|KILL) kill -s "$way" "$pid" 2>/dev/null ;;
    close) wmctrl -i -c "$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1)" 2>/dev/null || kill -TERM "$pid" ;;
    exit) # home from wherever the run is, then the held exit
      xdotool key --clearmodifiers Escape; sleep 0.3; hold 100 100 1.8; sleep 0.5; hold 100 100 1.8 ;;
  esac
  ways[$way]=$((${ways[$way]:-0} + 1))
  runs=$((runs + 1))
  ended=""
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || { ended=1; break; }; sleep 0.1; done
  if [ -z "$ended" ] && [ "$way" = exit ]; then kill -TERM "$pid"; for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || { ended=1; break; }; sleep 0.1; done; fi
  if [ -z "$ended" ]; then
    hangs=$((hangs + 1)); echo "run $runs ($way): no end within 10 s" >>"$log"; tail -5 "$work/stderr" >>"$log"; kill -KILL "$pid"
  fi
  wait "$pid" 2>/dev/null; code=$?
  if [ -z "$ended" ]; then
    : # counted as a hang, and ended by the soak
  elif [ "$way" = KILL ]; then
    kills=$((kills + 1))
  elif [ -z "$changed" ] && [ "$code" -eq $((128 + $(kill -l "$way" 2>/dev/null || echo 0))) ]; then
    # The signal came before the app had started to listen for it: ended as any program is, with nothing to keep.
    early=$((early + 1))
  elif [ "$code" -ne 0 ]; then
    crashes=$((crashes + 1)); echo "run $runs ($way): exit $code" >>"$log"; tail -5 "$work/stderr" >>"$log"
  elif [ -n "$changed" ] && [ "$(pref accessibilityMode)" = "$changed" ]; then
    lost=$((lost + 1)); echo "run $runs ($way): the change of accessibilityMode from $changed was lost" >>"$log"
  fi
  if ! python3 -c 'import json,sys; json.load(open(sys.argv[1]))' "$config/preferences.json" 2>/dev/null; then
    echo "run $runs ($way): preferences.json does not parse" >>"$log"; lost=$((lost + 1))
  fi
  grep -q "Unhandled exception\|Segmentation\|X Error" "$work/stderr" && { echo "run $runs ($way):" >>"$log"; cat "$work/stderr" >>"$log"; crashes=$((crashes + 1)); }
  : >"$work/stderr"
done

integrity="$(sqlite3 "$data/progress.db" 'PRAGMA integrity_check;' 2>&1)"
events="$(sqlite3 "$data/progress.db" 'SELECT count(*) FROM events;' 2>&1)"
echo "soak: $runs runs in $((SECONDS - began)) s, sound server restarted $restarts times"
for w in "${!ways[@]}"; do echo "soak:   ended by $w: ${ways[$w]}"; done
echo "soak: ended by a signal before the app listened for it: $early"
echo "soak: crashes $crashes, hangs $hangs, lost settings $lost, record: $integrity ($events events)"
[ -s "$log" ] && { echo "soak: details in $log"; head -50 "$log"; }
[ "$crashes$hangs$lost" = 000 ] && [ "$integrity" = ok ]
