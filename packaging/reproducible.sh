#!/usr/bin/env bash
# Builds the packages again from a clone of the same commit in another folder and compares them byte for byte with
# those packaging/release.sh left in artifacts/release/: a build must not depend on where the clone sits. Run it
# after release.sh with the same argument, on a tree without uncommitted changes (the clone has only the commit).
#   packaging/reproducible.sh linux    the .deb and the tarball (about a minute more)
#   packaging/reproducible.sh all      every package (about three minutes more)
# On a difference it names the package; `diffoscope FIRST SECOND` (Debian's diffoscope) shows what differs.
set -euo pipefail
top="$(cd "$(dirname "$0")/.." && pwd)"
which="${1:-all}"
fail() { echo "package check: FAILED: $*" >&2; exit 1; }
if ! git -C "$top" rev-parse --verify -q HEAD >/dev/null; then
  echo "package check: not a git clone, so there is no commit to build again elsewhere; the comparison was skipped"
  exit 0
fi
[ -z "$(git -C "$top" status --porcelain --untracked-files=no)" ] \
  || fail "the tree has uncommitted changes, which a clone of the commit would not have; commit them first"
scratch="$(mktemp -d -t duga-package-check.XXXXXXXX)"
trap '[ -n "${KEEP_SCRATCH:-}" ] || rm -rf "$scratch"' EXIT
# Deeper than the first clone and under another name, so no path can come out the same by chance.
other="$scratch/another/folder/duga-again"
git clone -q --no-hardlinks "$top" "$other"
git -C "$other" checkout -q "$(git -C "$top" rev-parse HEAD)"
"$other/packaging/release.sh" "$which" >"$scratch/release.log" 2>&1 || { cat "$scratch/release.log"; fail "the second build"; }
found=0
for second in "$other"/artifacts/release/*; do
  [ -f "$second" ] || continue
  first="$top/artifacts/release/$(basename "$second")"
  [ -f "$first" ] || fail "$(basename "$second") is not in artifacts/release/: run packaging/release.sh $which first"
  cmp -s "$first" "$second" || fail "$(basename "$second") differs when built in another folder (KEEP_SCRATCH=1 keeps $second)"
  found=$((found + 1))
done
[ "$found" -gt 0 ] || fail "the second build made no package"
echo "package check: $found packages are byte-identical when built in another folder"
