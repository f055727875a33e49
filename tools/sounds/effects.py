"""The synthesised effects: jingles, applause, door, key, spray can, and two animal voices.

Everything is soft by construction: struck sounds are excited by rounded pulses instead of
single-sample clicks, noise is band-limited, and nothing holds a high pitch for long.
Each maker takes a seeded random.Random, so a re-run gives the same samples.
"""

import math

import dsp
import music
from dsp import RATE


# ---------------------------------------------------------------- jingles

def wrong(rng):
    # Two falling marimba notes, G4 then E4: a gentle "uh-oh", low and short.
    notes = [(0.0, 0.16, 0, 67, 72), (0.17, 0.28, 0, 64, 66)]
    x = music.render(notes, {0: music.MARIMBA}, 0.6, reverb=30)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.08)


def correct(rng):
    # A rising fifth, C5 then G5, on celesta with a quiet vibraphone underneath for body.
    notes = [(0.0, 0.14, 0, 72, 78), (0.13, 0.3, 0, 79, 84),
             (0.0, 0.14, 1, 72, 45), (0.13, 0.3, 1, 79, 50)]
    x = music.render(notes, {0: music.CELESTA, 1: music.VIBRAPHONE}, 0.6, reverb=35)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.08)


def success(rng):
    # C major arpeggio up to C6, then the whole chord rings out on vibraphone.
    arp = [72, 76, 79, 84]
    notes = [(i * 0.11, 0.2, 0, k, 74 + 3 * i) for i, k in enumerate(arp)]
    chord_at = 0.5
    notes += [(chord_at, 0.75, 1, k, 62) for k in (60, 64, 67, 72, 76)]
    notes += [(chord_at, 0.75, 0, 84, 60)]
    x = music.render(notes, {0: music.CELESTA, 1: music.VIBRAPHONE}, 1.6, reverb=45)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.25)


def fanfare(rng):
    # "Ta-ta-ta-taaa" on French horns (warm, not the bright trumpet), answered by a held
    # C major chord with trombones below. Moderate velocities keep the samples mellow.
    lead = [(0.0, 0.15, 67, 84), (0.16, 0.15, 67, 80), (0.32, 0.15, 67, 86), (0.48, 1.25, 72, 88)]
    notes = [(t, d, 0, k, v) for t, d, k, v in lead]
    notes += [(t, d, 1, k - 5, v - 14) for t, d, k, v in lead]          # second horn a fourth below
    notes += [(0.48, 1.25, 1, 64, 70), (0.48, 1.25, 2, 48, 68), (0.48, 1.25, 2, 55, 64)]
    notes += [(0.48, 1.25, 3, 60, 52), (0.48, 1.25, 3, 64, 50)]          # soft section pad
    programs = {0: music.FRENCH_HORN, 1: music.FRENCH_HORN, 2: music.TROMBONE, 3: music.BRASS_SECTION}
    left, right = music.render(notes, programs, 2.6, reverb=55, room=0.5, stereo=True)
    return tuple(dsp.fade(dsp.trim(c, -70, keep_lead=0.005)[:int(2.5 * RATE)], 0.004, 0.35)
                 for c in _same_length(left, right))


def let_go(rng):
    # A hold let go too early: one soft vibraphone note, A4, a quiet "not yet" that neither praises nor scolds.
    notes = [(0.0, 0.22, 0, 69, 56)]
    x = music.render(notes, {0: music.VIBRAPHONE}, 0.5, reverb=30)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.1)


def painted(rng):
    # A painting finished: three soft rising celesta notes, E5 G5 C6, the last held over a quiet vibraphone.
    # Calm and short, so the colour's name can follow at once.
    notes = [(0.0, 0.12, 0, 76, 58), (0.1, 0.12, 0, 79, 62), (0.2, 0.35, 0, 84, 66),
             (0.2, 0.35, 1, 72, 40)]
    x = music.render(notes, {0: music.CELESTA, 1: music.VIBRAPHONE}, 0.9, reverb=40)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.12)


