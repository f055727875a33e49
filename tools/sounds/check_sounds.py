#!/usr/bin/env python3
"""Checks the made sounds without listening: duration, loudness, peaks, clipping, onset.

    python3 tools/sounds/check_sounds.py [--pictures DIR]

Measures every clip in content/sounds against manifest.json, cross-checks the loudness
with ffmpeg's EBU R128 meter when ffmpeg is installed, estimates the inter-sample (true)
peak by 4x oversampling, and with --pictures writes a spectrogram and an envelope picture
per clip for a human to look over. Exits non-zero on any failed check.
"""

import argparse
import json
import os
import re
import shutil
import struct
import subprocess
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import dsp                      # noqa: E402
from make_sounds import SOUNDS, repo_root   # noqa: E402

# Expected length of each clip in seconds (what the game was designed around).
LENGTHS = {
    'wrong': (0.35, 0.7), 'correct': (0.35, 0.7), 'success': (1.2, 1.8),
    'fanfare': (2.0, 3.0), 'applause': (2.0, 3.0), 'door': (1.0, 1.5),
    'wrong-key': (0.35, 0.7), 'spray-shake': (0.8, 1.2), 'spray-hiss': (0.8, 1.2),
    'pas': (0.5, 1.5), 'macka': (0.5, 1.5), 'kokos': (0.5, 1.5), 'pile': (0.5, 1.5),
    'ovca': (0.5, 1.5), 'svinja': (0.5, 1.5), 'let-go': (0.3, 0.7), 'pick-up': (0.1, 0.4),
    'painted': (0.5, 1.0), 'look-here': (0.4, 0.8),
    'scan-step': (0.1, 0.3),
}
# Longest lead-in of near-silence before a clip's onset.
LEAD_IN_MS = 5.0
FIELDS = ('file', 'what', 'source', 'licence', 'durationSeconds', 'loudnessLufs', 'peakDbfs')


def ffmpeg_loudness(path):
    if not shutil.which('ffmpeg'):
        return None
    # Looped three times, like the generator's own meter, so short clips fill the 400 ms blocks.
    res = subprocess.run(['ffmpeg', '-nostats', '-hide_banner', '-stream_loop', '2', '-i', path,
                          '-af', 'ebur128', '-f', 'null', '-'], capture_output=True, text=True)
    found = re.findall(r'I:\s+(-?[\d.]+) LUFS', res.stderr)
    return float(found[-1]) if found else None


def true_peak_db(path, stereo):
    sig = dsp.read_audio(path, ['rate', '-v', str(dsp.RATE * 4)], stereo=stereo, rate=dsp.RATE * 4)
    return dsp.sample_peak_db(sig)


