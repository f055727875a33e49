#!/usr/bin/env python3
"""Synthesises Duga's spoken colour names, cleans them up, encodes them and writes the manifest.

Run through tools/voice/generate.sh, which installs the engines first. Every step is deterministic
(fixed Ogg serial numbers, repeatable sox), so a re-run on the same packages gives the same bytes.
"""

import argparse
import json
import math
import os
import shutil
import sys
import tempfile
import zlib
from collections import deque
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import audio  # noqa: E402
import recognise  # noqa: E402

SMOOTH_SCRIPT = Path(__file__).resolve().parent / "smooth.praat"

KEYS = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta", "bijela"]

# The word shown and spoken for each key, per interface language.
WORDS = {
    "HR": ["crvena", "plava", "zelena", "žuta", "narančasta", "ružičasta", "bijela"],
    # Brazilian Portuguese throughout ("rosa", not "cor-de-rosa"): the only good free female
    # Portuguese voice is Brazilian, and both voices should speak the same variety.
    "PT": ["vermelho", "azul", "verde", "amarelo", "laranja", "rosa", "branco"],
    "EN": ["red", "blue", "green", "yellow", "orange", "pink", "white"],
    "ES": ["rojo", "azul", "verde", "amarillo", "naranja", "rosa", "blanco"],
    "FR": ["rouge", "bleu", "vert", "jaune", "orange", "rose", "blanc"],
    "HU": ["piros", "kék", "zöld", "sárga", "narancssárga", "rózsaszín", "fehér"],
}

# Short praise for a won round, a finished painting, an opened door: warm, informal, said to a small child. The
# games pick one at random, never the same twice in a row, so four per language keep it from sounding canned.
PRAISE_KEYS = ["bravo", "odlicno", "tako", "uspjelo"]

PRAISE_WORDS = {
    "HR": ["Bravo!", "Odlično!", "Tako je!", "Uspjelo ti je!"],
    "PT": ["Muito bem!", "Ótimo!", "Isso!", "Você conseguiu!"],
    "EN": ["Well done!", "Awesome!", "Yes!", "You did it!"],
    "ES": ["¡Muy bien!", "¡Genial!", "¡Eso es!", "¡Lo conseguiste!"],
    "FR": ["Bravo !", "Super !", "Oui !", "Tu as réussi !"],
    "HU": ["Ügyes vagy!", "Szuper!", "Igen!", "Sikerült!"],
}

# Every clip: the colour names, then the praise.
ALL_KEYS = KEYS + PRAISE_KEYS
ALL_WORDS = {lang: WORDS[lang] + PRAISE_WORDS[lang] for lang in WORDS}

# Croatian is read by Czech diphone voices. Czech spelling is nearly Croatian already, and Czech
# stresses the first syllable, as Croatian does in all seven words. Acute accents mark the long
# vowels (plȃva, žȗta, bijȇla), and "ije" is written "jé" so that bijela keeps its two syllables.
CZECH_RESPELLING = {
    "crvena": "crvena",
    "plava": "pláva",
    "zelena": "zelena",
    "zuta": "žúta",
    "narancasta": "narančasta",
    "ruzicasta": "ružičasta",
    "bijela": "bjéla",
    "bravo": "Bravo!",
    "odlicno": "Odlično!",
    "tako": "Tako je!",
    # Czech palatalises "ti" (ťi); "ty" is the plain Croatian ti.
    "uspjelo": "Uspjelo ty je!",
}

# eSpeak NG's Brazilian rules put a short vowel after r before a consonant (ver-e-melho,
# ver-e-de) and a trill in "br"; these phoneme strings give the tap without the extra vowel.
# Keyed like everything else, by the Croatian key: vermelho, verde, branco.
ESPEAK_PT_PHONEMES = {
    "crvena": "[[v,e*m'eljU]]",
    "zelena": "[[v'e*dZy]]",
    "bijela": "[[b*'&~NkU]]",
}

# Slightly slower than each engine's default: the listeners are small children.
ESPEAK_WPM = 140
RHVOICE_RATE = 85
PICO_SPEED = 85
FESTIVAL_STRETCH = 1.15


class Voice:
    def __init__(self, engine, engine_voice, licence, synth, say=None, words=None):
        self.engine = engine
        self.engine_voice = engine_voice
        self.licence = licence
        self.synth = synth
        self.say = say or {}
        # Keys spoken by another take of the same speaker, where that take is heard more clearly.
        self.words = words or {}

    def for_key(self, key):
        return self.words.get(key, self)


