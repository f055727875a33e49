#!/usr/bin/env bash
# Builds every package into artifacts/release/: the .deb, the portable Linux tarball, the Windows installer and
# zip, and the zipped macOS app. The builds come from the publish profiles in src/Duga.Desktop/Properties/PublishProfiles.
# Debian tools it needs: dpkg-dev librsvg2-bin icoutils icnsutils help2man zip nsis (packaging/check.sh adds
# lintian and appstream to check the result).
#   packaging/release.sh          all five packages
#   packaging/release.sh linux    only the .deb and the tarball
set -euo pipefail
top="$(cd "$(dirname "$0")/.." && pwd)"
pkg="$top/packaging"
out="$top/artifacts/release"
which="${1:-all}"

# shellcheck source=packaging/publisher.env
. "$pkg/publisher.env"
version="$(dotnet msbuild "$top/src/Duga.Desktop" -getProperty:Version)"
# The release date is that of the last commit, so the same tree always makes the same packages.
date="$(git -C "$top" log -1 --format=%cs 2>/dev/null || date -u +%F)"
export SOURCE_DATE_EPOCH="$(git -C "$top" log -1 --format=%ct 2>/dev/null || date -u +%s)"
rfcdate="$(date -u -R -d "@$SOURCE_DATE_EPOCH")"

fill() { # template -> stdout, with the release's values in place
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" -e "s/@RFCDATE@/$rfcdate/g" -e "s/@APP_ID@/$app_id/g" -e "s|@HOMEPAGE@|$homepage|g" \
    -e "s|@MAINTAINER@|$maintainer|g" "$1"
}

rm -rf "$out"
mkdir -p "$out/icons" "$out/work"

# Icons at the usual sizes, all rendered from the app's vector icon.
svg="$top/src/Duga/content/art/ui/app-icon.svg"
for s in 16 22 24 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$s" -h "$s" "$svg" -o "$out/icons/$s.png"
done
icotool -c -o "$out/icons/duga.ico" "$out/icons/16.png" "$out/icons/32.png" "$out/icons/48.png" -r "$out/icons/256.png"
png2icns "$out/icons/duga.icns" "$out/icons/16.png" "$out/icons/32.png" "$out/icons/128.png" \
  "$out/icons/256.png" "$out/icons/512.png" "$out/icons/1024.png" >/dev/null

# A zip that comes out the same wherever and whenever it is made: every entry dated at the release and in name
# order, modes without the umask, no owner ids or extra times, links kept as links.
zipup() { # folder, the top folder inside it, the zip
  find "$1/$2" -type d -exec chmod 755 {} +
  find "$1/$2" -type f -perm -u+x -exec chmod 755 {} +
  find "$1/$2" -type f ! -perm -u+x -exec chmod 644 {} +
  find "$1/$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  (cd "$1" && find "$2" | LC_ALL=C sort | TZ=UTC zip -q -X -y -@ "$3")
}

publish() { # profile [msbuild option...] -> the publish folder
  dotnet publish "$top/src/Duga.Desktop" -p:PublishProfile="$1" "${@:2}" -v:q -nologo >&2
  echo "$top/artifacts/publish/$1"
}

# --- Linux: one tree for the .deb and the tarball ---
linux="$(publish linux-x64)"
tree="$out/work/tree"
doc="$tree/usr/share/doc/duga"
mkdir -p "$tree/opt/duga" "$tree/usr/bin" "$tree/usr/share/applications" "$tree/usr/share/metainfo" \
  "$tree/usr/share/man/man1" "$doc"
cp -r "$linux/." "$tree/opt/duga/"
# The native libraries from the packages sit beside the compiled program and come with their symbols: a family
# gets them without. The app reads nothing from their symbol tables: the sound device it lets rest is its own.
find "$tree/opt/duga" -maxdepth 1 -name '*.so' -exec strip --strip-unneeded {} +
ln -s /opt/duga/Duga.Desktop "$tree/usr/bin/duga"
fill "$pkg/linux/duga.desktop" >"$tree/usr/share/applications/$app_id.desktop"
fill "$pkg/linux/duga.metainfo.xml" >"$tree/usr/share/metainfo/$app_id.metainfo.xml"
for s in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$tree/usr/share/icons/hicolor/${s}x$s/apps"
  cp "$out/icons/$s.png" "$tree/usr/share/icons/hicolor/${s}x$s/apps/$app_id.png"
done
mkdir -p "$tree/usr/share/icons/hicolor/scalable/apps"
cp "$svg" "$tree/usr/share/icons/hicolor/scalable/apps/$app_id.svg"
help2man --no-info --no-discard-stderr --section=1 --name="colours for small children" \
  --include="$pkg/linux/duga.h2m" --source="Duga $version" "$tree/opt/duga/Duga.Desktop" | sed 's/^\.TH DUGA\.DESKTOP/.TH DUGA/' \
  | gzip -9n >"$tree/usr/share/man/man1/duga.1.gz"
