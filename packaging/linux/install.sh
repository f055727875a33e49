#!/usr/bin/env bash
# Builds the self-contained release and installs it for the current user under ~/.local.
set -euo pipefail
top="$(cd "$(dirname "$0")/../.." && pwd)"
dotnet publish "$top/src/Duga.Desktop" -p:PublishProfile=linux-x64
dest="$HOME/.local/opt/duga"
rm -rf "$dest"
mkdir -p "$dest" "$HOME/.local/bin" "$HOME/.local/share/applications" "$HOME/.local/share/icons/hicolor/256x256/apps"
cp -r "$top/artifacts/publish/linux-x64/." "$dest/"
ln -sf "$dest/Duga.Desktop" "$HOME/.local/bin/duga"
cp "$top/packaging/linux/duga.desktop" "$HOME/.local/share/applications/duga.desktop"
cp "$top/packaging/linux/duga.png" "$HOME/.local/share/icons/hicolor/256x256/apps/duga.png"
echo "Installed: run 'duga' or pick Duga from the desktop's menu."
