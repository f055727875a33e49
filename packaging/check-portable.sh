#!/usr/bin/env bash
# The tarball's install.sh and uninstall.sh in a scratch home folder: they put everything where they say, warn
# when ~/.local/bin is not on PATH, refuse to overwrite what is not theirs, and remove only what they made.
#   check-portable.sh TARBALL VERSION
set -euo pipefail
tarball="$1" version="$2"
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
fail() { echo "package check: FAILED: $*" >&2; exit 1; }
export HOME="$scratch/home"
unset XDG_DATA_HOME XDG_CONFIG_HOME
mkdir -p "$HOME/.local/share/applications" "$HOME/.local/bin"
# The user's own things, which must survive install and uninstall.
echo mine >"$HOME/.local/share/applications/other.desktop"
echo mine >"$HOME/.local/bin/other"
tar -C "$scratch" -xJf "$tarball"
kit="$scratch/duga-$version-linux-x64"
opt="$HOME/.local/opt/duga"

PATH="/usr/bin:/bin" "$kit/install.sh" >"$scratch/out" || { cat "$scratch/out"; fail "install.sh failed"; }
grep -q "is not on your PATH" "$scratch/out" || fail "install.sh did not warn that ~/.local/bin is not on PATH"
grep -qF "$opt" "$scratch/out" || fail "install.sh did not say where the program went"
[ "$("$HOME/.local/bin/duga" --version)" = "duga $version" ] || fail "the installed command does not run"
entry="$(ls "$HOME/.local/share/applications/"*.Duga.desktop)"
grep -qx "Exec=$opt/Duga.Desktop" "$entry" || fail "the menu entry does not start the installed program"
[ -s "$HOME/.local/share/icons/hicolor/256x256/apps/$(basename "$entry" .desktop).png" ] || fail "no icon"
PATH="$HOME/.local/bin:/usr/bin:/bin" "$kit/install.sh" >"$scratch/out" || { cat "$scratch/out"; fail "installing again failed"; }
grep -q "is not on your PATH" "$scratch/out" && fail "install.sh warned about PATH although ~/.local/bin is on it"

# Something the user put into the program's folder stays, and so does its folder.
echo notes >"$opt/my-notes.txt"
"$opt/uninstall.sh" >"$scratch/out" || { cat "$scratch/out"; fail "uninstall.sh failed"; }
[ ! -e "$HOME/.local/bin/duga" ] && [ ! -e "$entry" ] || fail "uninstall.sh left the command or the menu entry"
[ ! -e "$HOME/.local/share/metainfo" ] || fail "uninstall.sh left a folder it made"
[ "$(cat "$HOME/.local/share/applications/other.desktop")" = mine ] && [ "$(cat "$HOME/.local/bin/other")" = mine ] \
  || fail "uninstall.sh touched the user's own files"
[ "$(cat "$opt/my-notes.txt")" = notes ] || fail "uninstall.sh deleted a file it did not make"
[ -z "$(find "$opt" -mindepth 1 ! -name my-notes.txt)" ] || fail "uninstall.sh left files of its own: $(find "$opt" -mindepth 1 | head -3)"
rm -r "$HOME/.local/opt"

# A duga command that is not Duga's own: install.sh changes nothing and says why.
echo "someone else's" >"$HOME/.local/bin/duga"
before="$(find "$HOME" | sort)"
if "$kit/install.sh" >"$scratch/out" 2>&1; then fail "install.sh overwrote another program's duga command"; fi
grep -q "is not Duga's" "$scratch/out" || fail "install.sh did not say why it stopped"
[ "$before" = "$(find "$HOME" | sort)" ] || fail "install.sh changed files before it stopped"
"$kit/uninstall.sh" >/dev/null 2>&1 && fail "uninstall.sh ran although nothing was installed"
[ "$(cat "$HOME/.local/bin/duga")" = "someone else's" ] || fail "uninstall.sh removed a duga it did not make"
echo "package check: the tarball installs and uninstalls for one user, leaving the user's own files"
