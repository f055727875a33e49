#!/usr/bin/env python3
"""Measures how clean each voice is, with Praat (Debian `praat`), and whether Croatian words fall.

Per clip, `quality.praat` gives Praat's voice report (To Pitch 0.01 s, 75-600 Hz; To PointProcess
(cc); Voice report 1.3, 1.6, 0.03, 0.45): local jitter, local shimmer and the mean harmonics-to-noise
ratio of the voiced parts, and the mean of To Harmonicity (cc) 0.01 s, 75 Hz, 0.1, 1.0. A voice's
figure is the mean over its clips (the colour names and the praise).

A word falls when the median pitch of the last third of its voiced frames lies at least
FALL_ST semitones below that of the first third.

  python3 tools/voice/quality.py src/Duga/content/voice [--only HU/zenski] [--clips] [--check]

--check exits with status 1 when a voice misses HNR_MIN or SHIMMER_MAX, or a Croatian word does
not fall.
"""

import argparse
import json
import math
import statistics
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import audio  # noqa: E402

SCRIPT = Path(__file__).resolve().parent / "quality.praat"
HNR_MIN = 12.0
SHIMMER_MAX = 12.0
FALL_ST = 1.0
FALLING_LANGS = {"HR"}


def fall_semitones(f0s):
    """How far the last third of the voiced frames lies below the first third, in semitones."""
    if len(f0s) < 3:
        return None
    third = len(f0s) // 3
    return 12 * math.log2(statistics.median(f0s[:third]) / statistics.median(f0s[-third:]))


def measure(path):
    """Praat's figures for one clip: jitter %, shimmer %, HNR (report) dB, HNR (cc) dB, fall st."""
    with tempfile.TemporaryDirectory(prefix="duga-quality-") as tmp:
        wav = Path(tmp) / "clip.wav"
        audio.run(["sox", "-R", str(path), "-b", "16", str(wav)])
        out = audio.run(["praat", "--run", str(SCRIPT), str(wav)], text=True).stdout.split("\n")
    jitter, shimmer, hnr, hnr_cc = (float(v) for v in out[0].split())
    f0s = [float(line.split()[1]) for line in out[1:] if line.strip()]
    return {"jitter": jitter, "shimmer": shimmer, "hnr": hnr, "hnrCc": hnr_cc,
            "fall": fall_semitones(f0s)}


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawTextHelpFormatter)
    ap.add_argument("voice_dir")
    ap.add_argument("--only", help="LANG or LANG/voice")
    ap.add_argument("--clips", action="store_true", help="print every clip's figures too")
    ap.add_argument("--check", action="store_true", help="fail on a voice that misses the targets")
    args = ap.parse_args()
    root = Path(args.voice_dir)
    manifest = json.loads((root / "manifest.json").read_text("utf-8"))
    entries = [e for e in manifest
               if not args.only or args.only in (e["lang"], f"{e['lang']}/{e['voice']}")]
    with ThreadPoolExecutor(4) as pool:
        figures = list(pool.map(lambda e: measure(root / e["path"]), entries))

    faults = []
    voices = {}
    for e, m in zip(entries, figures):
        voices.setdefault((e["lang"], e["voice"]), []).append((e, m))
        if args.clips:
            fall = f"{m['fall']:6.1f}" if m["fall"] is not None else "     -"
            print(f"{e['path']:28} jitter {m['jitter']:5.2f} %  shimmer {m['shimmer']:5.1f} %  "
                  f"HNR {m['hnr']:5.1f} dB (cc {m['hnrCc']:5.1f})  fall {fall} st")
        if e["lang"] in FALLING_LANGS and (m["fall"] is None or m["fall"] < FALL_ST):
            fall = "no voiced part" if m["fall"] is None else f"falls {m['fall']:.1f} st"
            faults.append(f"{e['path']}: {fall}, less than {FALL_ST}")
    print(f"{'voice':12} {'jitter %':>8} {'shimmer %':>9} {'HNR dB':>7} {'HNR cc':>7} {'falling':>8}")
    for (lang, gender), rows in voices.items():
        mean = {k: statistics.mean(m[k] for _, m in rows) for k in ("jitter", "shimmer", "hnr", "hnrCc")}
        falling = sum(1 for _, m in rows if m["fall"] is not None and m["fall"] >= FALL_ST)
        print(f"{lang + '/' + gender:12} {mean['jitter']:8.2f} {mean['shimmer']:9.1f} "
              f"{mean['hnr']:7.1f} {mean['hnrCc']:7.1f} {falling:>4}/{len(rows):<3}")
        if mean["hnr"] < HNR_MIN:
            faults.append(f"{lang}/{gender}: HNR {mean['hnr']:.1f} dB, below {HNR_MIN}")
        if mean["shimmer"] > SHIMMER_MAX:
            faults.append(f"{lang}/{gender}: shimmer {mean['shimmer']:.1f} %, above {SHIMMER_MAX}")
    if args.check and faults:
        print("\nFAULTS:")
        for f in faults:
            print("  " + f)
        sys.exit(1)


if __name__ == "__main__":
    main()
