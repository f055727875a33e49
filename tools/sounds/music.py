"""Renders short note sequences with fluidsynth and the FluidR3 General MIDI soundfont.

The jingles are real sampled instruments (marimba, celesta, vibraphone, horns) instead of
raw oscillators: they sound rounder and warmer on small speakers.
"""

import os
import struct
import subprocess
import tempfile

import dsp

SOUNDFONT = '/usr/share/sounds/sf2/FluidR3_GM.sf2'  # Debian fluid-soundfont-gm

# General MIDI programs (0-based) used here.
CELESTA, VIBRAPHONE, MARIMBA = 8, 11, 12
TROMBONE, FRENCH_HORN, BRASS_SECTION = 57, 60, 61

_TICKS = 480            # per quarter note
_TEMPO = 500000         # microseconds per quarter: 120 bpm, so one tick is 1/960 s


def _vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append(0x80 | (n & 0x7F))
        n >>= 7
    return bytes(reversed(out))


def midi_file(notes, programs, length_seconds, reverb=40, volume=100):
    """A type-0 MIDI file.

    notes: (start seconds, duration seconds, channel, key, velocity).
    programs: {channel: program}. length_seconds: the file runs at least this long,
    so the synthesiser renders the release and reverb tails instead of stopping at the
    last note-off."""
    per_second = _TICKS * 1_000_000 / _TEMPO
    events = []
    for ch, prog in programs.items():
        events.append((0, 0, bytes([0xC0 | ch, prog])))
        events.append((0, 0, bytes([0xB0 | ch, 7, volume])))
        events.append((0, 0, bytes([0xB0 | ch, 91, reverb])))
        events.append((0, 0, bytes([0xB0 | ch, 93, 0])))  # no chorus: keeps mono sums clean
    for start, dur, ch, key, vel in notes:
        on = int(round(start * per_second))
        off = int(round((start + dur) * per_second))
        events.append((on, 2, bytes([0x90 | ch, key, vel])))
        events.append((off, 1, bytes([0x80 | ch, key, 0])))
    end = int(round(length_seconds * per_second))
    events.append((end, 3, bytes([0xB0, 121, 0])))  # harmless controller marking the end
    events.sort(key=lambda e: (e[0], e[1]))
    track = bytearray(b'\x00\xFF\x51\x03' + _TEMPO.to_bytes(3, 'big'))
    now = 0
    for tick, _, data in events:
        track += _vlq(tick - now) + data
        now = tick
    track += b'\x00\xFF\x2F\x00'
    return (b'MThd' + struct.pack('>IHHH', 6, 0, 1, _TICKS)
            + b'MTrk' + struct.pack('>I', len(track)) + bytes(track))


def render(notes, programs, length_seconds, gain=0.5, reverb=40, room=0.35, stereo=False):
    """Renders the notes to float samples (mono sum, or a stereo pair)."""
    with tempfile.TemporaryDirectory() as tmp:
        mid = os.path.join(tmp, 'jingle.mid')
        wav = os.path.join(tmp, 'jingle.wav')
        with open(mid, 'wb') as f:
            f.write(midi_file(notes, programs, length_seconds, reverb=reverb))
        subprocess.run(['fluidsynth', '-n', '-i', '-q', '-r', str(dsp.RATE), '-g', str(gain),
                        '-o', 'synth.chorus.active=0',
                        '-o', 'synth.reverb.room-size=%g' % room,
                        '-o', 'synth.reverb.damp=0.5',
                        '-o', 'synth.reverb.width=0.8',
                        '-o', 'synth.reverb.level=0.6',
                        '-F', wav, '-T', 'wav', '-O', 'float', SOUNDFONT, mid],
                       check=True, capture_output=True)
        left, right = dsp.read_audio(wav, stereo=True)
    n = min(len(left), len(right), int(length_seconds * dsp.RATE))
    left, right = left[:n], right[:n]
    if stereo:
        return (left, right)
    return [(a + b) * 0.5 for a, b in zip(left, right)]
