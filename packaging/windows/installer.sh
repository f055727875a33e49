#!/usr/bin/env bash
# Builds the Windows installer from the published program folder with makensis (Debian's nsis). The installer
# lists every file it puts in place, and its uninstaller removes just those, then each folder left empty.
#   installer.sh PROGRAM_FOLDER ICON VERSION PUBLISHER SETUP_EXE
set -euo pipefail
# makensis reads the script's paths from the script's own folder: every path here is made absolute.
dir="$(realpath "$1")" icon="$(realpath "$2")" version="$3" publisher="$4" setup="$(realpath "$5")"
here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=packaging/publisher.env
. "$here/../publisher.env"
lists="$(mktemp -d)"
trap 'rm -rf "$lists"' EXIT

# Quotes, dollars and backquotes would change the meaning of a line of the script.
if (cd "$dir" && find . | grep '["$`]'); then
  echo "installer: these file names cannot go into the installer's script" >&2
  exit 1
fi
windows() { # ./sub/name -> $INSTDIR\sub\name
  local p="${1#.}"
  p="\$INSTDIR${p//\//\\}"
  echo "$p"
}
while read -r d; do
  echo "SetOutPath \"$(windows "$d")\"" >>"$lists/install.nsh"
  while read -r f; do
    echo "File \"$dir/${f#./}\"" >>"$lists/install.nsh"
    echo "Delete \"$(windows "$f")\"" >>"$lists/remove.nsh"
  done < <(cd "$dir" && find "$d" -mindepth 1 -maxdepth 1 -type f | LC_ALL=C sort)
done < <(cd "$dir" && find . -type d | LC_ALL=C sort)
# Deepest first, so each folder is empty of the installer's files when its turn comes.
while read -r d; do
  echo "RMDir \"$(windows "$d")\"" >>"$lists/remove.nsh"
done < <(cd "$dir" && find . -mindepth 1 -type d | LC_ALL=C sort -r)

# Windows wants four numbers: 1.2.3-beta is file version 1.2.3.0.
file_version="$(echo "${version%%[-+]*}.0.0.0" | cut -d. -f1-4)"
makensis -V2 -INPUTCHARSET UTF8 -DVERSION="$version" -DFILE_VERSION="$file_version" -DPUBLISHER="$publisher" \
  -DAPP_ID="$app_id" -DHOMEPAGE="$homepage" -DICON="$icon" -DSIZE_KIB="$(du -sk "$dir" | cut -f1)" \
  -DINSTALL_FILES="$lists/install.nsh" -DREMOVE_FILES="$lists/remove.nsh" -DOUTFILE="$setup" "$here/duga.nsi"