def look_here(rng):
    # A game that cannot start: two soft marimba knocks on the same note, C5, a friendly "look here" that
    # draws the eye to the way out and neither praises nor scolds.
    notes = [(0.0, 0.12, 0, 72, 60), (0.2, 0.16, 0, 72, 64)]
    x = music.render(notes, {0: music.MARIMBA}, 0.7, reverb=30)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.1)


def _same_length(left, right):
    n = min(len(left), len(right))
    return left[:n], right[:n]


# ---------------------------------------------------------------- applause

def applause(rng):
    """A small group (nine people) clapping for about two and a half seconds, in stereo.

    Each clapper has their own tempo, hand resonance and place in the room; they join in
    over the first quarter second and drop out one by one, so it swells and fades."""
    total = 2.6
    left, right = dsp.silence(total), dsp.silence(total)
    clappers = 9
    for c in range(clappers):
        period = rng.uniform(0.19, 0.26)
        body = rng.uniform(850.0, 1900.0)
        q = rng.uniform(1.1, 2.0)
        pan = (c + 0.5) / clappers * 0.7 + 0.15
        gl, gr = math.cos(pan * math.pi / 2), math.sin(pan * math.pi / 2)
        loud = rng.uniform(0.6, 1.0)
        t = rng.uniform(0.0, 0.3)
        stop = rng.uniform(1.5, 2.35)
        while t < stop:
            clap = _clap(rng, body, q)
            # Quieter as the clapper runs out of steam near their stop time.
            g = loud * rng.uniform(0.75, 1.0) * min(1.0, (stop - t) / 0.5 + 0.25)
            if t < 0.15:
                g *= 0.5 + t / 0.3
            dsp.mix_into(left, clap, t, g * gl)
            dsp.mix_into(right, clap, t + rng.uniform(0.0, 0.0015), g * gr)
            t += period * rng.uniform(0.9, 1.1)
    out = []
    for ch in (left, right):
        ch = dsp.highpass(ch, 180.0)
        ch = dsp.lowpass(ch, 6500.0)
        out.append(ch)
    out = dsp.sox_process(tuple(out), ['reverb', '35', '60', '45', '100', '8'])
    return tuple(dsp.fade(dsp.trim(c, -60)[:int(total * RATE)], 0.01, 0.3) for c in _same_length(*out))


def _clap(rng, body, q):
    n = int(0.03 * RATE)
    tau = rng.uniform(0.003, 0.006)
    burst = [rng.gauss(0.0, 1.0) * math.exp(-i / (tau * RATE)) * min(1.0, i / 40.0) for i in range(n)]
    x = dsp.bandpass(burst, body, q)
    thump = dsp.bandpass(burst, 420.0, 0.9)
    return [a + 0.35 * b for a, b in zip(x, thump)]


# ---------------------------------------------------------------- door and key

def door(rng):
    """The key turns (small click), the latch draws back (soft clack), the door swings on a
    wooden hinge (a short stick-slip creak that speeds up and settles)."""
    x = dsp.silence(1.35)
    click = dsp.modes(dsp.soft_pulse(0.0005), [(2100, 0.008, 0.5), (3300, 0.006, 0.35), (4700, 0.004, 0.2)])
    dsp.mix_into(x, click, 0.02, 0.5)
    clack = dsp.modes(dsp.soft_pulse(0.0012), [(380, 0.016, 1.0), (900, 0.012, 0.6), (1600, 0.008, 0.4),
                                                (2400, 0.006, 0.3)])
    dsp.mix_into(x, clack, 0.13, 0.55)
    dsp.mix_into(x, _creak(rng, 0.95), 0.3, 0.5)
    x = dsp.lowpass(dsp.highpass(x, 90.0), 5000.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.01), 0.003, 0.12)


def _creak(rng, seconds):
    # Stick-slip: the hinge releases in a train of small slips. Their rate is the pitch
    # we hear; it rises as the door gathers speed and falls as it slows.
    n = int(seconds * RATE)
    train = [0.0] * n
    t = 0.0
    while t < seconds:
        u = t / seconds
        rate = 35.0 + 95.0 * math.sin(math.pi * min(1.0, u * 1.3)) ** 1.5
        level = math.sin(math.pi * u) ** 0.7
        i = int(t * RATE)
        if i < n:
            train[i] += level * rng.uniform(0.7, 1.0)
        t += (1.0 / rate) * rng.uniform(0.93, 1.07)
    train = dsp.one_pole_lowpass(train, 4000.0)
    # Several short-lived wood modes, so the creak is coloured rather than a ringing tone.
    wood = [(330, 0.012, 0.6), (540, 0.01, 1.0), (790, 0.008, 0.7), (1180, 0.007, 0.55),
            (1650, 0.006, 0.4), (2250, 0.005, 0.3), (3100, 0.004, 0.15)]
    return dsp.modes(train, wood)