def festival(voice, f0_mean, f0_std):
    # The Czech intonation model is nearly flat on a single word (the voices ship with f0_std
    # 15 and 6); a somewhat wider range keeps the words lively for children, with the
    # voices' own mean pitch so the diphones are not pushed far from how they were recorded.
    params = (f"(set! int_general_params (list (list 'targ_func czech-int-targets) "
              f"(list 'f0_mean {f0_mean}) (list 'f0_std {f0_std})))")

    def synth(text, out, tools):
        txt = out.with_suffix(".txt")
        # The Czech front end reads ISO-8859-2.
        txt.write_bytes(text.encode("iso-8859-2"))
        audio.run(["text2wave", "-o", str(out), "-eval", f"(voice_{voice})", "-eval", params,
                   "-eval", f"(Parameter.set 'Duration_Stretch {FESTIVAL_STRETCH})", str(txt)])
    return synth


# The Klatt voice source (ESPEAK_VARIANTS) makes sharp glottal pulses: a crest factor near 21 dB,
# so peaky that the limiter held eSpeak's Hungarian "kék" at -16.4 LUFS. Three all-pass filters
# spread each pulse's phases, which lowers the crest by about 2.5 dB and leaves the spectrum as it was.
PHASE_SPREAD = ["allpass", "700", "1q", "allpass", "1500", "1q", "allpass", "3000", "1q"]


def espeak(voice, pitch=50, wpm=ESPEAK_WPM):
    def synth(text, out, tools):
        src = out.with_name(out.stem + "-espeak.wav")
        audio.run(["espeak-ng", "-v", voice, "-s", str(wpm), "-p", str(pitch), "-w", str(src), text],
                  env=tools.espeak_env)
        audio.run(["sox", "-R", str(src), "-e", "floating-point", "-b", "32", str(out), *PHASE_SPREAD])
    return synth


# eSpeak NG variants of our own, written into a private copy of eSpeak's data (Tools). eSpeak's own
# f3 and m7 add breath, roughness, echo and pitch flutter, which Praat measures as noise and shimmer
# (hu+f3: 24 % shimmer, 8.6 dB HNR). These set all four to 0 and use the Klatt voice source 5, the
# cleanest of eSpeak's sources measured (content/voice/README.md). duga-f2 keeps f2's pitch, formants
# and stress; its formants measured cleaner than f3's (13.3 against 11.6 dB HNR in Hungarian).
# duga-m is eSpeak's own male voice: with m7's formants French and Spanish stayed near 12 dB.
CLEAN_VOICE = "breath 0\nbreathw 0\necho 0 0\nroughness 0\nflutter 0\nklatt 5\n"
ESPEAK_VARIANTS = {
    "duga-f2": ("gender female\npitch 142 220\n"
                "formant 0 105 80 150\nformant 1 110 80 160\nformant 2 110 70 150\n"
                "formant 3 110 70 150\nformant 4 115 80 150\nformant 5 115 80 150\n"
                "formant 6 110 70 150\nformant 7 110 70 150\nformant 8 110 70 150\n"
                "stressAdd 0 0 -10 -10 0 0 10 40\nconsonants 125 125\n"),
    "duga-m": "gender male\n",
}


def smoothed(synth, fall=0.0, formants=1.0, median_hz=0):
    """The engine's word resynthesised by Praat (smooth.praat) with a smooth pitch contour: its own,
    stylised, or with `fall` one straight fall of that many semitones. Overlap-add on a smooth contour
    takes out most of the period-to-period jitter, which Praat counts as noise. With `formants`, the
    voice is first made another one: formants scaled by that much, median pitch set to `median_hz`."""
    def run(text, out, tools):
        src = out.with_name(out.stem + "-engine.wav")
        synth(text, src, tools)
        audio.run(["praat", "--run", str(SMOOTH_SCRIPT), str(src), str(out), str(fall),
                   str(formants), str(median_hz)])
    return run


