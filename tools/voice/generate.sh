#!/usr/bin/env bash
# Makes Duga's 84 spoken colour names and their manifest (src/Duga/content/voice).
# Run by hand, as root, on Debian 12; never part of the build. See tools/voice/README.md.
#
#   tools/voice/generate.sh            all clips
#   tools/voice/generate.sh --only HR  one language (or HR/zenski): the manifest is merged
set -euo pipefail

ROOT=$(git rev-parse --show-toplevel)
OUT="$ROOT/src/Duga/content/voice"
HERE="$ROOT/tools/voice"

# Engines and tools from Debian main, installed normally.
MAIN_PACKAGES=(
  espeak-ng festival festival-czech festvox-czech-dita festvox-us-slt-hts
  # resynthesis on a smooth pitch contour and the voice-quality measures (smooth.praat, quality.py)
  praat
  # the recogniser that checks the English clips (recognise.py)
  pocketsphinx pocketsphinx-en-us
  sox libsox-fmt-base ffmpeg vorbis-tools python3
  # run-time libraries of the contrib/non-free engines below
  libglib2.0-0 libglibmm-2.4-1v5 libsigc++-2.0-0v5 libsonic0 libao4 libportaudio2 libpulse0 libpopt0
)

# Engines from non-free, pinned so that a re-run makes the same clips. They are only unpacked
# into a temporary folder, never installed.
NONFREE_PACKAGES=(
  rhvoice=1.8.0+dfsg-3 librhvoice-core7=1.8.0+dfsg-3 librhvoice-audio2=1.8.0+dfsg-3
  rhvoice-english=1.8.0+dfsg-3 rhvoice-brazilian-portuguese=1.8.0+dfsg-3
  libttspico-utils=1.0+git20130326-13 libttspico0=1.0+git20130326-13
  libttspico-data=1.0+git20130326-13
)

missing=()
for p in "${MAIN_PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
  if [[ $(id -u) -ne 0 ]]; then
    echo "missing Debian packages (install them, or run as root): ${missing[*]}" >&2
    exit 1
  fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"
fi

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

# A private apt state that sees contrib and non-free from the same Debian mirror as the system.
codename=$(. /etc/os-release && echo "$VERSION_CODENAME")
mirror=$(apt-cache policy | awk -v want="n=$codename,l=Debian,c=main" '
  $3 ~ "/main$" && $4 == "amd64" { uri = $2; next }
  uri != "" && $1 == "release" && index($2, want) { print uri; exit }
  { uri = "" }')
if [[ -z $mirror ]]; then
  echo "no Debian $codename main source found in apt's configuration" >&2
  exit 1
fi
mkdir -p "$WORK/apt/lists/partial" "$WORK/apt/cache/archives/partial" "$WORK/debs" "$WORK/root"
echo "deb [signed-by=/usr/share/keyrings/debian-archive-keyring.gpg] $mirror $codename contrib non-free" \
  >"$WORK/apt/sources.list"
APT_OPTS=(
  -o "Dir::Etc::SourceList=$WORK/apt/sources.list" -o Dir::Etc::SourceParts=/dev/null
  -o "Dir::State::Lists=$WORK/apt/lists" -o "Dir::Cache=$WORK/apt/cache"
  -o APT::Sandbox::User=root
)
apt-get "${APT_OPTS[@]}" -qq update
(cd "$WORK/debs" && apt-get "${APT_OPTS[@]}" -qq download "${NONFREE_PACKAGES[@]}")
for deb in "$WORK"/debs/*.deb; do
  dpkg-deb -f "$deb" Package Version | paste -sd' '
  dpkg -x "$deb" "$WORK/root"
done

export PYTHONDONTWRITEBYTECODE=1
python3 "$HERE/voices.py" --nonfree "$WORK/root" --out "$OUT" "$@"
python3 "$HERE/check.py" "$OUT"
python3 "$HERE/quality.py" "$OUT" --check
