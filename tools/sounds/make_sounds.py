#!/usr/bin/env python3
"""Makes Duga's sound effects, content/sounds/*.ogg, and their manifest.json.

Run from anywhere inside the repository:  python3 tools/sounds/make_sounds.py [name ...]
Needs sox, vorbis-tools (oggenc), fluidsynth and fluid-soundfont-gm; the animal recordings
are fetched with apt-get download (see tools/sounds/README.md).
"""

import argparse
import json
import os
import random
import subprocess
import sys
import tempfile
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import dsp           # noqa: E402
import effects       # noqa: E402
import recordings    # noqa: E402

TARGET_LUFS = -18.0
# Vorbis can overshoot the input's peaks a little, so aim lower than the -1 dBFS limit.
PEAK_CEILING_DB = -1.8
PEAK_LIMIT_DB = -1.0
VORBIS_QUALITY = '4'

FLUID = ('fluidsynth with the FluidR3_GM soundfont (Debian fluid-soundfont-gm), notes written by '
         'tools/sounds/effects.py')
FLUID_LICENCE = 'MIT (FluidR3_GM soundfont)'
FLUID_CREDIT = 'FluidR3_GM soundfont, Copyright 2000-2002, 2008 Frank Wen, MIT licence'
SYNTH = 'synthesised by tools/sounds/effects.py (%s)'
OWN = 'CC0-1.0 (made for Duga)'

# name, what it is, how it is made, licence, attribution, maker
SOUNDS = [
    ('wrong', 'a wrong drop in the matching game: two soft falling marimba notes',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.wrong),
    ('correct', 'a right drop: a rising two-note celesta chime',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.correct),
    ('success', 'a round complete: a C major arpeggio and chord on celesta and vibraphone',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.success),
    ('fanfare', 'the door opens: a short warm fanfare on French horns and trombones (stereo)',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.fanfare),
    ('applause', 'the door opens: a small group of nine people clapping (stereo)',
     SYNTH % 'noise bursts through per-clapper hand resonances, sox reverb', OWN, '', effects.applause),
    ('door', 'the door unlocks and opens: key click, latch clack, a soft hinge creak',
     SYNTH % 'modal resonators; stick-slip pulse train for the creak', OWN, '', effects.door),
    ('wrong-key', 'a wrong key tried in the door: a muffled locked rattle and clunk',
     SYNTH % 'modal resonators excited by rounded pulses', OWN, '', effects.wrong_key),
    ('let-go', 'a hold let go before it acted: one soft vibraphone note',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.let_go),
    ('painted', 'a painting finished: three soft rising celesta notes over a quiet vibraphone',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.painted),
    ('look-here', 'a game that needs more colours: two soft marimba knocks on one note',
     FLUID, FLUID_LICENCE, FLUID_CREDIT, effects.look_here),
    ('pick-up', 'an animal picked up in the matching game: a soft hollow wooden pop',
     SYNTH % 'modal resonators excited by a rounded pulse', OWN, '', effects.pick_up),
    ('scan-step', 'the scanning focus steps onto a control without a colour: a short, low, soft wooden tok',
     SYNTH % 'modal resonators excited by a rounded pulse', OWN, '', effects.scan_step),
    ('spray-shake', 'a spray can being shaken: the mixing ball rattling',
     SYNTH % 'modal resonators of a thin can, low-passed noise for the paint', OWN, '', effects.spray_shake),
    ('spray-hiss', 'spraying paint: soft band-limited noise, full level from the start, cut anywhere',
     SYNTH % 'filtered noise', OWN, '', effects.spray_hiss),
    ('pas', 'dog: two friendly barks ("woof woof")',
     SYNTH % 'additive formant synthesis', OWN, '', effects.dog),
    ('macka', 'cat: a meow',
     SYNTH % 'additive formant synthesis', OWN, '', effects.cat),
    ('kokos', 'hen: four clucks', None, None, None, None),
    ('pile', 'chick: two peeps', None, None, None, None),
    ('ovca', 'sheep: one baa', None, None, None, None),
    ('svinja', 'pig: three grunts ("oink")', None, None, None, None),
]


def repo_root():
    here = os.path.dirname(os.path.abspath(__file__))
    return subprocess.run(['git', 'rev-parse', '--show-toplevel'], cwd=here, check=True,
                          capture_output=True).stdout.decode().strip()


def seed_for(name):
    return zlib.crc32(name.encode())


def normalise(sig):
    """Gain to the target loudness; a look-ahead limiter only if the peak would pass the ceiling.

    The gain is found by iterating on the original signal, since limiting lowers the loudness."""
    orig = dsp.channels(sig)
    ceiling = dsp.undb(PEAK_CEILING_DB)
    gain = 1.0
    for _ in range(12):
        chans = [dsp.scale(c, gain) for c in orig]
        if max(dsp.peak(c) for c in chans) > ceiling:
            # Limit all channels by the same gain so the stereo image does not wander.
            link = [max(abs(v) for v in frame) for frame in zip(*chans)]
            limited = dsp.limit(link, ceiling * 0.98)
            gains = [l / v if v > 1e-9 else 1.0 for l, v in zip(limited, link)]
            chans = [[s * k for s, k in zip(c, gains)] for c in chans]
        loud = dsp.integrated_loudness(tuple(chans) if len(chans) > 1 else chans[0], loops=3)
        if abs(TARGET_LUFS - loud) < 0.05:
            break
        gain *= dsp.undb(TARGET_LUFS - loud)
    return tuple(chans) if len(chans) > 1 else chans[0]