def rhvoice(profile, rate=RHVOICE_RATE, pitch=None, lead_in=None):
    """RHVoice at a rate (and pitch) in percent. With `lead_in`, the word is spoken after that
    lead-in word ("so pink") and only the part after the lead-in is kept: a voice that weakens
    a word's first stop when the word stands alone says it fully inside a phrase."""
    def synth(text, out, tools):
        cmd = [tools.rhvoice, "-p", profile, "-r", str(rate), "-o", str(out)]
        if pitch is not None:
            cmd += ["-t", str(pitch)]
        said = f"{lead_in} {text}" if lead_in else text
        audio.run(cmd, input=said.encode("utf-8"), env=tools.rhvoice_env)
        if lead_in:
            audio.write_wav(after_lead_in(audio.read(out)), out)
    return synth


def after_lead_in(samples, loud_db=-25.0, quiet_db=-50.0):
    """What follows the lead-in word: from just before the burst that ends the first stop closure
    after it (the closure is the silence of the lips shut before a p, t or k)."""
    pk = audio.peak(samples)
    rms, n = audio.frame_rms(samples, audio.RATE, TRIM_FRAME_S)
    level = [audio.db(r / pk) if r > 0 else float("-inf") for r in rms]
    try:
        i = next(k for k, v in enumerate(level) if v >= loud_db)
        i = next(k for k in range(i, len(level)) if level[k] < quiet_db)
        j = next(k for k in range(i, len(level)) if level[k] >= quiet_db)
    except StopIteration:
        raise RuntimeError("no stop closure after the lead-in word") from None
    return samples[max(i, j - 2) * n:]


def festival_hts(voice):
    def synth(text, out, tools):
        txt = out.with_suffix(".txt")
        txt.write_text(text, "utf-8")
        audio.run(["text2wave", "-o", str(out), "-eval", f"(voice_{voice})", str(txt)])
    return synth


def pico(lang):
    def synth(text, out, tools):
        audio.run([tools.pico, "-l", lang, "-w", str(out),
                   f'<speed level="{PICO_SPEED}">{text}</speed>'],
                  cwd=tools.pico_dir, env=tools.lib_env)
    return synth


# The CMU Festvox voices' own licence: use, modification and redistribution, commercial included,
# with the copyright notice kept (an MIT-style licence without an SPDX identifier of its own).
FESTVOX_LICENCE = "LicenseRef-CMU-Festvox"


def english_male(rate, rates):
    """RHVoice's slt made male by Praat (formants x 0.85, median 110 Hz), at `rate` and per key `rates`."""
    def take(r):
        return Voice("RHVoice 1.8, Praat 6.3 (Change gender, PSOLA)",
                     f"slt made male (formants x 0.85, 110 Hz), rate {r}", "LGPL-2.1-or-later",
                     smoothed(rhvoice("slt", r), 0, 0.85, 110))
    voice = take(rate)
    voice.words = {k: take(r) for k, r in rates.items()}
    return voice


# The eSpeak voices are our clean variants (ESPEAK_VARIANTS), resynthesised on a smooth contour.
ESPEAK_SMOOTHED = "eSpeak NG 1.51, Praat 6.3 (PSOLA)"
HR_FALL = 4

