#!/usr/bin/env python3
"""Checks an unpacked Duga.app as macOS reads it, without a Mac: Info.plist is a valid property list with the keys
macOS needs (a bundle without NSMicrophoneUsageDescription is ended the moment it opens the microphone), the
program, the icon and the content sit where the bundle says, and every language's InfoPlist.strings parses and
translates the microphone sentence.

    check-bundle.py DUGA.APP VERSION
"""
import os
import plistlib
import re
import sys

LANGUAGES = ["hr", "pt", "en", "es", "fr", "hu"]
REQUIRED = ["CFBundleIdentifier", "CFBundleName", "CFBundleExecutable", "CFBundleIconFile", "CFBundlePackageType",
            "CFBundleShortVersionString", "CFBundleVersion", "CFBundleInfoDictionaryVersion",
            "CFBundleDevelopmentRegion", "LSMinimumSystemVersion", "NSMicrophoneUsageDescription"]
TRANSLATED = ["NSMicrophoneUsageDescription"]

# A .strings file in its text form: comments, and "key" = "value"; pairs whose strings may hold \" \\ \n \t
# and \Unnnn escapes.
TOKEN = re.compile(r'\s+|/\*.*?\*/|//[^\n]*|"((?:[^"\\]|\\.)*)"|(=)|(;)', re.S)
ESCAPES = {'"': '"', "\\": "\\", "n": "\n", "t": "\t", "r": "\r", "'": "'"}


def unescape(text):
    def one(m):
        e = m.group(1)
        if e[0] == "U":
            return chr(int(e[1:], 16))
        if e not in ESCAPES:
            raise ValueError(f"unknown escape \\{e}")
        return ESCAPES[e]
    return re.sub(r'\\(U[0-9A-Fa-f]{4}|.)', one, text)


def parse_strings(data):
    """The pairs of a .strings file; raises ValueError where macOS would not read it."""
    if data.startswith(b"\xff\xfe") or data.startswith(b"\xfe\xff"):
        text = data.decode("utf-16")
    else:
        text = data.decode("utf-8")
    parts, at = [], 0
    while at < len(text):
        m = TOKEN.match(text, at)
        if not m:
            line = text.count("\n", 0, at) + 1
            raise ValueError(f"line {line}: unexpected {text[at:at + 20]!r}")
        at = m.end()
        if m.group(1) is not None:
            parts.append(("s", unescape(m.group(1))))
        elif m.group(2):
            parts.append(("=", None))
        elif m.group(3):
            parts.append((";", None))
    pairs = {}
    for i in range(0, len(parts), 4):
        kinds = [k for k, _ in parts[i:i + 4]]
        if kinds != ["s", "=", "s", ";"]:
            raise ValueError(f"entry {i // 4 + 1} is not \"key\" = \"value\";")
        key, value = parts[i][1], parts[i + 2][1]
        if key in pairs:
            raise ValueError(f"{key} is given twice")
        pairs[key] = value
    return pairs


def check(app, version):
    problems = []
    contents = os.path.join(app, "Contents")
    with open(os.path.join(contents, "Info.plist"), "rb") as f:
        info = plistlib.load(f)
    if not isinstance(info, dict):
        return ["Info.plist is not a dictionary"]
    for key in REQUIRED:
        if not isinstance(info.get(key), str) or not info[key].strip():
            problems.append(f"Info.plist has no {key}")
    if problems:
        return problems
    if info["CFBundlePackageType"] != "APPL":
        problems.append("CFBundlePackageType is not APPL")
    if info["CFBundleShortVersionString"] != version:
        problems.append(f"CFBundleShortVersionString is {info['CFBundleShortVersionString']}, the build is {version}")
    program = os.path.join(contents, "MacOS", info["CFBundleExecutable"])
    if not os.path.isfile(program) or not os.access(program, os.X_OK):
        problems.append(f"the program {info['CFBundleExecutable']} is not an executable in Contents/MacOS")
    if not os.path.isfile(os.path.join(contents, "Resources", info["CFBundleIconFile"] + ".icns")):
        problems.append("the icon is not in Contents/Resources")
    resources = os.path.join(contents, "Resources", "content")
    for needed in ["strings/en.json", "fonts/Andika-Regular.ttf", "art/palette.json"]:
        if not os.path.isfile(os.path.join(resources, needed)):
            problems.append(f"Contents/Resources/content/{needed} is missing")
    if os.path.exists(os.path.join(contents, "MacOS", "content")):
        problems.append("the content is also in Contents/MacOS, where the app does not look for it")
    for lang in LANGUAGES:
        name = os.path.join(contents, "Resources", f"{lang}.lproj", "InfoPlist.strings")
        try:
            with open(name, "rb") as f:
                pairs = parse_strings(f.read())
        except (OSError, ValueError, UnicodeDecodeError) as e:
            problems.append(f"{lang}.lproj/InfoPlist.strings: {e}")
            continue
        for key in pairs:
            if key not in info:
                problems.append(f"{lang}.lproj/InfoPlist.strings translates {key}, which Info.plist does not have")
        for key in TRANSLATED:
            if not pairs.get(key, "").strip():
                problems.append(f"{lang}.lproj/InfoPlist.strings does not translate {key}")
            elif lang != "en" and pairs[key] == info[key]:
                problems.append(f"{lang}.lproj/InfoPlist.strings leaves {key} in English")
    return problems


if __name__ == "__main__":
    found = check(sys.argv[1], sys.argv[2])
    for p in found:
        print(f"package check: FAILED: Duga.app: {p}", file=sys.stderr)
    sys.exit(1 if found else 0)
