#!/usr/bin/env bash
# Installs Duga from this folder for the current user, under ~/.local; nothing outside the home folder changes.
# Every file and folder it makes is listed in ~/.local/opt/duga/.installed, which uninstall.sh reads: it never
# touches anything else, and it stops before changing anything if a file it would write is not its own.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
bin="$HOME/.local/bin"
opt="$HOME/.local/opt/duga"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
manifest="$opt/.installed"

if [ -e "$opt" ] || [ -L "$opt" ]; then
  if [ ! -f "$manifest" ]; then
    echo "install.sh: $opt exists but was not made by this installer; move it away and run install.sh again." >&2
    exit 1
  fi
  echo "Replacing the Duga installed before."
  bash "$here/uninstall.sh" --quiet
fi

# Where each file goes: source (in this folder) and destination.
declare -a from=() to=()
add() { from+=("$1"); to+=("$2"); }
entry="$(basename "$here"/usr/share/applications/*.desktop)"
add "usr/share/applications/$entry" "$share/applications/$entry"
for icon in "$here"/usr/share/icons/hicolor/*/apps/*; do
  rel="${icon#"$here"/usr/share/}"
  add "usr/share/$rel" "$share/$rel"
done
metainfo="$(basename "$here"/usr/share/metainfo/*.xml)"
add "usr/share/metainfo/$metainfo" "$share/metainfo/$metainfo"
add usr/share/man/man1/duga.1.gz "$share/man/man1/duga.1.gz"

for t in "${to[@]}" "$bin/duga"; do
  if [ -e "$t" ] || [ -L "$t" ]; then
    echo "install.sh: $t exists and is not Duga's; nothing was changed. Move it away and run install.sh again." >&2
    exit 1
  fi
done

declare -a made=()
mkdirs() { # makes a folder and its missing parents, noting each one made
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d="$(dirname "$d")"; done
  for d in "${missing[@]}"; do mkdir "$d"; made+=("d - $d"); done
}
put() { # copies one file, noting it with its checksum
  mkdirs "$(dirname "$2")"
  cp "$1" "$2"
  made+=("f $(sha256sum "$2" | cut -d' ' -f1) $2")
}

mkdirs "$opt"
while read -r d; do
  mkdir "$opt/${d#./}"
  made+=("d - $opt/${d#./}")
done < <(cd "$here/opt/duga" && find . -mindepth 1 -type d | sort)
while read -r f; do
  cp -p "$here/opt/duga/${f#./}" "$opt/${f#./}"
  made+=("f $(sha256sum "$opt/${f#./}" | cut -d' ' -f1) $opt/${f#./}")
done < <(cd "$here/opt/duga" && find . -type f | sort)
put "$here/uninstall.sh" "$opt/uninstall.sh"
chmod 755 "$opt/uninstall.sh"

for i in "${!from[@]}"; do put "$here/${from[$i]}" "${to[$i]}"; done
# The menu entry starts the program by its full path, so it works whatever PATH the desktop session has.
desktop="${to[0]}"
sed -i "s|^Exec=duga|Exec=$opt/Duga.Desktop|" "$desktop"
for j in "${!made[@]}"; do
  case "${made[$j]}" in *" $desktop") made[j]="f $(sha256sum "$desktop" | cut -d' ' -f1) $desktop" ;; esac
done

mkdirs "$bin"
ln -s "$opt/Duga.Desktop" "$bin/duga"
made+=("l $opt/Duga.Desktop $bin/duga")

printf '%s\n' "${made[@]}" >"$manifest"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true

echo "Installed Duga for $(id -un):"
echo "  the program      $opt"
echo "  the command      $bin/duga"
echo "  the menu entry   $desktop"
echo "  icons, metainfo and manual page under $share"
echo "  the app keeps its settings in ${XDG_CONFIG_HOME:-$HOME/.config}/duga, the record of play and the family's"
echo "  recordings in ${XDG_DATA_HOME:-$HOME/.local/share}/duga and drawn pictures in ${XDG_CACHE_HOME:-$HOME/.cache}/duga"
echo "Remove it with: $opt/uninstall.sh"
case ":$PATH:" in
  *":$bin:"*) echo "Start it from the menu, or type: duga" ;;
  *) echo "Note: $bin is not on your PATH, so typing 'duga' will not find it until you add it (most desktops do on"
     echo "the next log-in). Start it from the menu, or with: $bin/duga" ;;
esac