VOICES = {
    # The Czech intonation model leaves some words level or rising at the end; each word's contour
    # is replaced by one fall of HR_FALL semitones, as a word said on its own has.
    ("HR", "zenski"): Voice("Festival 2.5 (Czech diphones), Praat 6.3 (PSOLA)",
                            f"czech_dita, falling {HR_FALL} semitones", "GPL-3.0-or-later",
                            smoothed(festival("czech_dita", 222, 25), HR_FALL), CZECH_RESPELLING),
    # The male Czech voice's recordings are noisy (8.1 dB HNR; 10.4 even resynthesised on a smooth
    # contour, and a low-pass does not help). The female voice made male by Praat (formants x 0.85,
    # median 120 Hz) measures 13.5 dB: the two Croatian voices are one recorded speaker.
    ("HR", "muski"): Voice("Festival 2.5 (Czech diphones), Praat 6.3 (Change gender, PSOLA)",
                           f"czech_dita, formants x 0.85, 120 Hz, falling {HR_FALL} semitones",
                           "GPL-3.0-or-later",
                           smoothed(festival("czech_dita", 222, 25), HR_FALL, 0.85, 120),
                           CZECH_RESPELLING),
    ("PT", "zenski"): Voice("RHVoice 1.8", "Leticia-F123", "CC-BY-SA-4.0", rhvoice("Leticia-F123")),
    # eSpeak variants chosen by measurement (content/voice/README.md): the syllable estimate
    # first, then pitch movement, pitch and duration against the female voice.
    ("PT", "muski"): Voice(ESPEAK_SMOOTHED, "pt-br+duga-m", "GPL-3.0-or-later",
                           smoothed(espeak("pt-br+duga-m")), ESPEAK_PT_PHONEMES),
    # Both English female takes are the CMU ARCTIC speaker slt. The recogniser check (recognise.py)
    # heard the HTS take's "red" as "bred" and its "green" as "grain"; RHVoice's brisker takes of
    # the same speaker are heard right on both. At rate 160 "green" stays green even when heard
    # a second time, which the take at 145 did not. The HTS take's "Yes!" was heard as "yet" and its
    # "You did it!" as "you did that"; RHVoice's slt at rate 110 is heard right on both. With no
    # grammar, the HTS "white" was heard as "why", its "pink" as "hank" and its "orange" as "our end" or
    # "brent" in some variants; RHVoice's at rates 130, 135 and 115 are heard right in all of them.
    ("EN", "zenski"): Voice("Festival 2.5 (HTS)", "cmu_us_slt_arctic_hts", FESTVOX_LICENCE,
                            festival_hts("cmu_us_slt_arctic_hts"),
                            words={k: Voice("RHVoice 1.8", "slt", "LGPL-2.1-or-later",
                                            rhvoice("slt", rate))
                                   for k, rate in (("crvena", 145), ("zelena", 160), ("narancasta", 115),
                                                   ("ruzicasta", 135), ("bijela", 130), ("tako", 110),
                                                   ("uspjelo", 110))}),
    # RHVoice's male voices are noisy (bdl 8.8 dB HNR, 10.0 resynthesised; alan 11.5 dB with 14 %
    # shimmer). The female slt made male by Praat measures 15 dB and is heard right more often, also
    # with no grammar: the two English voices are one recorded speaker. Each word's rate is the one
    # heard right in every variant with the grammar and in the most without it.
    ("EN", "muski"): english_male(115, {"crvena": 175, "zelena": 125, "ruzicasta": 105,
                                        "bravo": 95, "uspjelo": 125}),
    ("ES", "zenski"): Voice("SVOX Pico", "es-ES", "Apache-2.0", pico("es-ES")),
    ("ES", "muski"): Voice(ESPEAK_SMOOTHED, "es+duga-m (pitch 58, 115 wpm)", "GPL-3.0-or-later",
                           smoothed(espeak("es+duga-m", 58, 115))),
    ("FR", "zenski"): Voice("SVOX Pico", "fr-FR", "Apache-2.0", pico("fr-FR")),
    ("FR", "muski"): Voice(ESPEAK_SMOOTHED, "fr+duga-m (pitch 60)", "GPL-3.0-or-later",
                           smoothed(espeak("fr+duga-m", 60))),
    ("HU", "zenski"): Voice(ESPEAK_SMOOTHED, "hu+duga-f2", "GPL-3.0-or-later",
                            smoothed(espeak("hu+duga-f2"))),
    # eSpeak's default pitch (50) puts the Hungarian man at 83 Hz, below an adult man's range.
    ("HU", "muski"): Voice(ESPEAK_SMOOTHED, "hu+duga-m (pitch 65)", "GPL-3.0-or-later",
                           smoothed(espeak("hu+duga-m", 65))),
}

LANGS = ["HR", "PT", "EN", "ES", "FR", "HU"]
GENDERS = ["zenski", "muski"]

# Clean-up targets.
HIGHPASS_HZ = 50
TRIM_BELOW_PEAK_DB = 45.0
TRIM_FRAME_S = 0.005
# Long enough not to click, short enough to keep a plosive's burst; 5 ms made an r onset sound
# like a b to the recogniser ("bred" for "red").
FADE_IN_S = 0.010
FADE_OUT_S = 0.030
# Only a few milliseconds before the word: any silence here delays the colour name after a tap.
LEAD_S = 0.002
TAIL_S = 0.120
TARGET_LUFS = -16.0
# How far the encoded clip may end from the target (the app's tests hold the manifest to 0.2).
LOUDNESS_TOLERANCE = 0.15
PEAK_CEILING_DB = -1.0
# Vorbis can overshoot the input's peak slightly; limit below the ceiling and check the decode.
LIMIT_MARGIN_DB = 0.6
VORBIS_QUALITY = 3


