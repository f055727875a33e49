#!/usr/bin/env bash
# Checks the Windows packages before they ship, under Wine (Debian's wine64) on a virtual screen: the program is a
# window program carrying the product's name, version, publisher and icon; the installer installs it silently for
# one user, with its shortcuts and its entry under "Apps"; the installed program, started from its Start-menu entry,
# draws the same home screen as the Linux build, and a tap opens the same game; the uninstaller removes the program,
# its shortcuts and its entry, and keeps the family's settings unless asked to delete them.
# Run it after packaging/release.sh (packaging/check.sh runs that), which builds the packages. Wine's prefix and
# its home folder are made in a scratch folder and deleted at the end.
#   packaging/check-windows.sh
set -euo pipefail
top="$(cd "$(dirname "$0")/.." && pwd)"
if [ -z "${DUGA_CHECK_SCREEN:-}" ]; then
  # A virtual screen of its own, larger than the window, so that Wine places the window whole.
  DUGA_CHECK_SCREEN=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
cd "$top"
. packaging/publisher.env
version="$(dotnet msbuild src/Duga.Desktop -getProperty:Version)"
publisher="${maintainer%% <*}"
rel="$top/artifacts/release"
setup="$rel/Duga-$version-win-x64-setup.exe"
zip="$rel/Duga-$version-win-x64.zip"
linux="$top/artifacts/publish/linux-x64/Duga.Desktop"
scratch="$(mktemp -d)"
wineserver=""
# At the end, Wine's processes in the scratch prefix, and the scratch folder (KEEP_SCRATCH=1 keeps it to look at).
trap 'if [ -n "$wineserver" ]; then "$wineserver" -k 2>/dev/null || true; fi; [ -n "${KEEP_SCRATCH:-}" ] || rm -rf "$scratch"' EXIT
fail() { echo "windows check: FAILED: $*" >&2; exit 1; }
step() { echo "windows check: $*"; }
for f in "$setup" "$zip" "$linux"; do [ -e "$f" ] || fail "no $f: run packaging/release.sh first"; done

# --- The program file, read on Linux ---
unzip -q "$zip" -d "$scratch/zip"
exe="$scratch/zip/Duga/Duga.Desktop.exe"
u16() { od -An -tu2 -j"$2" -N2 "$1" | tr -d ' '; }
pe="$(od -An -tu4 -j60 -N4 "$exe" | tr -d ' ')"
[ "$(head -c $((pe + 4)) "$exe" | tail -c 4 | od -An -tx1 | tr -d ' ')" = 50450000 ] || fail "Duga.Desktop.exe has no PE header"
[ "$(u16 "$exe" $((pe + 24)))" = $((0x20b)) ] || fail "Duga.Desktop.exe is not a 64-bit program"
# The optional header's subsystem: 2 is a window program, 3 a console program (which opens a console beside it).
subsystem="$(u16 "$exe" $((pe + 24 + 68)))"
[ "$subsystem" = 2 ] || fail "Duga.Desktop.exe has subsystem $subsystem, not 2 (a window program)"
# The version resource: each name followed by its value.
wrestool -x --raw --type=16 "$exe" | strings -el >"$scratch/version.txt"
resource() { grep -A1 -x "$1" "$scratch/version.txt" | sed -n 2p; }
[ "$(resource ProductName)" = Duga ] || fail "the product name is '$(resource ProductName)'"
[ "$(resource ProductVersion)" = "$version" ] || fail "the product version is '$(resource ProductVersion)', the build is $version"
[ "$(resource CompanyName)" = "$publisher" ] || fail "the company is '$(resource CompanyName)', the publisher is $publisher"
grep -q "colours for small children" <<<"$(resource FileDescription)" || fail "the description is '$(resource FileDescription)'"
wrestool -x --type=14 "$exe" >"$scratch/exe.ico"
[ "$(icotool -l "$scratch/exe.ico")" = "$(icotool -l "$rel/icons/duga.ico")" ] || fail "Duga.Desktop.exe does not carry the app's icon"
step "Duga.Desktop.exe: a 64-bit window program (subsystem 2), Duga $version by $publisher, with the app's icon"