# The licences of what the app carries: its libraries, the font, the voices and the sounds. The notices the
# libraries ask to be kept with them come from the NuGet packages the build used.
fill "$pkg/linux/copyright" >"$doc/copyright"
nuget="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')"
runtime="$(dotnet msbuild "$top/src/Duga.Desktop" -getProperty:BundledNETCoreAppPackageVersion)"
pinned() { sed -n "s/.*Include=\"$1\" Version=\"\([^\"]*\)\".*/\1/p" "$top/Directory.Packages.props"; }
mkdir -p "$doc/notices"
cp "$nuget/microsoft.netcore.app.runtime.linux-x64/$runtime/THIRD-PARTY-NOTICES.TXT" "$doc/notices/dotnet.txt"
cp "$nuget/skiasharp.nativeassets.linux.nodependencies/$(pinned SkiaSharp.NativeAssets.Linux.NoDependencies)/THIRD-PARTY-NOTICES.txt" \
  "$doc/notices/skiasharp.txt"
cp "$nuget/soundflow/$(pinned SoundFlow)/SOUNDFLOW-THIRD-PARTY-NOTICES.txt" "$doc/notices/soundflow.txt"
cp "$top/src/Duga/content/fonts/Andika-OFL.txt" "$doc/"
cp "$top/src/Duga/content/voice/README.md" "$doc/voices.md"
cp "$top/src/Duga/content/sounds/README.md" "$doc/sounds.md"
fill "$pkg/linux/changelog" | gzip -9n >"$doc/changelog.gz"
find "$tree" -type d -exec chmod 755 {} +
find "$tree" -type f -exec chmod 644 {} +
chmod 755 "$tree/opt/duga/Duga.Desktop"

# .deb
deb="$out/work/deb"
cp -a "$tree" "$deb"
# The administrator's defaults for every user: a file that sets nothing, and the example beside it. Both are the
# administrator's to edit, so an upgrade never overwrites a changed one.
mkdir -p "$deb/etc/xdg/duga" "$deb/DEBIAN"
install -m 644 "$pkg/linux/preferences.json" "$pkg/linux/preferences.json.example" "$deb/etc/xdg/duga/"
touch -d "@$SOURCE_DATE_EPOCH" "$deb/etc/xdg/duga/preferences.json" "$deb/etc/xdg/duga/preferences.json.example"
printf '%s\n' /etc/xdg/duga/preferences.json /etc/xdg/duga/preferences.json.example >"$deb/DEBIAN/conffiles"
size_kib="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
fill "$pkg/linux/control" | sed "s/@SIZE@/$size_kib/" >"$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --threads-max="$(nproc)" --build "$deb" "$out/duga_${version}_amd64.deb" >/dev/null

# Portable tarball: the same tree, and scripts that install it for one user.
name="duga-$version-linux-x64"
mkdir -p "$out/work/$name"
cp -a "$tree/opt" "$tree/usr" "$out/work/$name/"
install -m 755 "$pkg/linux/install.sh" "$pkg/linux/uninstall.sh" "$out/work/$name/"
tar -C "$out/work" --owner=0 --group=0 --numeric-owner --sort=name --mtime="@$SOURCE_DATE_EPOCH" \
  -cf - "$name" | xz -T0 -6 >"$out/$name.tar.xz"

if [ "$which" = all ]; then
  # Windows: the publish folder (the program, its libraries and content) as a per-user installer, and the same
  # folder in a zip. The icon, the version and the publisher are in the .exe's resources.
  publisher="${maintainer%% <*}"
  windows="$(publish win-x64 -p:Company="$publisher" -p:Copyright="© $publisher")"
  mkdir -p "$out/work/win/Duga"
  cp -r "$windows/." "$out/work/win/Duga/"
  zipup "$out/work/win" Duga "$out/Duga-$version-win-x64.zip"
  "$pkg/windows/installer.sh" "$out/work/win/Duga" "$out/icons/duga.ico" "$version" "$publisher" \
    "$out/Duga-$version-win-x64-setup.exe"

  # macOS: an app bundle with its icon, Info.plist and its translations, zipped with its symlinks and modes. The
  # program sits in MacOS and the content in Resources, where bundles keep what is not code (the app looks there).
  mac="$(publish osx-arm64)"
  app="$out/work/mac/Duga.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp -r "$mac/." "$app/MacOS/"
  mv "$app/MacOS/content" "$app/Resources/content"
  cp "$out/icons/duga.icns" "$app/Resources/duga.icns"
  cp -r "$pkg/macos/"*.lproj "$app/Resources/"
  fill "$pkg/macos/Info.plist" >"$app/Info.plist"
  chmod 755 "$app/MacOS/Duga.Desktop"
  zipup "$out/work/mac" Duga.app "$out/Duga-$version-macos-arm64.zip"
fi

rm -rf "$out/work"
find "$out" -maxdepth 1 -type f \( -name "*.deb" -o -name "*.tar.xz" -o -name "*.zip" -o -name "*.exe" \) -printf "%10s  %f\n"
