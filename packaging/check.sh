#!/usr/bin/env bash
# Checks the release as a family gets it: builds the packages, builds the Linux ones again from a clone in
# another folder and finds them byte-identical, finds no debug symbols in any package, checks the macOS bundle's
# Info.plist and translations, runs lintian and the AppStream and desktop-entry validators, installs the .deb,
# starts the installed duga on a virtual screen and compares what it draws with the development build, removes the
# .deb again, tries the tarball's per-user install and uninstall, and installs the .deb once more: it stays
# installed in /opt/duga, where .ci/run's second test pass starts it (DUGA_TEST_APP=/opt/duga). Runs as root on a
# throwaway machine (it installs the .deb).
#   packaging/check.sh          all packages
#   packaging/check.sh linux    the .deb and the tarball only
set -euo pipefail
top="$(cd "$(dirname "$0")/.." && pwd)"
cd "$top"
scratch="$(mktemp -d -t duga-package-check.XXXXXXXX)"
trap '[ -n "${KEEP_SCRATCH:-}" ] || rm -rf "$scratch"' EXIT
fail() { echo "package check: FAILED: $*" >&2; exit 1; }
step() { echo "package check: $*"; }

packaging/release.sh "${1:-all}"
rel="$top/artifacts/release"
. packaging/publisher.env
version="$(dotnet msbuild src/Duga.Desktop -getProperty:Version)"
deb="$rel/duga_${version}_amd64.deb"
[ -f "$deb" ] || fail "no $deb"

step "the Linux packages do not depend on where the clone sits"
packaging/reproducible.sh linux

step "no debug symbols in any archive"
for a in "$rel"/*; do
  case "$a" in
    *.deb) list="$(dpkg-deb -c "$a")" ;;
    *.tar.xz) list="$(tar -tJf "$a")" ;;
    *.zip) list="$(unzip -Z1 "$a")" ;;
    *) continue ;;
  esac
  if grep -iE '\.(pdb|dbg|dSYM)(/|$)' <<<"$list"; then fail "$(basename "$a") carries debug symbols"; fi
done

mac="$rel/Duga-$version-macos-arm64.zip"
if [ -f "$mac" ]; then
  step "the macOS bundle's Info.plist, layout and translations"
  mkdir -p "$scratch/mac"
  unzip -q "$mac" -d "$scratch/mac"
  python3 packaging/macos/check-bundle.py "$scratch/mac/Duga.app" "$version" || fail "the macOS bundle"
fi

step "lintian"
lintian "$deb" >"$scratch/lintian" 2>/dev/null || true
sed -E 's/^([EWIPX]: [^ ]+: [^ ]+).*/\1/' "$scratch/lintian" | sort | uniq -c
unexplained="$(sed -E 's/^[EWIPX]: [^ ]+: ([^ ]+).*/\1/' "$scratch/lintian" | sort -u \
  | grep -vxF -f <(grep -v '^#' packaging/linux/lintian-explained) || true)"
[ -z "$unexplained" ] || fail "lintian tags not explained in packaging/linux/lintian-explained: $unexplained"

step "install the .deb"
apt-get install --reinstall -y -qq "$deb" >"$scratch/apt.log" 2>&1 || { cat "$scratch/apt.log"; fail "apt could not install $deb"; }
# Every build is version 1.0.0 until the version changes: the program in /opt/duga must be this build's, not one an
# earlier run left (hence --reinstall).
installed_is_this_build() {
  dpkg-deb --fsys-tarfile "$deb" | tar -xO ./opt/duga/Duga.Desktop | cmp -s - /opt/duga/Duga.Desktop
}
installed_is_this_build || fail "/opt/duga/Duga.Desktop is not the program in $deb"
[ "$(command -v duga)" = /usr/bin/duga ] || fail "duga is not on PATH after installing"
[ "$(duga --version)" = "duga $version" ] || fail "duga --version says '$(duga --version)', the build is $version"
[ "$(dpkg-query -W -f='${Version}' duga)" = "$version" ] || fail "the package's version is not $version"
metainfo="/usr/share/metainfo/$app_id.metainfo.xml"
grep -q "<release version=\"$version\"" "$metainfo" || fail "the metainfo's release is not $version"
appstreamcli validate --no-net "$metainfo" || fail "the metainfo does not validate"
desktop-file-validate "/usr/share/applications/$app_id.desktop" || fail "the desktop entry does not validate"
[ -s /usr/share/man/man1/duga.1.gz ] || fail "no manual page"
[ -f /usr/share/doc/duga/copyright ] && [ -f /usr/share/doc/duga/Andika-OFL.txt ] || fail "licences missing"
for f in /etc/xdg/duga/preferences.json /etc/xdg/duga/preferences.json.example; do
  dpkg-query -W -f='${Conffiles}\n' duga | grep -q "^ $f " || fail "$f is not a conffile of the package"
  python3 -c 'import json, sys; json.load(open(sys.argv[1]))' "$f" || fail "$f is not valid JSON"
done
# As shipped the system file sets nothing: every value in it is an explanation, not a number or a lock.
python3 -c 'import json, sys
d = json.load(open(sys.argv[1]))
sys.exit(any(k == "locked" or not isinstance(v, str) for k, v in d.items()))' /etc/xdg/duga/preferences.json \
  || fail "/etc/xdg/duga/preferences.json sets something as shipped"

step "the installed duga draws the same home screen as the development build"
dotnet build src/Duga.Desktop -v:q -nologo >"$scratch/build.log" 2>&1 || { cat "$scratch/build.log"; fail "build"; }
xvfb-run -a -s "-screen 0 1280x720x24" packaging/screen-check.sh "$scratch" "Duga $version" \
  /usr/bin/duga "$top/src/Duga.Desktop/bin/Debug/net10.0/Duga.Desktop.dll"

step "remove the .deb"
apt-get remove -y -qq duga >"$scratch/apt.log" 2>&1 || { cat "$scratch/apt.log"; fail "apt could not remove duga"; }
for p in /opt/duga /usr/bin/duga "$metainfo" /usr/share/doc/duga; do
  [ ! -e "$p" ] || fail "$p is left after removing the package"
done

step "the tarball's per-user install"
packaging/check-portable.sh "$rel/duga-$version-linux-x64.tar.xz" "$version"

step "install the .deb again: it stays installed for the tests against /opt/duga"
apt-get install --reinstall -y -qq "$deb" >"$scratch/apt.log" 2>&1 || { cat "$scratch/apt.log"; fail "apt could not install $deb again"; }
installed_is_this_build || fail "/opt/duga/Duga.Desktop is not the program in $deb"
[ "$(/opt/duga/Duga.Desktop --version)" = "duga $version" ] || fail "the reinstalled /opt/duga does not run"
step "all good"