class Tools:
    """Where the engines fetched from contrib/non-free were unpacked (see generate.sh)."""

    def __init__(self, nonfree, scratch):
        root = Path(nonfree)
        libdir = root / "usr/lib/x86_64-linux-gnu"
        env = dict(os.environ)
        env["LD_LIBRARY_PATH"] = str(libdir) + (":" + env["LD_LIBRARY_PATH"]
                                                if env.get("LD_LIBRARY_PATH") else "")
        self.lib_env = env
        self.rhvoice = str(root / "usr/bin/RHVoice-test")
        self.rhvoice_env = dict(env, RHVOICE_DATA_PATH=str(root / "usr/share/RHVoice"),
                                RHVOICE_CONFIG_PATH=str(root / "etc/RHVoice"))
        # pico2wave looks for its language files under a fixed absolute path. A private copy with
        # that path replaced by an equally long relative one runs from the unpacked folder instead,
        # so nothing has to be installed system-wide.
        self.pico_dir = str(root / "usr/share/pico")
        binary = (root / "usr/bin/pico2wave").read_bytes()
        old = b"/usr/share/pico/lang/\0"
        new = b"./" * 8 + b"lang/\0"
        assert len(old) == len(new) and binary.count(old) == 1, "unexpected pico2wave build"
        self.pico = str(Path(scratch) / "pico2wave")
        Path(self.pico).write_bytes(binary.replace(old, new))
        os.chmod(self.pico, 0o755)
        # A private copy of eSpeak NG's data with our variants (ESPEAK_VARIANTS) beside its own.
        version = audio.run(["espeak-ng", "--version"]).stdout.decode()
        data = Path(version.split("Data at:")[1].strip())
        shutil.copytree(data, Path(scratch) / "espeak-ng-data")
        for name, body in ESPEAK_VARIANTS.items():
            (Path(scratch) / "espeak-ng-data/voices/!v" / name).write_text(
                f"language variant\nname {name}\n{body}{CLEAN_VOICE}", "utf-8")
        self.espeak_env = dict(os.environ, ESPEAK_DATA_PATH=str(scratch))
        # The manifest names the engine versions; refuse to label clips from other ones.
        for cmd, want in ((["espeak-ng", "--version"], "eSpeak NG text-to-speech: 1.51"),
                          (["festival", "--version"], "System: 2.5."),
                          (["praat", "--version"], "Praat 6.3")):
            got = audio.run(cmd).stdout.decode()
            if want not in got:
                raise RuntimeError(f"expected {want!r} from {' '.join(cmd)}, got {got.strip()!r}; "
                                   "update the engine names in VOICES if this is intended")


def trim(samples):
    """Drops leading and trailing silence, keeping one frame of margin before and after."""
    pk = audio.peak(samples)
    if pk <= 0:
        raise RuntimeError("silent synthesis")
    thr = pk * 10 ** (-TRIM_BELOW_PEAK_DB / 20)
    rms, n = audio.frame_rms(samples, audio.RATE, TRIM_FRAME_S)
    loud = [i for i, r in enumerate(rms) if r >= thr]
    start = max(0, (loud[0] - 1) * n)
    end = min(len(samples), (loud[-1] + 2) * n)
    return samples[start:end]


def fade_and_pad(samples):
    out = list(samples)
    fi = int(FADE_IN_S * audio.RATE)
    fo = int(FADE_OUT_S * audio.RATE)
    for i in range(min(fi, len(out))):
        out[i] *= math.sin(0.5 * math.pi * i / fi)
    for i in range(min(fo, len(out))):
        out[-1 - i] *= math.sin(0.5 * math.pi * i / fo)
    return [0.0] * int(LEAD_S * audio.RATE) + out + [0.0] * int(TAIL_S * audio.RATE)


def limit(samples, ceiling):
    """Look-ahead peak limiter that never lets a sample pass the ceiling.

    The gain each sample needs is min-filtered and then averaged over the same window, so every
    averaged value is at most the gain needed at that sample; the ramps last twice the window.
    Words only reach it on a few loud transients, by a few dB.
    """
    half = int(0.010 * audio.RATE)
    need = [min(1.0, ceiling / abs(s)) if s else 1.0 for s in samples]
    if min(need) >= 1.0:
        return list(samples)
    n = len(need)
    # Sliding minimum over [i - half, i + half] with a monotonic queue.
    mins = [1.0] * n
    q = deque()
    for j in range(n + half):
        if j < n:
            while q and need[q[-1]] >= need[j]:
                q.pop()
            q.append(j)
        i = j - half
        if i >= 0:
            while q[0] < i - half:
                q.popleft()
            mins[i] = need[q[0]]
    # Moving average over the same window; the ends repeat their edge values, so the bound holds.
    width = 2 * half + 1
    padded = [mins[0]] * half + mins + [mins[-1]] * half
    acc = sum(padded[:width])
    gains = []
    for i in range(n):
        gains.append(acc / width)
        acc += padded[i + width] - padded[i] if i + width < len(padded) else 0.0
    return [s * g for s, g in zip(samples, gains)]