def wrong_key(rng):
    """A key that will not turn: it is jiggled against the locked bolt, a muffled
    "clunk-clunk" and a softer last bump, a little rattle of the key in the keyway,
    and nothing sharp."""
    x = dsp.silence(0.55)
    # Low, well-damped body modes of a wooden door with a metal lock: a thud, not a bang.
    body = [(190, 0.028, 1.0), (430, 0.022, 0.7), (980, 0.015, 0.35), (2300, 0.008, 0.1)]
    for t, g in [(0.04, 0.85), (0.19, 1.0), (0.33, 0.45)]:
        # Each jiggle is a quick run of small knocks rather than one hard hit.
        for j in range(3):
            dsp.mix_into(x, dsp.modes(dsp.soft_pulse(0.001), body), t + j * rng.uniform(0.018, 0.026),
                         g * (1.0, 0.55, 0.35)[j])
    tick = [(2600, 0.006, 0.6), (3700, 0.004, 0.4)]
    for _ in range(10):
        t = rng.uniform(0.02, 0.4)
        dsp.mix_into(x, dsp.modes(dsp.soft_pulse(0.0005), tick), t, rng.uniform(0.15, 0.3))
    x = dsp.lowpass(dsp.highpass(x, 80.0), 4000.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.01), 0.003, 0.12)


def pick_up(rng):
    # An animal lifted in the matching game: a soft hollow wooden "pop", struck by a rounded pulse.
    x = dsp.silence(0.2)
    body = [(620, 0.03, 1.0), (930, 0.02, 0.5), (1900, 0.008, 0.15)]
    dsp.mix_into(x, dsp.modes(dsp.soft_pulse(0.002), body), 0.005, 1.0)
    x = dsp.lowpass(x, 3500.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.002, 0.05)


def scan_step(rng):
    # The scanning focus steps onto a control without a colour: a very short, low, muffled wooden "tok", lower and
    # drier than the pick-up, so a child hears a step and never mistakes it for a word or a game's sound.
    x = dsp.silence(0.16)
    body = [(392, 0.025, 1.0), (784, 0.012, 0.25)]
    dsp.mix_into(x, dsp.modes(dsp.soft_pulse(0.003), body), 0.005, 1.0)
    x = dsp.lowpass(x, 1800.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.002, 0.05)


# ---------------------------------------------------------------- spray can

def spray_shake(rng):
    """The mixing ball rattling in a shaken can: about nine knocks a second, each with a
    bounce or two. The knocks are short noise bursts ringing many quickly damped can-wall
    modes, so they clatter instead of chiming; a little low slosh of paint sits under them."""
    total = 1.05
    x = dsp.silence(total)
    can = [(rng.uniform(1200.0, 7000.0), rng.uniform(0.004, 0.012), rng.uniform(0.3, 1.0)) for _ in range(9)]
    can.append((2900.0, 0.015, 0.6))  # the can's strongest ring, the same every knock
    t, k = 0.015, 0
    while t < total - 0.12:
        strong = (0.7 if k == 0 else 1.0) if k % 2 == 0 else 0.72
        for bounce in range(rng.randint(1, 3)):
            g = strong * rng.uniform(0.85, 1.0) * (0.45 ** bounce)
            at = t + bounce * rng.uniform(0.008, 0.02)
            dsp.mix_into(x, dsp.modes(_knock(rng), can), at, g)
        t += rng.uniform(0.1, 0.125)
        k += 1
    slosh = [rng.gauss(0.0, 1.0) * abs(math.sin(math.pi * i / RATE / 0.115)) for i in range(len(x))]
    slosh = dsp.lowpass(dsp.lowpass(slosh, 700.0), 700.0)
    x = [a + 0.04 * b for a, b in zip(x, slosh)]
    x = dsp.lowpass(dsp.lowpass(dsp.highpass(x, 200.0), 7000.0), 8000.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.005), 0.003, 0.08)


