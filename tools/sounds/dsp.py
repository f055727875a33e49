"""Small signal helpers for the sound generator: filters, envelopes, loudness, file I/O.

Standard library only, so the generator runs on any machine with python3 and sox.
Signals are lists of floats at RATE; stereo signals are (left, right) tuples of lists.
"""

import array
import math
import os
import struct
import subprocess
import wave

RATE = 44100


# ---------------------------------------------------------------- buffers

def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def mix_into(dst, src, at_seconds, gain=1.0):
    """Adds src into dst starting at at_seconds, growing dst when needed."""
    start = int(round(at_seconds * RATE))
    end = start + len(src)
    if end > len(dst):
        dst.extend([0.0] * (end - len(dst)))
    for i, v in enumerate(src):
        dst[start + i] += v * gain
    return dst


def scale(x, gain):
    return [v * gain for v in x]


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def db(v):
    return 20.0 * math.log10(max(v, 1e-12))


def undb(d):
    return 10.0 ** (d / 20.0)


def fade(x, fade_in=0.005, fade_out=0.03):
    """Raised-cosine fades, so clips never start or stop with a click."""
    n = len(x)
    y = list(x)
    a = min(n, int(fade_in * RATE))
    for i in range(a):
        y[i] *= 0.5 - 0.5 * math.cos(math.pi * i / a)
    b = min(n, int(fade_out * RATE))
    for i in range(b):
        y[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / b)
    return y


def pad(x, lead=0.0, tail=0.0):
    return silence(lead) + list(x) + silence(tail)


def trim(x, threshold_db=-50.0, keep_lead=0.0, keep_tail=0.0):
    """Cuts leading and trailing audio quieter than threshold_db below the clip's peak."""
    limit = peak(x) * undb(threshold_db)
    first = next((i for i, v in enumerate(x) if abs(v) > limit), 0)
    last = len(x) - next((i for i, v in enumerate(reversed(x)) if abs(v) > limit), 0)
    first = max(0, first - int(keep_lead * RATE))
    last = min(len(x), last + int(keep_tail * RATE))
    return x[first:last]


def onset(sig, threshold_db=-40.0):
    """Index of the first sample within threshold_db of the clip's peak, over all channels."""
    chans = channels(sig)
    link = [max(abs(v) for v in frame) for frame in zip(*chans)]
    limit = peak(link) * undb(threshold_db)
    return next((i for i, v in enumerate(link) if v > limit), 0)


def trim_lead_in(sig, keep=0.002, threshold_db=-40.0):
    """Cuts the near-silence before the onset, so the sound is heard as the clip starts.

    `keep` seconds before the onset stay, faded in (raised cosine) so the cut never clicks."""
    start = max(0, onset(sig, threshold_db) - int(keep * RATE))
    n = int(keep * RATE)

    def cut(x):
        y = list(x[start:])
        for i in range(min(n, len(y))):
            y[i] *= 0.5 - 0.5 * math.cos(math.pi * i / n)
        return y
    return tuple(cut(c) for c in sig) if isinstance(sig, tuple) else cut(sig)


# ---------------------------------------------------------------- filters

class Biquad:
    """Direct form I biquad; coefficients from the usual audio-EQ cookbook formulas."""

    def __init__(self, b, a):
        a0 = a[0]
        self.b0, self.b1, self.b2 = (c / a0 for c in b)
        self.a1, self.a2 = a[1] / a0, a[2] / a0
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0

    def run(self, x):
        b0, b1, b2, a1, a2 = self.b0, self.b1, self.b2, self.a1, self.a2
        x1, x2, y1, y2 = self.x1, self.x2, self.y1, self.y2
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
            x2, x1, y2, y1 = x1, v, y1, y
            out[i] = y
        self.x1, self.x2, self.y1, self.y2 = x1, x2, y1, y2
        return out

    @staticmethod
    def _w(freq, q):
        w0 = 2.0 * math.pi * freq / RATE
        return math.cos(w0), math.sin(w0) / (2.0 * q)

    @classmethod
    def lowpass(cls, freq, q=0.7071):
        c, al = cls._w(freq, q)
        return cls([(1 - c) / 2, 1 - c, (1 - c) / 2], [1 + al, -2 * c, 1 - al])

    @classmethod
    def highpass(cls, freq, q=0.7071):
        c, al = cls._w(freq, q)
        return cls([(1 + c) / 2, -(1 + c), (1 + c) / 2], [1 + al, -2 * c, 1 - al])

    @classmethod
    def bandpass(cls, freq, q):
        """Band-pass with 0 dB gain at the centre."""
        c, al = cls._w(freq, q)
        return cls([al, 0.0, -al], [1 + al, -2 * c, 1 - al])

    @classmethod
    def peaking(cls, freq, q, gain_db):
        c, al = cls._w(freq, q)
        a = 10.0 ** (gain_db / 40.0)
        return cls([1 + al * a, -2 * c, 1 - al * a], [1 + al / a, -2 * c, 1 - al / a])

    @classmethod
    def highshelf(cls, freq, q, gain_db):
        c, al = cls._w(freq, q)
        a = 10.0 ** (gain_db / 40.0)
        sa = 2.0 * math.sqrt(a) * al
        return cls([a * ((a + 1) + (a - 1) * c + sa), -2 * a * ((a - 1) + (a + 1) * c),
                    a * ((a + 1) + (a - 1) * c - sa)],
                   [(a + 1) - (a - 1) * c + sa, 2 * ((a - 1) - (a + 1) * c),
                    (a + 1) - (a - 1) * c - sa])