def level(samples, scratch, ceiling_db, target=TARGET_LUFS):
    """Gains the clip to the target loudness, limiting the few peaks that would pass the ceiling.

    Limiting takes some loudness back, so the gain before the limiter is found by secant steps
    on the measured loudness (which only rises with the gain).
    """
    ceiling = 10 ** (ceiling_db / 20)
    tmp = scratch / "level.wav"

    def lufs_of(x):
        audio.write_wav(x, tmp)
        return audio.loudness(tmp)[0]

    gain_db = target - lufs_of(samples)
    best, prev = None, None
    for _ in range(12):
        cur = limit([s * 10 ** (gain_db / 20) for s in samples], ceiling)
        lufs = lufs_of(cur)
        if best is None or abs(lufs - target) < abs(best[0] - target):
            best = (lufs, cur)
        if abs(lufs - target) < 0.05:
            break
        slope = 1.0
        if prev and gain_db != prev[0]:
            slope = min(1.0, max(0.1, (lufs - prev[1]) / (gain_db - prev[0])))
        prev = (gain_db, lufs)
        gain_db += (target - lufs) / slope
    if abs(best[0] - target) > 0.25:
        raise RuntimeError(f"loudness did not settle ({best[0]:.2f} LUFS)")
    return best[1]


def encode(samples, out, scratch, serial):
    wav = scratch / "final.wav"
    audio.write_wav(samples, wav)
    out.parent.mkdir(parents=True, exist_ok=True)
    audio.run(["oggenc", "-Q", "-q", str(VORBIS_QUALITY), "-s", str(serial), "-o", str(out),
               str(wav)])


def measure(path):
    samples = audio.read(path)
    lufs, true_peak = audio.loudness(path)
    return {
        "durationSeconds": round(len(samples) / audio.RATE, 3),
        "loudnessLufs": round(lufs, 1),
        "peakDbfs": round(audio.db(audio.peak(samples)), 2),
        "truePeakDbtp": true_peak,
    }


def make_clip(lang, gender, idx, voice, tools, out_root, scratch):
    key = ALL_KEYS[idx]
    word = ALL_WORDS[lang][idx]
    voice = voice.for_key(key)
    text = voice.say.get(key, word)
    raw = scratch / "raw.wav"
    if raw.exists():
        raw.unlink()
    if isinstance(voice, Recording):
        voice.fetch(lang, gender, key, raw)
    else:
        voice.synth(text, raw, tools)
    samples = audio.read(raw, effects=["highpass", str(HIGHPASS_HZ)])
    samples = fade_and_pad(trim(samples))

    rel = f"{lang}/{gender}/{key}.ogg"
    out = out_root / rel
    # A fixed serial per path keeps the Ogg bytes identical from run to run.
    serial = zlib.crc32(rel.encode()) & 0x7FFFFFFF
    ceiling_db = PEAK_CEILING_DB - LIMIT_MARGIN_DB
    target = TARGET_LUFS
    for _ in range(6):
        leveled = level(samples, scratch, ceiling_db, target)
        encode(leveled, out, scratch, serial)
        m = measure(out)
        # Vorbis can move a short word's loudness by a few tenths (-16.4 LUFS on eSpeak's "kék"):
        # the level is aimed again, off by what the encoding took.
        off = audio.loudness(out)[0] - TARGET_LUFS
        if m["peakDbfs"] <= PEAK_CEILING_DB and abs(off) <= LOUDNESS_TOLERANCE:
            break
        if m["peakDbfs"] > PEAK_CEILING_DB:
            ceiling_db -= m["peakDbfs"] - PEAK_CEILING_DB + 0.1
        if abs(off) > LOUDNESS_TOLERANCE:
            target -= off
    else:
        raise RuntimeError(f"{rel}: peak above {PEAK_CEILING_DB} dBFS or loudness {off:+.2f} LU "
                           "off after encoding")
    entry = {
        "path": rel, "word": word, "lang": lang, "voice": gender,
        "engine": voice.engine, "engineVoice": voice.engine_voice, "licence": voice.licence,
        "durationSeconds": m["durationSeconds"], "loudnessLufs": m["loudnessLufs"],
        "peakDbfs": m["peakDbfs"],
    }
    if lang == "EN":
        entry["recogniser"] = recognise.result(out, key)
    return entry, text