def _knock(rng):
    # A 1.5 ms burst of noise under a rounded envelope: the ball's contact with the wall.
    bump = dsp.soft_pulse(0.0015)
    return [b * rng.gauss(0.0, 1.0) for b in bump]


def spray_hiss(rng):
    """Band-limited noise, centred near 3 kHz with the top rolled off so it is soft, not
    shrill. It is at full level from the first milliseconds and stays even, because the
    game cuts it off after about 0.6 s wherever it happens to be."""
    total = 1.0
    n = int(total * RATE)
    x = [rng.gauss(0.0, 1.0) for _ in range(n)]
    for f in (900.0, 1100.0):
        x = dsp.highpass(x, f)
    for f in (6000.0, 5200.0):
        x = dsp.lowpass(x, f)
    x = dsp.Biquad.peaking(3000.0, 0.8, 3.0).run(x)
    # A slow, small wobble (about +-0.7 dB) so it sounds like air, not a test signal.
    ph = rng.uniform(0, 2 * math.pi)
    x = [v * (1.0 + 0.08 * math.sin(2 * math.pi * 3.1 * i / RATE + ph)) for i, v in enumerate(x)]
    return dsp.fade(x, 0.006, 0.15)


# ---------------------------------------------------------------- animal voices

def _resonance(f, freq, bw):
    # Magnitude of a vocal-tract formant (two-pole resonator, unity gain at 0 Hz).
    return freq * freq / math.sqrt((freq * freq - f * f) ** 2 + (bw * f) ** 2)


def voice(rng, seconds, f0, amp, formants, tilt=1.0, jitter=0.004, breath=None, top=8500.0):
    """Additive formant synthesis: harmonics of f0(t) shaped by formants(t).

    f0, amp, breath: functions of time in seconds; formants(t) gives (freq, bandwidth) pairs.
    Summing harmonics (instead of filtering a pulse train) keeps the tone free of aliasing
    at the high pitches a cat or a puppy uses."""
    n = int(seconds * RATE)
    out = [0.0] * n
    block = 32
    max_k = 48
    phase = [rng.uniform(0, 2 * math.pi) for _ in range(max_k + 1)]
    prev = None
    drift = 0.0
    for b0 in range(0, n, block):
        t = b0 / RATE
        drift = 0.9 * drift + jitter * rng.gauss(0.0, 1.0)
        f = f0(t) * (1.0 + drift)
        a = amp(t)
        fm = formants(t)
        gains = [0.0] * (max_k + 1)
        for k in range(1, max_k + 1):
            fk = k * f
            if fk > top:
                break
            g = a / (k ** tilt)
            for freq, bw in fm:
                g *= _resonance(fk, freq, bw)
            gains[k] = g
        if prev is None:
            prev = gains
        m = min(block, n - b0)
        inc = [2 * math.pi * k * f / RATE for k in range(max_k + 1)]
        for k in range(1, max_k + 1):
            g0, g1 = prev[k], gains[k]
            if g0 == 0.0 and g1 == 0.0:
                continue
            p, d = phase[k], inc[k]
            dg = (g1 - g0) / m
            for i in range(m):
                p += d
                out[b0 + i] += (g0 + dg * i) * math.sin(p)
            phase[k] = p % (2 * math.pi)
        prev = gains
    if breath is not None:
        noise = [rng.gauss(0.0, 1.0) * breath(i / RATE) for i in range(n)]
        shaped = [0.0] * n
        for freq, bw in formants(seconds * 0.5):
            for i, v in enumerate(dsp.bandpass(noise, freq, freq / bw)):
                shaped[i] += v
        level = peak(out) if out else 1.0
        out = [a + level * 0.5 * s for a, s in zip(out, shaped)]
    return out


def peak(x):
    return dsp.peak(x)