# --- A Wine prefix of its own ---
wine="$(command -v wine64 || echo /usr/lib/wine/wine64)"
[ -x "$wine" ] || fail "no wine64: apt-get install wine64"
# Wine links the Windows desktop and documents to HOME: a scratch home keeps them away from the real one.
export HOME="$scratch/home" WINEPREFIX="$scratch/prefix" WINEDEBUG=-all
wineserver="$(command -v wineserver64 || command -v wineserver || echo /usr/lib/wine/wineserver64)"
# No menu entries in the Linux desktop, and no sound drivers (there is no sound card here: the app runs silent);
# .NET's code pages both writable and executable, which Wine does not give otherwise.
export WINEDLLOVERRIDES="winemenubuilder.exe,winealsa.drv,winepulse.drv=d" DOTNET_EnableWriteXorExecute=0
mkdir -p "$HOME"
timed() { # what command... : runs it, waits for all of Wine's processes, and says how long that took
  local what="$1" start=$SECONDS
  shift
  "$@" || fail "$what exited with $?"
  "$wineserver" -w
  step "$what: $((SECONDS - start)) s"
}
# Without Wine's .NET and web-browser stand-ins, which it would otherwise offer to download.
timed "prefix made (wineboot)" env WINEDLLOVERRIDES="$WINEDLLOVERRIDES;mscoree,mshtml=d" "$wine" wineboot -i 2>"$scratch/wineboot.log"
windows_path() { "$wine" cmd /c echo "%$1%" | tr -d '\r'; }
unix_path() { "$wine" winepath -u "$1" | tr -d '\r'; }
local_win="$(windows_path LOCALAPPDATA)"
inst_win="$local_win\\Programs\\Duga"
inst="$(unix_path "$inst_win")"
roaming="$(unix_path "$(windows_path APPDATA)")"
local="$(unix_path "$local_win")"
start_menu="$roaming/Microsoft/Windows/Start Menu/Programs/Duga.lnk"
desktop="$(unix_path "$(windows_path USERPROFILE)\\Desktop")/Duga.lnk"
key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\'"$app_id"
registered() { "$wine" reg query "$key" /v "$1" 2>/dev/null | tr -d '\r' | awk -v name="$1" '$1 == name { $1 = ""; $2 = ""; sub(/^ +/, ""); print }'; }

install() {
  timed "silent install" "$wine" "$setup" /S
  [ -x "$inst/Duga.Desktop.exe" ] || fail "no $inst_win\\Duga.Desktop.exe after installing"
  diff -r -x uninstall.exe "$scratch/zip/Duga" "$inst" >/dev/null || fail "the installed files are not those of the zip"
  [ -f "$inst/uninstall.exe" ] || fail "no uninstaller"
  [ -f "$start_menu" ] && [ -f "$desktop" ] || fail "no Start-menu entry or no desktop shortcut"
}

step "install for one user"
install
[ "$(registered DisplayName)" = Duga ] || fail "Apps lists '$(registered DisplayName)'"
[ "$(registered DisplayVersion)" = "$version" ] || fail "Apps gives the version '$(registered DisplayVersion)'"
[ "$(registered Publisher)" = "$publisher" ] || fail "Apps gives the publisher '$(registered Publisher)'"
[ "$(registered DisplayIcon)" = "$inst_win\\Duga.Desktop.exe,0" ] || fail "Apps takes the icon from '$(registered DisplayIcon)'"
[ "$(registered UninstallString)" = "\"$inst_win\\uninstall.exe\"" ] || fail "the uninstall command is '$(registered UninstallString)'"
[ "$(registered QuietUninstallString)" = "\"$inst_win\\uninstall.exe\" /S" ] || fail "the quiet uninstall command is '$(registered QuietUninstallString)'"
[ "$(registered NoModify)" = 0x1 ] && [ "$(registered NoRepair)" = 0x1 ] || fail "Apps would offer to modify or repair"
step "installed in $inst_win, with a Start-menu entry, a desktop shortcut and its entry under Apps"

# The automation mode reads standard input and answers on standard output, window program or not.
answer="$(printf '%s\n' '{"cmd":"scene"}' '{"cmd":"quit"}' | "$wine" "$inst/Duga.Desktop.exe" --automation \
  --config-dir "$(windows_path TEMP)\\duga-automation" 2>"$scratch/automation.log" | head -1 | tr -d '\r')" || true
"$wineserver" -w
[[ "$answer" == '{"ok":true,"scene":"'* ]] || { cat "$scratch/automation.log" >&2; fail "the automation mode answered '$answer'"; }
step "the installed program answers automation commands on its standard output"

# Windows keeps the files of a running program: while Duga is open, the uninstaller stops and changes nothing.
# (_?= runs it in place rather than from a copy, so that its exit code comes back.)
"$wine" "$inst/Duga.Desktop.exe" --config-dir "$(windows_path TEMP)\duga-open" >"$scratch/open.log" 2>&1 &
open=$!
wid="$(timeout 90 xdotool search --sync --name "^Duga $version\$" | head -1)" || true
[ -n "$wid" ] || { cat "$scratch/open.log" >&2; fail "the installed program opened no window within 90 s"; }
if "$wine" "$inst/uninstall.exe" /S "_?=$inst_win"; then fail "the uninstaller ran while Duga was open"; fi
[ -x "$inst/Duga.Desktop.exe" ] && [ -n "$(registered DisplayName)" ] || fail "the uninstaller removed things while Duga was open"
xdotool key --window "$wid" alt+F4 2>/dev/null
wait "$open" || fail "the program exited with $? when closed"
"$wineserver" -w
step "while Duga is open the uninstaller stops and changes nothing"

