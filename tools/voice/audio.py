"""Small audio helpers shared by the voice generator and its checks.

Only the standard library plus the sox, ffmpeg and oggenc programs: the clips are short, so plain
Python loops are fast enough, and nothing here depends on a Python package being installed.
"""

import array
import math
import re
import subprocess

RATE = 44100


def run(cmd, **kw):
    """Runs a program and fails loudly, with its own error text, when it fails."""
    res = subprocess.run(cmd, capture_output=True, **kw)
    if res.returncode != 0:
        err = res.stderr.decode("utf-8", "replace") if isinstance(res.stderr, bytes) else res.stderr
        raise RuntimeError(f"{cmd[0]} failed ({res.returncode}): {err.strip()}")
    return res


def read(path, rate=RATE, effects=()):
    """Decodes any file sox can read to mono float samples at `rate`, after optional sox effects."""
    cmd = ["sox", "-R", str(path), "-t", "f32", "-c", "1", "-r", str(rate), "-"]
    cmd += list(effects)
    out = run(cmd).stdout
    samples = array.array("f")
    samples.frombytes(out)
    return samples


def write_wav(samples, path, rate=RATE):
    """Writes mono float samples as a 32-bit float WAV (oggenc reads it without requantising)."""
    raw = array.array("f", samples).tobytes()
    run(["sox", "-R", "-t", "f32", "-c", "1", "-r", str(rate), "-", "-e", "floating-point",
         "-b", "32", str(path)], input=raw)


def db(x):
    return 20.0 * math.log10(x) if x > 0 else float("-inf")


def peak(samples):
    return max((abs(s) for s in samples), default=0.0)


def frame_rms(samples, rate, frame_s):
    n = max(1, int(rate * frame_s))
    out = []
    for i in range(0, len(samples) - n + 1, n):
        chunk = samples[i:i + n]
        out.append(math.sqrt(sum(s * s for s in chunk) / n))
    return out, n


def loudness(path, loops=3):
    """Integrated loudness (LUFS) and true peak (dBTP) of a clip played `loops` times in a row.

    A single word is shorter than or close to the 400 ms gating block, so it is measured looped,
    the way the loudness of a short effect is usually judged.
    """
    # sox decodes and repeats (ffmpeg's own input looping is not reliable for Ogg files).
    looped = run(["sox", "-R", str(path), "-t", "wav", "-e", "floating-point", "-b", "32", "-",
                  "repeat", str(loops - 1)]).stdout
    res = subprocess.run(["ffmpeg", "-hide_banner", "-nostats", "-f", "wav", "-i", "-",
                          "-af", "ebur128=peak=true", "-f", "null", "-"],
                         input=looped, capture_output=True)
    log = res.stderr.decode("utf-8", "replace")
    if res.returncode != 0:
        raise RuntimeError(f"ffmpeg failed: {log.strip()[-500:]}")
    summary = log[log.rfind("Summary:"):]
    lufs = re.search(r"I:\s+(-?[\d.]+|-inf) LUFS", summary)
    tp = re.search(r"Peak:\s+(-?[\d.]+|-inf) dBFS", summary)
    if not lufs or not tp:
        raise RuntimeError(f"no loudness summary for {path}")
    return float(lufs.group(1)), float(tp.group(1))
