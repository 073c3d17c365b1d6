#!/usr/bin/env python3
"""'Load Audio Paths': lists the localized clips of the default language.

Walks assets/<root>/LocalizedAudios/<default language>/ for the allowed file
extensions and writes assets/LocalizedAudios/AudioPaths.json: "keys" (each
file's name without extension) and "paths" (its path inside a language
folder), sorted by path so the order is stable. LocalizedAudios reads it when
its scene set no keys. A key found twice is an error: keys must be unique.

Rerun from the repository root after adding or removing clips:
    python3 tools/localization/load_audio_paths.py [--default English] [--extensions "mp3, ogg"] [--root ""]
"""
import argparse
import json
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--default", default="English", help="language folder every clip exists in")
    ap.add_argument("--extensions", default="mp3, ogg", help="allowed file types, comma separated")
    ap.add_argument("--root", default="", help="game assets folder the clips are localized in")
    ap.add_argument("--folder", default="LocalizedAudios")
    args = ap.parse_args()

    exts = {"." + e.strip().lstrip(".").lower() for e in args.extensions.split(",") if e.strip()}
    base = os.path.join(ROOT, "assets", args.root, args.folder)
    lang_dir = os.path.join(base, args.default)
    if not os.path.isdir(lang_dir):
        sys.exit(f"no folder {lang_dir}")

    paths = []
    for dirpath, dirnames, filenames in os.walk(lang_dir):
        dirnames.sort()
        for name in filenames:
            if os.path.splitext(name)[1].lower() in exts:
                paths.append(os.path.relpath(os.path.join(dirpath, name), lang_dir).replace(os.sep, "/"))
    paths.sort()
    keys = [os.path.splitext(os.path.basename(p))[0] for p in paths]
    dupes = sorted({k for k in keys if keys.count(k) > 1})
    if dupes:
        sys.exit("keys found twice: " + ", ".join(dupes))

    out = os.path.join(base, "AudioPaths.json")
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        json.dump({"keys": keys, "paths": paths}, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print(f"{os.path.relpath(out, ROOT)}: {len(keys)} clips of {args.default}")


if __name__ == "__main__":
    main()