class Recording:
    """Human recordings put through the same clean-up: <folder>/<LANG>/<voice>/<key>.wav (or .flac)."""

    engine = "human recording"

    def __init__(self, folder, speaker, licence):
        self.folder = Path(folder)
        self.engine_voice = speaker
        self.licence = licence
        self.say = {}

    def for_key(self, key):
        return self

    def fetch(self, lang, gender, key, out):
        for ext in ("wav", "flac", "ogg"):
            src = self.folder / lang / gender / f"{key}.{ext}"
            if src.exists():
                audio.run(["sox", "-R", str(src), "-e", "floating-point", "-b", "32", str(out)])
                return
        raise RuntimeError(f"no recording {self.folder / lang / gender / key}.wav")


def main():
    ap = argparse.ArgumentParser(description=__doc__)
    ap.add_argument("--out", required=True, help="voice content folder")
    ap.add_argument("--only", help="LANG or LANG/voice: remake just these clips (manifest is merged)")
    ap.add_argument("--nonfree", help="folder the contrib/non-free debs were unpacked in")
    ap.add_argument("--recordings", help="take LANG/voice/<key>.wav from this folder instead of "
                                         "synthesising (needs --only LANG/voice, --speaker, --licence)")
    ap.add_argument("--keys", help="comma-separated keys: remake just these clips (manifest is merged)")
    ap.add_argument("--speaker", help="who recorded them (goes into engineVoice)")
    ap.add_argument("--licence", help="SPDX identifier of the recordings' licence")
    args = ap.parse_args()
    if args.recordings:
        if not (args.only and "/" in args.only and args.speaker and args.licence):
            ap.error("--recordings needs --only LANG/voice, --speaker and --licence")
        voices = {tuple(args.only.split("/")): Recording(args.recordings, args.speaker, args.licence)}
    elif not args.nonfree:
        ap.error("--nonfree is needed to synthesise")
    else:
        voices = VOICES

    out_root = Path(args.out)
    scratch = Path(tempfile.mkdtemp(prefix="duga-voice-"))
    try:
        tools = Tools(args.nonfree, scratch) if args.nonfree and not args.recordings else None
        manifest_path = out_root / "manifest.json"
        entries = {}
        keys = args.keys.split(",") if args.keys else ALL_KEYS
        unknown = set(keys) - set(ALL_KEYS)
        if unknown:
            ap.error(f"unknown keys: {', '.join(sorted(unknown))}")
        if (args.only or args.keys) and manifest_path.exists():
            entries = {e["path"]: e for e in json.loads(manifest_path.read_text("utf-8"))}
        for lang in LANGS:
            for gender in GENDERS:
                if args.only and args.only not in (lang, f"{lang}/{gender}"):
                    continue
                for idx in range(len(ALL_KEYS)):
                    if ALL_KEYS[idx] not in keys:
                        continue
                    entry, text = make_clip(lang, gender, idx, voices[(lang, gender)], tools,
                                            out_root, scratch)
                    entries[entry["path"]] = entry
                    shown = "" if text == entry["word"] else f"  (as {text})"
                    print(f"{entry['path']:28} {entry['durationSeconds']:5.2f} s "
                          f"{entry['loudnessLufs']:6.1f} LUFS {entry['peakDbfs']:6.2f} dBFS"
                          f"  {entry['word']}{shown}", flush=True)
        order = {(l, g, k): i for i, (l, g, k) in enumerate(
            (l, g, k) for l in LANGS for g in GENDERS for k in ALL_KEYS)}
        ordered = sorted(entries.values(), key=lambda e: order[(
            e["lang"], e["voice"], Path(e["path"]).stem)])
        manifest_path.write_text(json.dumps(ordered, ensure_ascii=False, indent=2) + "\n", "utf-8")
    finally:
        shutil.rmtree(scratch, ignore_errors=True)


if __name__ == "__main__":
    main()