def _interp(points):
    """Piecewise-linear function of time through (t, value) points."""
    def f(t):
        if t <= points[0][0]:
            return points[0][1]
        for (t0, v0), (t1, v1) in zip(points, points[1:]):
            if t <= t1:
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0)
        return points[-1][1]
    return f


def _formant_track(tracks):
    fs = [_interp(tr) for tr in tracks]
    bws = [90.0, 140.0, 220.0, 320.0]
    return lambda t: [(f(t), bws[i]) for i, f in enumerate(fs)]


def cat(rng):
    """A friendly "mi-aaa-u": the pitch rises and falls while the mouth opens and closes.

    Cats meow at roughly 500-800 Hz; the short vocal tract puts the formants high."""
    dur = 0.78
    f0 = _interp([(0.0, 500.0), (0.12, 620.0), (0.3, 730.0), (0.45, 700.0), (0.7, 470.0), (dur, 430.0)])
    vib = lambda t: f0(t) * (1.0 + 0.012 * math.sin(2 * math.pi * 5.5 * t))
    amp = _interp([(0.0, 0.0), (0.04, 0.25), (0.08, 0.3), (0.16, 1.0), (0.45, 0.95), (0.66, 0.45), (dur, 0.0)])
    formants = _formant_track([
        [(0.0, 420.0), (0.08, 500.0), (0.22, 1150.0), (0.45, 1200.0), (0.62, 800.0), (dur, 600.0)],
        [(0.0, 1500.0), (0.08, 2300.0), (0.22, 2000.0), (0.45, 1900.0), (0.62, 1400.0), (dur, 1200.0)],
        [(0.0, 3500.0), (0.22, 3900.0), (dur, 3500.0)],
        [(0.0, 5200.0), (dur, 5200.0)],
    ])
    breath = _interp([(0.0, 0.0), (0.1, 0.02), (0.5, 0.02), (dur, 0.0)])
    x = voice(rng, dur, vib, amp, formants, tilt=1.2, jitter=0.003, breath=breath)
    x = dsp.lowpass(dsp.highpass(x, 200.0), 7500.0)
    return dsp.fade(dsp.pad(x, 0.01, 0.06), 0.005, 0.05)


def dog(rng):
    """Two friendly "woof"s from a medium-sized dog: short, rounded, falling in pitch,
    with some breath and roughness but no growl."""
    x = dsp.silence(0.7)
    for at, pitch in [(0.0, 1.0), (0.26, 0.93)]:
        dsp.mix_into(x, _woof(rng, pitch), at + 0.01)
    x = dsp.lowpass(dsp.highpass(x, 120.0), 6000.0)
    return dsp.fade(dsp.trim(x, -60, keep_lead=0.01, keep_tail=0.1), 0.003, 0.06)


def _woof(rng, pitch):
    # One bark: a quick rise, a short noisy voiced burst that falls in pitch, then breath.
    dur = 0.15
    f0 = _interp([(0.0, 420.0 * pitch), (0.02, 540.0 * pitch), (0.06, 470.0 * pitch), (dur, 280.0 * pitch)])
    amp = _interp([(0.0, 0.0), (0.008, 0.8), (0.02, 1.0), (0.05, 0.7), (0.1, 0.22), (dur, 0.0)])
    formants = _formant_track([
        [(0.0, 380.0), (0.02, 720.0), (0.07, 760.0), (dur, 450.0)],     # "w" opening to "a" and closing
        [(0.0, 850.0), (0.02, 1400.0), (0.07, 1300.0), (dur, 900.0)],
        [(0.0, 2500.0), (dur, 2400.0)],
        [(0.0, 3500.0), (dur, 3400.0)],
    ])
    breath = _interp([(0.0, 0.0), (0.015, 0.16), (0.06, 0.1), (0.12, 0.05), (dur, 0.0)])
    body = voice(rng, dur, f0, amp, formants, tilt=0.9, jitter=0.03, breath=breath, top=6000.0)
    # Roughness: a period-doubling shimmer at half the pitch, as in a real bark.
    out, ph = [], 0.0
    for i, v in enumerate(body):
        ph += math.pi * f0(i / RATE) / RATE
        out.append(v * (1.0 + 0.4 * math.sin(ph)))
    return out