def envelope_picture(sig, path, width=600, height=160):
    """A PNG of the 5 ms-ish peak envelope in dB (-60..0 top to bottom), drawn without libraries."""
    x = dsp.channels(sig)[0] if isinstance(sig, tuple) else sig
    per = max(1, len(x) // width)
    cols = [dsp.db(max((abs(v) for v in x[i * per:(i + 1) * per]), default=0.0)) for i in range(width)]
    raw = bytearray()
    for r in range(height):
        level = -60.0 * r / (height - 1)
        raw += b'\x00' + bytes(40 if c >= level else (200 if r % 20 == 0 else 255) for c in cols)

    def chunk(kind, data):
        return (struct.pack('>I', len(data)) + kind + data
                + struct.pack('>I', zlib.crc32(kind + data) & 0xFFFFFFFF))
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 0, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(bytes(raw))) + chunk(b'IEND', b''))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--pictures', help='write spectrograms and envelopes into this folder')
    ap.add_argument('--folder', help='check the clips in this folder instead of content/sounds')
    args = ap.parse_args()
    folder = args.folder or os.path.join(repo_root(), 'src', 'Duga', 'content', 'sounds')
    with open(os.path.join(folder, 'manifest.json')) as f:
        manifest = {e['file']: e for e in json.load(f)}
    failures = []

    def check(ok, message):
        if not ok:
            failures.append(message)

    names = [s[0] for s in SOUNDS]
    check(sorted(manifest) == sorted(n + '.ogg' for n in names), 'manifest lists other files than the sounds')
    print('%-16s %6s %7s %7s %7s %7s %7s %6s %6s' % ('file', 'sec', 'LUFS', 'ffmpeg', 'max M', 'peak', 'true pk', 'start', 'lead'))
    for name in names:
        fname = name + '.ogg'
        path = os.path.join(folder, fname)
        if not os.path.exists(path):
            check(False, '%s is missing' % fname)
            continue
        entry = manifest.get(fname, {})
        for field in FIELDS:
            check(field in entry, '%s: manifest has no %s' % (fname, field))
        if entry.get('licence', '').startswith(('BSD', 'CC-BY')):
            check(bool(entry.get('attribution')), '%s: licence needs an attribution' % fname)
        stereo = dsp.run(['soxi', '-c', path]).stdout.decode().strip() == '2'
        check(dsp.run(['soxi', '-r', path]).stdout.decode().strip() == str(dsp.RATE), '%s: not 44.1 kHz' % fname)
        sig = dsp.read_audio(path, stereo=stereo)
        dur = dsp.duration_seconds(path)
        loud = dsp.integrated_loudness(sig, loops=3)
        pk = dsp.sample_peak_db(sig)
        tp = true_peak_db(path, stereo)
        ff = ffmpeg_loudness(path)
        first = dsp.channels(sig)[0][:int(0.02 * dsp.RATE)]
        start_db = dsp.db(dsp.peak(first))
        mm = dsp.max_momentary_loudness(sig)
        lead_ms = dsp.onset(sig) * 1000.0 / dsp.RATE
        print('%-16s %6.2f %7.1f %7s %7.1f %7.2f %7.2f %6.1f %6.1f' % (
            fname, dur, loud, '-' if ff is None else '%.1f' % ff, mm, pk, tp, start_db, lead_ms))
        lo, hi = LENGTHS[name]
        check(lo <= dur <= hi, '%s: %.2f s, expected %.2f-%.2f s' % (fname, dur, lo, hi))
        check(abs(loud - (-18.0)) <= 1.0, '%s: loudness %.1f LUFS, expected about -18' % (fname, loud))
        # Nothing in a clip may stand out: its loudest 400 ms stays within 5 LU of the whole.
        check(mm - loud <= 5.0, '%s: loudest moment %.1f LUFS, %.1f LU above the clip' % (fname, mm, mm - loud))
        check(ff is None or abs(ff - loud) <= 0.5, '%s: ffmpeg measures %.1f LUFS, we %.1f' % (fname, ff or 0, loud))
        check(pk <= -1.0, '%s: sample peak %.2f dBFS above -1' % (fname, pk))
        check(abs(entry.get('durationSeconds', -1) - dur) < 0.01, '%s: manifest duration is stale' % fname)
        check(abs(entry.get('loudnessLufs', 99) - loud) < 0.15, '%s: manifest loudness is stale' % fname)
        check(abs(entry.get('peakDbfs', 99) - pk) < 0.05, '%s: manifest peak is stale' % fname)
        # Heard at the tap: the onset (within 40 dB of the peak) comes in the first few ms.
        check(lead_ms <= LEAD_IN_MS, '%s: %.1f ms of near-silence before the onset, at most %.0f' % (fname, lead_ms, LEAD_IN_MS))
        if name == 'spray-hiss':
            # It is cut off early by the game, so it must be sounding within its first 20 ms.
            check(start_db > -30.0, 'spray-hiss starts too quietly (%.1f dB in the first 20 ms)' % start_db)
        if args.pictures:
            os.makedirs(args.pictures, exist_ok=True)
            base = os.path.join(args.pictures, name)
            dsp.run(['sox', path, '-n', 'remix', '-', 'spectrogram', '-x', '800', '-y', '257', '-z', '80',
                     '-t', fname, '-o', base + '-spectrogram.png'])
            envelope_picture(sig, base + '-envelope.png')
    for f in failures:
        print('FAIL', f)
    print('%d checks failed' % len(failures) if failures else 'all checks passed')
    return 1 if failures else 0


if __name__ == '__main__':
    sys.exit(main())
