#!/usr/bin/env python3
"""Prints the voice lines to speak, one a line: Language|key|espeak-ng voice|text.
usage: voice_lines.py VOICES_FILE CONTENT_DIR
Every row whose key starts with "voice_" in the localisation sheets (named by Resources/LocalizationSettings.json),
in every language of VOICES_FILE, from that language's column; an empty cell is left out."""
import csv, json, os, sys

voices_file, content = sys.argv[1], sys.argv[2]
voices = []
for line in open(voices_file, encoding="utf-8"):
    line = line.strip()
    if not line or line.startswith("#"):
        continue
    language, voice = (part.strip() for part in line.split("|"))
    voices.append((language, voice))

settings = json.load(open(os.path.join(content, "Resources", "LocalizationSettings.json"), encoding="utf-8-sig"))
for sheet in settings["Sheets"]:
    with open(os.path.join(content, sheet["TextAsset"]), encoding="utf-8-sig", newline="") as f:
        for row in csv.DictReader(f):
            key = (row.get("Key") or "").strip()
            if not key.startswith("voice_"):
                continue
            for language, voice in voices:
                text = " ".join((row.get(language) or "").split())
                if text:
                    print("%s|%s|%s|%s" % (language, key, voice, text))