def lowpass(x, freq, q=0.7071):
    return Biquad.lowpass(freq, q).run(x)


def highpass(x, freq, q=0.7071):
    return Biquad.highpass(freq, q).run(x)


def bandpass(x, freq, q):
    return Biquad.bandpass(freq, q).run(x)


def one_pole_lowpass(x, freq):
    k = 1.0 - math.exp(-2.0 * math.pi * freq / RATE)
    y, out = 0.0, [0.0] * len(x)
    for i, v in enumerate(x):
        y += k * (v - y)
        out[i] = y
    return out


def modes(excitation, partials):
    """Rings an excitation through damped resonant modes: (freq, decay seconds, gain).

    Each mode is a two-pole resonator, the usual model of a struck object. The result is
    longer than the excitation by the time the slowest mode takes to die away (-80 dB),
    so nothing is cut off audibly."""
    tail = int(9.3 * max(p[1] for p in partials) * RATE)
    excitation = list(excitation) + [0.0] * tail
    out = [0.0] * len(excitation)
    for freq, decay, gain in partials:
        r = math.exp(-1.0 / (decay * RATE))
        w = 2.0 * math.pi * freq / RATE
        a1, a2 = -2.0 * r * math.cos(w), r * r
        norm = (1.0 - r) * gain * 4.0
        y1 = y2 = 0.0
        for i, v in enumerate(excitation):
            y = norm * v - a1 * y1 - a2 * y2
            y2, y1 = y1, y
            out[i] += y
    return out


def soft_pulse(width_seconds):
    """A raised-cosine bump: an excitation with no sharp edge, so struck sounds stay soft."""
    n = max(2, int(width_seconds * RATE))
    return [0.5 - 0.5 * math.cos(2.0 * math.pi * i / n) for i in range(n)]


def gate(x, threshold_db, floor_db=-30.0, attack=0.002, release=0.05, hold=0.03):
    """Downward gate: mutes the noise floor of old 8-bit recordings between calls.

    threshold_db is relative to the clip's peak; below it the gain slides to floor_db."""
    limit = peak(x) * undb(threshold_db)
    floor = undb(floor_db)
    env, held, gain = 0.0, 0, floor
    k_env = 1.0 - math.exp(-1.0 / (0.004 * RATE))
    k_att = 1.0 - math.exp(-1.0 / (attack * RATE))
    k_rel = 1.0 - math.exp(-1.0 / (release * RATE))
    hold_n = int(hold * RATE)
    out = [0.0] * len(x)
    # Look ahead by the attack time so onsets are not swallowed.
    look = int(attack * RATE * 3)
    ahead = [abs(v) for v in x[look:]] + [0.0] * look
    for i, v in enumerate(x):
        env += k_env * (max(abs(v), ahead[i]) - env)
        if env > limit:
            held = hold_n
        elif held > 0:
            held -= 1
        target = 1.0 if held > 0 else floor
        gain += (k_att if target > gain else k_rel) * (target - gain)
        out[i] = v * gain
    return out


def limit(x, ceiling, release=0.05):
    """Look-ahead peak limiter, used only if a clip would pass its peak ceiling."""
    look = int(0.003 * RATE)
    need = [min(1.0, ceiling / abs(v)) if abs(v) > ceiling else 1.0 for v in x]
    # The gain for each sample is the smallest needed within the look-ahead window.
    window = [min(need[i:i + look + 1]) for i in range(len(need))]
    k_rel = 1.0 - math.exp(-1.0 / (release * RATE))
    g, out = 1.0, [0.0] * len(x)
    for i, v in enumerate(x):
        w = window[i]
        g = w if w < g else g + k_rel * (w - g)
        out[i] = v * g
    return out


# ---------------------------------------------------------------- loudness (ITU-R BS.1770 / EBU R128)

