"""Animal recordings taken from Debian game-data packages whose licences allow redistribution.

The packages are downloaded with `apt-get download` into a cache folder and only the needed
files are unpacked; nothing is installed. Each clip is cleaned up (old 8-bit recordings have
a noise floor between calls) and trimmed.
"""

import glob
import os
import subprocess

import dsp

PEKKA = 'pekka-kana-2-data'
PEKKA_DIR = 'usr/share/games/pekka-kana-2/data/sprites/'
PEKKA_LICENCE = 'BSD-2-Clause'
PEKKA_NOTICE = ('Copyright 2003 Janne Kivilahti (Piste Gamez); 2010 Samuli Tuomola; '
                '2016-2019 Danilo Lemos; 2018-2020 Carlos Donizete Froes')

GLEST = 'megaglest-data'
GLEST_DIR = 'usr/share/games/megaglest/techs/megapack/'
GLEST_LICENCE = 'CC-BY-SA-3.0'


class Source:
    def __init__(self, package, member, licence, attribution):
        self.package, self.member = package, member
        self.licence, self.attribution = licence, attribution


SOURCES = {
    'kokos': Source(PEKKA, PEKKA_DIR + 'hen.wav', PEKKA_LICENCE, PEKKA_NOTICE),
    'pile': Source(PEKKA, PEKKA_DIR + 'chick.wav', PEKKA_LICENCE, PEKKA_NOTICE),
    'svinja': Source(GLEST, GLEST_DIR + 'commondata/sounds/pig_ack3.wav', GLEST_LICENCE,
                     'Copyright 2001-2008 The Glest Team, 2008-2017 The MegaGlest Team '
                     '(megaglest-data); trimmed, filtered and loudness-normalised for Duga'),
    'ovca': Source(GLEST, GLEST_DIR + 'factions/persian/units/sheep/sounds/sheep5.wav', GLEST_LICENCE,
                   'Copyright 2010-2011 Titus Tscharntke and Philipp Tscharntke, Persian faction of '
                   'MegaGlest (megaglest-data); filtered and loudness-normalised for Duga'),
}


def _deb(cache, package):
    found = sorted(glob.glob(os.path.join(cache, package + '_*.deb')))
    if not found:
        subprocess.run(['apt-get', 'download', package], cwd=cache, check=True)
        found = sorted(glob.glob(os.path.join(cache, package + '_*.deb')))
    return found[-1]


def fetch(cache, source):
    """Returns (local path of the unpacked file, package version)."""
    os.makedirs(cache, exist_ok=True)
    deb = _deb(cache, source.package)
    version = subprocess.run(['dpkg-deb', '-f', deb, 'Version'], check=True,
                             capture_output=True).stdout.decode().strip()
    root = os.path.join(cache, '%s_%s' % (source.package, version))
    path = os.path.join(root, source.member)
    if not os.path.exists(path):
        os.makedirs(root, exist_ok=True)
        # Unpack just the one file (megaglest-data alone is 400 MB unpacked).
        tar = subprocess.Popen(['dpkg-deb', '--fsys-tarfile', deb], stdout=subprocess.PIPE)
        subprocess.run(['tar', '-x', '-C', root, './' + source.member], stdin=tar.stdout, check=True)
        tar.stdout.close()
        tar.wait()
    return path, version


def hen(path):
    # Four clucks; 8-bit, 22 kHz. High-pass removes its DC offset, the gate its hiss.
    x = dsp.read_audio(path, ['highpass', '120', 'lowpass', '7000', 'lowpass', '7500'])
    x = dsp.gate(x, -30.0, floor_db=-35.0, release=0.03)
    return dsp.fade(dsp.trim(x, -45.0, keep_lead=0.01, keep_tail=0.05), 0.004, 0.04)


def chick(path):
    # Two peeps falling from about 5.5 to 2.5 kHz; the lowpass takes off the brittle top.
    x = dsp.read_audio(path, ['highpass', '300', 'lowpass', '7000', 'lowpass', '7500'])
    x = dsp.gate(x, -30.0, floor_db=-35.0, release=0.03)
    return dsp.fade(dsp.trim(x, -45.0, keep_lead=0.01, keep_tail=0.05), 0.004, 0.04)


def pig(path):
    # Three short grunts; a quiet 16-bit recording, so the gain brings up its noise floor.
    x = dsp.read_audio(path, ['highpass', '70', 'lowpass', '5000', 'lowpass', '5500'])
    x = dsp.gate(x, -28.0, floor_db=-35.0, release=0.04)
    return dsp.fade(dsp.trim(x, -45.0, keep_lead=0.01, keep_tail=0.05), 0.004, 0.05)


def sheep(path):
    # One "baa" from an 8-bit stereo file: summed to mono, DC removed, the hiss band at
    # 10-11 kHz and the 8-bit noise cut away.
    x = dsp.read_audio(path, ['highpass', '90', 'lowpass', '5500', 'lowpass', '6500'])
    x = dsp.gate(x, -32.0, floor_db=-35.0, release=0.05)
    return dsp.fade(dsp.trim(x, -45.0, keep_lead=0.01, keep_tail=0.05), 0.005, 0.08)


MAKERS = {'kokos': hen, 'pile': chick, 'svinja': pig, 'ovca': sheep}