# --- As a child meets it: started from the Start menu, the home screen, a tap on the first game ---
# shellcheck source=packaging/still-picture.sh
. "$(dirname "$0")/still-picture.sh"
play() { # name how-to-close program...: the home screen and the game that a tap on the first tile opens
  local name="$1" close="$2" wid
  shift 2
  "$@" >"$scratch/$name.log" 2>&1 &
  local pid=$! start=$SECONDS
  wid="$(timeout 90 xdotool search --sync --name "^Duga $version\$" | head -1)" || true
  [ -n "$wid" ] || { cat "$scratch/$name.log" >&2; fail "$name: no window titled 'Duga $version' within 90 s"; }
  still "$wid" "$scratch/$name-home.png" "$scratch/shot" || fail "$name: the home screen never held still"
  step "$name: home screen drawn $((SECONDS - start)) s after the start"
  # The first game's tile, at the same place of the 1280x720 window for both. The click is instant, as a quick
  # tap or a switch interface's click can be: press and release come within one frame.
  xdotool mousemove --window "$wid" 200 350 sleep 0.2 click 1
  sleep 1
  still "$wid" "$scratch/$name-game.png" "$scratch/shot" || fail "$name: the game never held still"
  if [ "$close" = alt+F4 ]; then
    # As a user closes a window on Windows (the close button asks the same of the app).
    xdotool key --window "$wid" alt+F4 2>/dev/null
  else
    # Without a window manager nothing closes a window on X: the app's own quit on a signal.
    kill -TERM "$pid"
  fi
  for _ in $(seq 1 40); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
  if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid"; fail "$name: still running 10 s after it was closed"; fi
  wait "$pid" || fail "$name: exited with $? when closed"
}
settings='{"isFirstTime": 0}'
mkdir -p "$roaming/duga" "$scratch/linux-config"
echo "$settings" >"$roaming/duga/preferences.json"
echo "$settings" >"$scratch/linux-config/preferences.json"
start=$SECONDS
play windows alt+F4 "$wine" start /wait /unix "$start_menu"
"$wineserver" -w
step "the installed program, started from the Start menu, played and closed: $((SECONDS - start)) s"
play linux signal "$linux" --windowed 1280x720 --config-dir "$scratch/linux-config" --data-dir "$scratch/linux-data" --cache-dir ""
for name in windows linux; do
  [ "$(differing -fuzz 4% "$scratch/$name-home.png" "$scratch/$name-game.png")" -gt $((1280 * 720 / 10)) ] \
    || fail "$name: the tap on the first game's tile did not open it"
done
for screen in home game; do
  off="$(differing -fuzz 4% "$scratch/windows-$screen.png" "$scratch/linux-$screen.png")"
  step "$screen screen: $off of $((1280 * 720)) pixels differ between the Windows and the Linux build"
  [ "$off" -le $((1280 * 720 / 200)) ] || fail "the Windows build draws a different $screen screen"
done

# --- Uninstall: the program goes, the family's things stay ---
snapshot() { (cd "$1" && find . -type f -exec md5sum {} + | sort -k2); }
echo "a note of the family's" >"$inst/notes.txt"
mkdir -p "$local/duga/voice"
echo "a recording" >"$local/duga/voice/recording.wav"
kept_roaming="$(snapshot "$roaming/duga")"
kept_local="$(snapshot "$local/duga")"
timed "silent uninstall" "$wine" "$inst/uninstall.exe" /S
[ "$(cd "$inst" && find . -mindepth 1)" = ./notes.txt ] || fail "the uninstaller left $(cd "$inst" && find . -mindepth 1 ! -name notes.txt | head -3) or deleted the family's file"
[ ! -e "$start_menu" ] && [ ! -e "$desktop" ] || fail "the uninstaller left a shortcut"
"$wine" reg query "$key" >/dev/null 2>&1 && fail "the uninstaller left $key"
[ "$(snapshot "$roaming/duga")" = "$kept_roaming" ] && [ "$(snapshot "$local/duga")" = "$kept_local" ] \
  || fail "the uninstaller changed the family's settings or recordings"
step "uninstalled: program files, shortcuts and the Apps entry gone; the settings and recordings kept"

rm "$inst/notes.txt"
install
timed "silent uninstall, deleting the settings" "$wine" "$inst/uninstall.exe" /S /DELETESETTINGS
[ ! -e "$inst" ] || fail "the uninstaller left $inst_win"
[ ! -e "$roaming/duga" ] && [ ! -e "$local/duga" ] || fail "/DELETESETTINGS kept the settings or the recordings"
step "uninstalled with /DELETESETTINGS: the settings and recordings gone too"
step "all good"
