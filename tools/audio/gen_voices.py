#!/usr/bin/env python3
"""Mascot voice lines: every row of lines.csv spoken in the eight game languages.

Makes assets/voices/<LANG>/<key>.ogg (mono 22050 Hz Vorbis) and
assets/content/voices.json. Needs espeak-ng and sox (with libsox-fmt-all) at
build time only; the game just loads the OGG files.

Rerun from the repository root:  python3 tools/audio/gen_voices.py
Options: --lang FR (one language only), --jobs N.
Everything is regenerated from the CSV; any failure exits non-zero.
"""
import argparse
import concurrent.futures
import csv
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
LINES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "lines.csv")
VOICES_DIR = os.path.join(ROOT, "assets", "voices")
CONTENT_JSON = os.path.join(ROOT, "assets", "content", "voices.json")

LANGS = ["EN", "ES", "ESL", "FR", "PT", "IT", "DE", "RU"]
THEMES = ["Numeros", "Letras", "Formas", "Actividades", "Animales", "Espacio", "Yummy", "MisFotos"]
PICTURES_PER_THEME = 6
CHEERS = 5

# espeak voice, speed (wpm), pitch (0-99), word gap (10 ms units).
# A female variant, a bit slow and high, so it sounds friendly to small children.
VOICE = {
    "EN":  ("en-us+f3",  140, 72, 2),
    "ES":  ("es+f3",     140, 70, 2),
    "ESL": ("es-419+f3", 140, 70, 2),
    "FR":  ("fr-fr+f3",  140, 70, 2),
    "PT":  ("pt-br+f3",  140, 70, 2),
    "IT":  ("it+f3",     140, 70, 2),
    "DE":  ("de+f3",     140, 70, 2),
    "RU":  ("ru+f3",     135, 70, 2),
}

RATE = 22050
VORBIS_QUALITY = "3"


def sox_clean(src, dst):
    """Trim espeak's silence, soften the buzz, add a small room and level it."""
    return [
        "sox", "-R", src, "-r", str(RATE), "-c", "1", dst,
        # leading silence, then trailing silence via reverse
        "silence", "1", "0.01", "-45d", "reverse", "silence", "1", "0.01", "-45d", "reverse",
        "highpass", "90", "lowpass", "7000", "bass", "+2", "treble", "-2",
        "pad", "0.02", "0.12",
        "reverb", "12", "50", "40",
        "channels", "1",
        # gentle compression evens out loud vowels and soft consonants
        "compand", "0.002,0.08", "6:-60,-60,-40,-30,-25,-17,-10,-10,0,-7", "0", "-90", "0.002",
        "gain", "-n", "-3",
    ]


def sox_encode(src, dst):
    # a separate pass: fade needs the length, which the silence trim hides
    return ["sox", "-R", src, "-C", VORBIS_QUALITY, dst, "fade", "t", "0.01", "-0", "0.06"]


def render(lang, key, text, tmpdir):
    voice, speed, pitch, gap = VOICE[lang]
    wav = os.path.join(tmpdir, f"{lang}_{key}.wav")
    out_dir = os.path.join(VOICES_DIR, lang)
    dst = os.path.join(out_dir, key + ".ogg")
    subprocess.run(
        ["espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch),
         "-g", str(gap), "-w", wav, text],
        check=True, capture_output=True)
    if os.path.getsize(wav) < 2000:
        raise RuntimeError(f"espeak produced almost nothing for {lang}/{key}: {text!r}")
    clean = wav[:-4] + "_clean.wav"
    subprocess.run(sox_clean(wav, clean), check=True, capture_output=True)
    subprocess.run(sox_encode(clean, dst), check=True, capture_output=True)
    os.remove(wav)
    os.remove(clean)
    return dst


def read_lines():
    with open(LINES, encoding="utf-8", newline="") as f:
        rows = list(csv.DictReader(f))
    keys = [r["key"] for r in rows]
    expected = [f"theme_{t}" for t in THEMES]
    expected += [f"{t}_{i}" for t in THEMES for i in range(PICTURES_PER_THEME)]
    expected += [f"cheer_{i}" for i in range(CHEERS)]
    expected += ["rest_time"]
    missing = [k for k in expected if k not in keys]
    if missing:
        raise SystemExit(f"lines.csv lacks keys: {', '.join(missing)}")
    for r in rows:
        for lang in LANGS:
            if not (r.get(lang) or "").strip():
                raise SystemExit(f"lines.csv: empty {lang} text for {r['key']}")
    return rows


def write_manifest(rows):
    keys = {r["key"] for r in rows}
    manifest = {
        "languages": LANGS,
        "themes": {
            t: {
                "name": f"voices/{{LANG}}/theme_{t}.ogg",
                "pictures": [f"voices/{{LANG}}/{t}_{i}.ogg" for i in range(PICTURES_PER_THEME)],
            }
            for t in THEMES
        },
        "cheers": [f"voices/{{LANG}}/{k}.ogg" for k in sorted(
            (k for k in keys if k.startswith("cheer_")), key=lambda k: int(k.split("_")[1]))],
        # the rest scene's line, said when the daily play limit is reached
        "rest": "voices/{LANG}/rest_time.ogg",
    }
    os.makedirs(os.path.dirname(CONTENT_JSON), exist_ok=True)
    with open(CONTENT_JSON, "w", encoding="utf-8") as f:
        json.dump(manifest, f, indent=2, ensure_ascii=False)
        f.write("\n")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--lang", action="append", choices=LANGS)
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 4)
    args = ap.parse_args()
    for tool in ("espeak-ng", "sox"):
        if not shutil.which(tool):
            raise SystemExit(f"{tool} not found (apt-get install -y espeak-ng sox libsox-fmt-all)")

    rows = read_lines()
    langs = args.lang or LANGS
    for lang in langs:
        d = os.path.join(VOICES_DIR, lang)
        os.makedirs(d, exist_ok=True)
        # stale clips from removed keys must not linger
        for name in os.listdir(d):
            if name.endswith(".ogg"):
                os.remove(os.path.join(d, name))

    failures = 0
    with tempfile.TemporaryDirectory() as tmp, \
            concurrent.futures.ThreadPoolExecutor(max_workers=args.jobs) as pool:
        jobs = {pool.submit(render, lang, r["key"], r[lang].strip(), tmp): (lang, r["key"])
                for lang in langs for r in rows}
        for fut in concurrent.futures.as_completed(jobs):
            lang, key = jobs[fut]
            try:
                fut.result()
            except Exception as e:  # report every broken line, not just the first
                failures += 1
                if failures > 10:
                    continue
                detail = getattr(e, "stderr", b"") or b""
                print(f"FAIL {lang}/{key}: {str(e)[-200:]} {detail.decode(errors='replace').strip()}",
                      file=sys.stderr)
    write_manifest(rows)
    print(f"{len(jobs) - failures} clips in {', '.join(langs)}; manifest {CONTENT_JSON}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