def _k_weighting():
    # The two K-weighting stages in the bilinear-transform form that reproduces the
    # published 48 kHz coefficients and carries over to any other sample rate.
    f0, gain, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / RATE)
    vh = 10.0 ** (gain / 20.0)
    vb = vh ** 0.4996667741545416
    a0 = 1.0 + k / q + k * k
    shelf = Biquad([(vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0],
                   [1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0])
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / RATE)
    a0 = 1.0 + k / q + k * k
    hp = Biquad([1.0, -2.0, 1.0], [1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0])
    return shelf, hp


def channels(sig):
    return list(sig) if isinstance(sig, tuple) else [sig]


def integrated_loudness(sig, loops=1):
    """Gated integrated loudness in LUFS.

    A clip shorter than the 400 ms measuring block is measured looped, as it
    would be heard when played a few times in a row."""
    chans = channels(sig)
    block, hop = int(0.4 * RATE), int(0.1 * RATE)
    energies = None
    for ch in chans:
        data = list(ch) * loops
        if len(data) < block:
            data = data + [0.0] * (block - len(data))
        shelf, hp = _k_weighting()
        y = hp.run(shelf.run(data))
        sq = [v * v for v in y]
        acc = [0.0]
        for v in sq:
            acc.append(acc[-1] + v)
        e = [(acc[s + block] - acc[s]) / block for s in range(0, len(sq) - block + 1, hop)]
        energies = e if energies is None else [a + b for a, b in zip(energies, e)]

    def lufs(z):
        return -0.691 + 10.0 * math.log10(max(z, 1e-20))

    above_abs = [z for z in energies if lufs(z) > -70.0]
    if not above_abs:
        return -120.0
    rel = lufs(sum(above_abs) / len(above_abs)) - 10.0
    gated = [z for z in above_abs if lufs(z) > rel]
    return lufs(sum(gated) / len(gated))


def max_momentary_loudness(sig):
    """The loudest 400 ms of a clip (EBU R128 momentary loudness), in LUFS, stepping 10 ms."""
    block, hop = int(0.4 * RATE), int(0.01 * RATE)
    total = None
    for ch in channels(sig):
        shelf, hp = _k_weighting()
        y = hp.run(shelf.run(list(ch) + [0.0] * block))
        acc = [0.0]
        for v in y:
            acc.append(acc[-1] + v * v)
        e = [(acc[s + block] - acc[s]) / block for s in range(0, len(y) - block + 1, hop)]
        total = e if total is None else [a + b for a, b in zip(total, e)]
    return -0.691 + 10.0 * math.log10(max(max(total), 1e-20))


def sample_peak_db(sig):
    return db(max(peak(ch) for ch in channels(sig)))


# ---------------------------------------------------------------- files and tools

def run(cmd, **kw):
    return subprocess.run(cmd, check=True, capture_output=True, **kw)


def write_wav(path, sig, bits=24):
    """Writes PCM WAV (24-bit by default, so no dither and no randomness is involved)."""
    chans = channels(sig)
    n = max(len(c) for c in chans)
    chans = [list(c) + [0.0] * (n - len(c)) for c in chans]
    full = (1 << (bits - 1)) - 1
    frames = bytearray()
    for i in range(n):
        for c in chans:
            v = int(round(max(-1.0, min(1.0, c[i])) * full))
            frames += v.to_bytes(bits // 8, 'little', signed=True)
    with wave.open(path, 'wb') as w:
        w.setnchannels(len(chans))
        w.setsampwidth(bits // 8)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def read_audio(path, effects=(), stereo=False, rate=RATE):
    """Decodes any file sox can read to float samples (at RATE unless told), with optional sox effects."""
    nch = 2 if stereo else 1
    out = run(['sox', '-R', '-V1', path, '-t', 'raw', '-e', 'floating-point', '-b', '32',
               '-c', str(nch), '-r', str(rate), '-'] + list(effects)).stdout
    data = array.array('f')
    data.frombytes(out)
    if not stereo:
        return list(data)
    return (list(data[0::2]), list(data[1::2]))


def sox_process(sig, effects):
    """Runs a signal through sox effects (reverb and the like) and returns it."""
    chans = channels(sig)
    stereo = len(chans) == 2
    n = max(len(c) for c in chans)
    inter = array.array('f')
    for i in range(n):
        for c in chans:
            inter.append(c[i] if i < len(c) else 0.0)
    out = run(['sox', '-R', '-V1', '-t', 'raw', '-e', 'floating-point', '-b', '32', '-c', str(len(chans)),
               '-r', str(RATE), '-', '-t', 'raw', '-e', 'floating-point', '-b', '32',
               '-c', str(len(chans)), '-'] + list(effects), input=inter.tobytes()).stdout
    data = array.array('f')
    data.frombytes(out)
    if not stereo:
        return list(data)
    return (list(data[0::2]), list(data[1::2]))


def duration_seconds(path):
    return float(run(['soxi', '-D', path]).stdout.decode().strip())