def scaled(sig, gain_db):
    g = dsp.undb(gain_db)
    return tuple(dsp.scale(c, g) for c in sig) if isinstance(sig, tuple) else dsp.scale(sig, g)


def encode(sig, name, out_dir, tmp):
    wav = os.path.join(tmp, name + '.wav')
    ogg = os.path.join(out_dir, name + '.ogg')
    dsp.write_wav(wav, sig)
    # A fixed stream serial number keeps the output byte-identical between runs.
    dsp.run(['oggenc', '--quiet', '-q', VORBIS_QUALITY, '-s', str(seed_for(name) & 0x7FFFFFFF),
             '-o', ogg, wav])
    return ogg


def measure(ogg):
    info = dsp.run(['soxi', '-c', ogg]).stdout.decode().strip()
    stereo = info == '2'
    sig = dsp.read_audio(ogg, stereo=stereo)
    return {
        'durationSeconds': round(dsp.duration_seconds(ogg), 3),
        'loudnessLufs': round(dsp.integrated_loudness(sig, loops=3), 1),
        'peakDbfs': round(dsp.sample_peak_db(sig), 2),
        'channels': 2 if stereo else 1,
    }


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument('names', nargs='*', help='only these sounds (default: all)')
    ap.add_argument('--cache', default=os.path.join(
        os.environ.get('XDG_CACHE_HOME') or os.path.expanduser('~/.cache'), 'duga-sounds'),
        help='where downloaded Debian packages are kept between runs')
    args = ap.parse_args()

    root = repo_root()
    out_dir = os.path.join(root, 'src', 'Duga', 'content', 'sounds')
    os.makedirs(out_dir, exist_ok=True)
    manifest_path = os.path.join(out_dir, 'manifest.json')
    old = {}
    if os.path.exists(manifest_path):
        with open(manifest_path) as f:
            old = {e['file']: e for e in json.load(f)}

    known = [s[0] for s in SOUNDS]
    for n in args.names:
        if n not in known:
            ap.error('unknown sound %r (known: %s)' % (n, ', '.join(known)))
    wanted = set(args.names or known)

    entries = []
    with tempfile.TemporaryDirectory() as tmp:
        for name, what, source, licence, credit, maker in SOUNDS:
            fname = name + '.ogg'
            if name not in wanted:
                if fname in old:
                    entries.append(old[fname])
                continue
            rng = random.Random(seed_for(name))
            if maker is None:
                src = recordings.SOURCES[name]
                path, version = recordings.fetch(args.cache, src)
                sig = recordings.MAKERS[name](path)
                source = 'Debian package %s %s, file /%s; trimmed, filtered, gated, loudness-normalised' % (
                    src.package, version, src.member)
                licence, credit = src.licence, src.attribution
            else:
                sig = maker(rng)
            # A tap must be heard at once: no clip keeps more than a couple of ms before its onset.
            sig = normalise(dsp.trim_lead_in(sig))
            # The encoder shifts loudness and peaks slightly (by up to about half a dB for
            # the noisy recordings, and its overshoot on sharp attacks is erratic): measure the
            # decoded file, correct the gain a few times, and keep the closest file within the
            # peak limit.
            tries, gain = [], 0.0
            for _ in range(4):
                m = measure(encode(scaled(sig, gain), name, out_dir, tmp))
                tries.append((m['peakDbfs'] > PEAK_LIMIT_DB - 0.2, abs(TARGET_LUFS - m['loudnessLufs']), gain, m))
                step = min(TARGET_LUFS - m['loudnessLufs'], PEAK_LIMIT_DB - 0.3 - m['peakDbfs'])
                if abs(step) < 0.1:
                    break
                gain += step
            best = min(tries, key=lambda t: (t[0], t[1]))
            if best is not tries[-1]:
                encode(scaled(sig, best[2]), name, out_dir, tmp)
            m = best[3]
            entry = {'file': fname, 'what': what, 'source': source, 'licence': licence}
            if credit:
                entry['attribution'] = credit
            entry.update(m)
            entries.append(entry)
            print('%-12s %5.2f s  %6.1f LUFS  peak %6.2f dBFS  %d ch' % (
                fname, m['durationSeconds'], m['loudnessLufs'], m['peakDbfs'], m['channels']))

    order = {s[0] + '.ogg': i for i, s in enumerate(SOUNDS)}
    entries.sort(key=lambda e: order.get(e['file'], len(order)))
    with open(manifest_path, 'w') as f:
        json.dump(entries, f, indent=2, ensure_ascii=False)
        f.write('\n')


if __name__ == '__main__':
    main()
