#!/usr/bin/env python3
"""Asks an offline speech recogniser which word (or praise phrase) an English clip says.

A clip passes when Debian's pocketsphinx, with its US English model and a grammar that allows only
the seven colour names and words that sound like them, hears its own word in every variant: the
clip a little slower and faster, and quieter. A word that only just wins would be lost to a child
on a small speaker, so one miss in any variant fails the clip.

  python3 tools/voice/recognise.py FILE.ogg [...]          prints what is heard in each variant
  python3 tools/voice/recognise.py --free FILE.ogg [...]   the same with no grammar (free decoding)
"""

import subprocess
import sys
import tempfile
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import audio  # noqa: E402

MODEL = Path("/usr/share/pocketsphinx/model/en-us")
ENGINE = "pocketsphinx 0.8 (en-us model)"

# Keyed like the clips; the English word and the words a listener could take it for. Homophones
# of the word itself (read, blew, wight) are left out: hearing them is hearing the word.
LOOK_ALIKES = {
    "crvena": ("red", ["bread", "bed", "wed", "rid", "bred", "fred"]),
    "plava": ("blue", ["glue", "through", "flew", "boo"]),
    "zelena": ("green", ["grain", "grin", "clean", "queen", "cream"]),
    "zuta": ("yellow", ["jello", "hello", "fellow", "mellow"]),
    "narancasta": ("orange", ["arrange", "porridge", "range"]),
    "ruzicasta": ("pink", ["ink", "think", "pig", "bink", "link"]),
    "bijela": ("white", ["wide", "why", "wait", "light", "quite"]),
}

# The praise phrases, heard against a grammar of their own so the colour words' record stays as it was measured.
PRAISE_LOOK_ALIKES = {
    "bravo": ("well done", ["well", "one", "we'll run", "well dumb", "will run"]),
    "odlicno": ("awesome", ["possum", "blossom", "awe", "often", "autumn", "handsome"]),
    "tako": ("yes", ["yet", "yeah", "less", "guess", "jess"]),
    "uspjelo": ("you did it", ["you did", "who did it", "you eat it", "do it", "you did that"]),
}

# (tempo factor, gain in dB): the clip as made, a little slower and faster, and quieter.
VARIANTS = [(t, g) for t in (0.9, 1.0, 1.1) for g in (0.0, -12.0, -24.0)]


def table(key):
    """The look-alike table a clip is heard against: the colour words', or the praise's."""
    return PRAISE_LOOK_ALIKES if key in PRAISE_LOOK_ALIKES else LOOK_ALIKES


def grammar(alikes_table=LOOK_ALIKES):
    words = sorted({w for word, alikes in alikes_table.values() for w in [word, *alikes]})
    return "#JSGF V1.0;\ngrammar colour;\npublic <word> = " + " | ".join(words) + ";\n"


def heard(path, alikes_table=LOOK_ALIKES):
    """The words heard in each variant of the clip, in the order of VARIANTS ("" for nothing)."""
    with tempfile.TemporaryDirectory(prefix="duga-asr-") as tmp:
        gram = Path(tmp) / "colour.gram"
        gram.write_text(grammar(alikes_table), "utf-8")
        return decode(path, ["-jsgf", str(gram)], VARIANTS)


def heard_free(path, variants=VARIANTS):
    """What the recogniser hears with no grammar: its general US English language model, free to
    take the clip for any of its 130,000 words or for several. A clip heard right here is heard
    without being told what it could be."""
    return decode(path, ["-lm", str(MODEL / "en-us.lm.bin")], variants)


def decode(path, language, variants):
    if not (MODEL / "en-us").is_dir():
        raise RuntimeError("the recogniser's model is missing: apt-get install pocketsphinx "
                           "pocketsphinx-en-us")
    with tempfile.TemporaryDirectory(prefix="duga-asr-") as tmp:
        wav = Path(tmp) / "clip.wav"
        out = []
        for tempo, gain in variants:
            # The recogniser's model is 16 kHz; silence around the word, as a listener has it.
            audio.run(["sox", "-R", str(path), "-r", "16000", "-b", "16", "-c", "1", str(wav),
                       "tempo", "-s", str(tempo), "gain", str(gain), "pad", "0.3", "0.3"])
            res = subprocess.run(
                ["pocketsphinx_continuous", "-infile", str(wav), *language,
                 "-dict", str(MODEL / "cmudict-en-us.dict"), "-hmm", str(MODEL / "en-us"),
                 # Synthesised silence is digital zero, which no microphone gives; the model
                 # expects a noise floor. Dither adds one, with a fixed seed so runs repeat.
                 "-dither", "yes", "-seed", "1", "-logfn", "/dev/null"],
                capture_output=True, text=True)
            if res.returncode != 0:
                raise RuntimeError(f"pocketsphinx failed: {res.stderr.strip()[-300:]}")
            out.append(" ".join(res.stdout.split()))
    return out


def result(path, key):
    """Manifest record of the check: what was heard in each variant (in the order of VARIANTS)
    and whether every one was the clip's own word."""
    alikes = table(key)
    word = alikes[key][0]
    got = heard(path, alikes)
    return {"engine": ENGINE, "heard": got, "passed": all(h == word for h in got)}


def main():
    free = sys.argv[1:2] == ["--free"]
    for p in sys.argv[1 + free:]:
        got = heard_free(p) if free else heard(p, table(Path(p).stem))
        print(f"{p}: {' / '.join(h or '-' for h in got)}")


if __name__ == "__main__":
    main()
