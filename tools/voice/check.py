#!/usr/bin/env python3
"""Checks the spoken colour names without listening to them.

Hard faults (the exit status is 1): a clip missing or extra, a manifest entry that does not match
its file, wrong format, duration outside 0.2-4 s, silence, clipping, peaks above -1 dBFS,
loudness more than 1 LU from -16 LUFS, a word that starts late, a male voice outside an adult
man's pitch, an English clip the recogniser (recognise.py) does not hear as its word, an English
voice whose colour words the recogniser with no grammar mostly does not hear.

Estimates, printed for a person to judge: the number of syllables found in the energy envelope
(voiced energy peaks) against the number the word has, and each voice's median pitch, to show
that the female and the male voice of a language are clearly apart.

  python3 tools/voice/check.py src/Duga/content/voice [--spectrograms DIR]
"""

import argparse
import json
import math
import statistics
import subprocess
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import audio  # noqa: E402
import recognise  # noqa: E402
import voices  # noqa: E402

# Syllables each word has when spoken (Croatian syllabic r counts; bijela is bje-la).
# Then the praise phrases, in voices.PRAISE_KEYS order.
SYLLABLES = {
    "HR": [3, 2, 3, 2, 4, 4, 2] + [2, 3, 3, 5],
    "PT": [3, 2, 2, 4, 3, 2, 2] + [3, 3, 2, 5],
    "EN": [1, 1, 1, 2, 2, 1, 1] + [2, 2, 1, 4],
    "ES": [2, 2, 2, 4, 3, 2, 2] + [2, 2, 3, 5],
    "FR": [1, 1, 1, 1, 2, 1, 1] + [2, 2, 1, 5],
    "HU": [2, 1, 1, 2, 4, 3, 2] + [4, 2, 2, 3],
}

FIELDS = {"path", "word", "lang", "voice", "engine", "engineVoice", "licence", "durationSeconds",
          "loudnessLufs", "peakDbfs"}

ANALYSIS_RATE = 8000

# The word has to start at once after a tap. Before the first sample within 45 dB of the peak
# there are the generator's 2 ms, the 5 ms frame the trim keeps and at most a frame's worth of
# onset; more means silence crept back in.
MAX_LEAD_S = 0.013

# Median pitch an adult man's voice has; below it a voice sounds unnaturally low to children.
# Croatian's male voice is pitch-shaped by the generator, so it is held to a narrower range.
MALE_PITCH_HZ = {"HR": (100, 130)}
ADULT_MALE_PITCH_HZ = (85, 180)

# With no grammar (recognise.heard_free), each English voice has to be heard saying at least this many of
# its seven colour words, a word counting when it is heard in most of its variants (FREE_MOST of 9).
FREE_MIN_WORDS = 5
FREE_MOST = 5


def pitch_track(samples, rate=ANALYSIS_RATE, frame=256, hop=80, fmin=60, fmax=400):
    """Per-frame (rms, f0 or None) by normalised autocorrelation; f0 None where unvoiced."""
    lo, hi = rate // fmax, rate // fmin
    out = []
    for start in range(0, len(samples) - frame - hi, hop):
        x = samples[start:start + frame]
        energy = sum(v * v for v in x)
        rms = math.sqrt(energy / frame)
        if energy <= 1e-9:
            out.append((rms, None))
            continue
        best, best_lag = 0.0, None
        for lag in range(lo, hi + 1):
            y = samples[start + lag:start + lag + frame]
            r = sum(map(float.__mul__, x, y)) / math.sqrt(energy * sum(v * v for v in y) + 1e-12)
            if r > best:
                best, best_lag = r, lag
        out.append((rms, rate / best_lag if best_lag and best > 0.6 else None))
    return out


def count_syllables(track, band_rms):
    """Voiced peaks of the band-limited energy that stand 3 dB above the dips beside them."""
    level = [audio.db(r) if r > 0 else -120.0 for r in band_rms]
    smooth = [sum(level[max(0, i - 1):i + 2]) / len(level[max(0, i - 1):i + 2])
              for i in range(len(level))]
    top = max(smooth)
    peaks = []
    for i in range(1, len(smooth) - 1):
        if smooth[i] >= smooth[i - 1] and smooth[i] > smooth[i + 1] and smooth[i] > top - 25:
            voiced = any(f for _, f in track[max(0, i - 2):i + 3])
            if voiced:
                peaks.append(i)
    # Merge peaks whose separating dip is shallower than 3 dB (keep the higher one).
    merged = []
    for p in peaks:
        if merged:
            q = merged[-1]
            dip = min(smooth[q:p + 1])
            if min(smooth[q], smooth[p]) - dip < 3.0:
                if smooth[p] > smooth[q]:
                    merged[-1] = p
                continue
        merged.append(p)
    return len(merged)


def analyse(path):
    full = audio.read(path)
    pk = audio.peak(full)
    thr = pk * 10 ** (-45 / 20)
    loud = [i for i, s in enumerate(full) if abs(s) >= thr]
    lufs, true_peak = audio.loudness(path)
    low = audio.read(path, rate=ANALYSIS_RATE)
    band = audio.read(path, rate=ANALYSIS_RATE, effects=["sinc", "300-3000"])
    track = pitch_track(low)
    band_rms = [math.sqrt(sum(v * v for v in band[s:s + 256]) / 256)
                for s in range(0, len(band) - 256 - ANALYSIS_RATE // 60, 80)]
    top = max(r for r, _ in track)
    f0s = [f for r, f in track if f and r > top * 10 ** (-20 / 20)]
    return {
        "duration": len(full) / audio.RATE,
        "peak_db": audio.db(pk),
        "clipped": sum(1 for s in full if abs(s) >= 0.999),
        "lufs": lufs,
        "true_peak": true_peak,
        "lead": loud[0] / audio.RATE if loud else None,
        "tail": (len(full) - loud[-1]) / audio.RATE if loud else None,
        "f0": statistics.median(f0s) if f0s else None,
        "syllables": count_syllables(track, band_rms),
    }


def header_facts(path):
    res = audio.run(["soxi", str(path)], text=True).stdout
    facts = {}
    for line in res.splitlines():
        if ":" in line:
            k, v = line.split(":", 1)
            facts[k.strip()] = v.strip()
    return facts


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawTextHelpFormatter)
    ap.add_argument("voice_dir")
    ap.add_argument("--spectrograms", help="write one spectrogram PNG per clip into this folder")
    args = ap.parse_args()
    root = Path(args.voice_dir)
    faults = []

    manifest = json.loads((root / "manifest.json").read_text("utf-8"))
    by_path = {}
    for e in manifest:
        want_fields = FIELDS | ({"recogniser"} if e.get("lang") == "EN" else set())
        if set(e) != want_fields:
            faults.append(f"{e.get('path')}: fields {sorted(set(e) ^ want_fields)} differ")
        if e["path"] in by_path:
            faults.append(f"{e['path']}: listed twice")
        by_path[e["path"]] = e
    expected = {f"{l}/{g}/{k}.ogg": (l, g, voices.ALL_WORDS[l][i])
                for l in voices.LANGS for g in voices.GENDERS for i, k in enumerate(voices.ALL_KEYS)}
    on_disk = {p.relative_to(root).as_posix() for p in root.rglob("*.ogg")}
    for p in sorted(set(expected) - on_disk):
        faults.append(f"{p}: missing")
    for p in sorted(on_disk - set(expected)):
        faults.append(f"{p}: not one of the clips")
    for p in sorted(set(expected) ^ set(by_path)):
        faults.append(f"{p}: manifest and clip list differ")

    rows = []
    pitch = {}
    free = {}
    for rel in sorted(set(expected) & on_disk & set(by_path), key=list(expected).index):
        lang, gender, word = expected[rel]
        e = by_path[rel]
        path = root / rel
        if (e["lang"], e["voice"], e["word"]) != (lang, gender, word):
            faults.append(f"{rel}: manifest says {e['lang']}/{e['voice']}/{e['word']}")
        h = header_facts(path)
        if h.get("Channels") != "1" or h.get("Sample Rate") != "44100" or \
                h.get("Sample Encoding") != "Vorbis":
            faults.append(f"{rel}: not 44.1 kHz mono Vorbis ({h})")
        a = analyse(path)
        if not 0.2 <= a["duration"] <= 4.0:
            faults.append(f"{rel}: lasts {a['duration']:.2f} s")
        if a["peak_db"] < -30:
            faults.append(f"{rel}: nearly silent (peak {a['peak_db']:.1f} dBFS)")
        if a["clipped"]:
            faults.append(f"{rel}: {a['clipped']} clipped samples")
        if a["peak_db"] > -1.0:
            faults.append(f"{rel}: peak {a['peak_db']:.2f} dBFS")
        if abs(a["lufs"] + 16.0) > 1.0:
            faults.append(f"{rel}: loudness {a['lufs']:.1f} LUFS")
        for key, val, tol in (("durationSeconds", a["duration"], 0.002),
                              ("loudnessLufs", a["lufs"], 0.06), ("peakDbfs", a["peak_db"], 0.006)):
            if abs(e[key] - val) > tol:
                faults.append(f"{rel}: manifest {key} {e[key]} but measured {val:.3f}")
        if a["lead"] is not None and a["lead"] > MAX_LEAD_S:
            faults.append(f"{rel}: {a['lead'] * 1000:.0f} ms before the word starts")
        if lang == "EN":
            got = recognise.result(path, Path(rel).stem)
            if got != e.get("recogniser"):
                faults.append(f"{rel}: manifest recogniser {e.get('recogniser')} but heard {got}")
            if not got["passed"]:
                faults.append(f"{rel}: recogniser heard {' / '.join(h or '-' for h in got['heard'])}")
            if Path(rel).stem in voices.KEYS:
                free[rel] = (word, recognise.heard_free(path))
        want = SYLLABLES[lang][voices.ALL_KEYS.index(Path(rel).stem)]
        rows.append((rel, word, a, want))
        if a["f0"]:
            pitch.setdefault((lang, gender), []).append(a["f0"])
        if args.spectrograms:
            out = Path(args.spectrograms) / (rel.replace("/", "_")[:-4] + ".png")
            out.parent.mkdir(parents=True, exist_ok=True)
            subprocess.run(["sox", str(path), "-n", "rate", "22050", "spectrogram", "-x", "600",
                            "-y", "257", "-z", "80", "-t", f"{rel} ({word})", "-o", str(out)],
                           check=True)

    print(f"{'clip':28} {'word':13} {'dur s':>5} {'LUFS':>6} {'pk dB':>6} {'TP dB':>6} "
          f"{'lead':>5} {'tail':>5} {'F0 Hz':>6} {'syl':>7}")
    off = 0
    for rel, word, a, want in rows:
        mark = "" if a["syllables"] == want else "  <- syllables differ"
        off += bool(mark)
        f0 = f"{a['f0']:6.0f}" if a["f0"] else "     -"
        print(f"{rel:28} {word:13} {a['duration']:5.2f} {a['lufs']:6.1f} {a['peak_db']:6.2f} "
              f"{a['true_peak']:6.1f} {a['lead']:5.3f} {a['tail']:5.3f} {f0} "
              f"{a['syllables']:>3}/{want:<3}{mark}")
    print()
    print("median pitch per voice (Hz), female / male:")
    for lang in voices.LANGS:
        f = statistics.median(pitch.get((lang, "zenski"), [0]))
        m = statistics.median(pitch.get((lang, "muski"), [0]))
        ratio = f / m if m else float("inf")
        print(f"  {lang}: {f:5.0f} / {m:5.0f}  ratio {ratio:.2f}")
        if ratio < 1.4:
            faults.append(f"{lang}: female and male pitch only {ratio:.2f}x apart")
        lo, hi = MALE_PITCH_HZ.get(lang, ADULT_MALE_PITCH_HZ)
        if not lo <= m <= hi:
            faults.append(f"{lang}: male median pitch {m:.0f} Hz, outside {lo}-{hi} Hz")
    if free:
        print("\nheard with no grammar (free decoding), in the recogniser's variants:")
    for gender in voices.GENDERS:
        clips = {rel: v for rel, v in free.items() if expected[rel][1] == gender}
        if not clips:
            continue
        most = sum(1 for word, got in clips.values() if sum(h == word for h in got) >= FREE_MOST)
        every = sum(1 for word, got in clips.values() if all(h == word for h in got))
        for rel, (word, got) in clips.items():
            print(f"  {rel:28} {sum(h == word for h in got)}/{len(got)}  {' / '.join(h or '-' for h in got)}")
        print(f"  EN/{gender}: {most} of {len(clips)} words heard in most variants, {every} in all")
        if most < FREE_MIN_WORDS:
            faults.append(f"EN/{gender}: only {most} colour words heard with no grammar")
    durs = [a["duration"] for _, _, a, _ in rows]
    if durs:
        size = sum((root / r).stat().st_size for r, _, _, _ in rows)
        print(f"\n{len(rows)} clips, {min(durs):.2f}-{max(durs):.2f} s (mean {statistics.mean(durs):.2f}),"
              f" {size / 1024:.0f} KiB; syllable estimate differs from the word on {off}")
    if faults:
        print("\nFAULTS:")
        for f in faults:
            print("  " + f)
        sys.exit(1)
    print("no faults")


if __name__ == "__main__":
    main()
