#!/usr/bin/env python3
"""Spoken prompts of the framework's popups, one folder per language.

Makes assets/LocalizedAudios/<Language>/<path>.ogg for every prompt below, speaking
the prompt's text from assets/texts/Texts.csv, then refreshes the key list
(load_audio_paths.py). Needs espeak-ng and sox (libsox-fmt-all) at build time
only; the game just loads the OGG files.

Rerun from the repository root:  python3 tools/localization/gen_localized_audios.py
Any failure exits non-zero.
"""
import csv
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
TEXTS = os.path.join(ROOT, "assets", "texts", "Texts.csv")
OUT = os.path.join(ROOT, "assets", "LocalizedAudios")

# audio path inside each language folder -> text code it speaks
PROMPTS = {
    "popups/rate_prompt.ogg": "RatePopup_Title",
}

# espeak voice, speed (wpm), pitch (0-99): a female variant, slow and high, friendly to small children
VOICE = {
    "English":    ("en-us+f3", 135, 72),
    "Spanish":    ("es+f3",    135, 70),
    "French":     ("fr-fr+f3", 135, 70),
    "Portuguese": ("pt-br+f3", 135, 70),
    "Italian":    ("it+f3",    135, 70),
    "German":     ("de+f3",    135, 70),
    "Russian":    ("ru+f3",    130, 70),
}

RATE = 22050


def read_texts():
    with open(TEXTS, encoding="utf-8", newline="") as f:
        return {row["Code"]: row for row in csv.DictReader(f)}


def render(lang, text, dst, tmpdir):
    voice, speed, pitch = VOICE[lang]
    wav = os.path.join(tmpdir, "raw.wav")
    clean = os.path.join(tmpdir, "clean.wav")
    subprocess.run(["espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-g", "2", "-w", wav, text],
                   check=True, capture_output=True)
    if os.path.getsize(wav) < 2000:
        raise RuntimeError(f"espeak produced almost nothing for {lang}: {text!r}")
    # trim the silence at both ends, soften the buzz, level it
    subprocess.run(["sox", "-R", wav, "-r", str(RATE), "-c", "1", clean,
                    "silence", "1", "0.01", "-45d", "reverse", "silence", "1", "0.01", "-45d", "reverse",
                    "highpass", "90", "lowpass", "7000", "pad", "0.02", "0.12",
                    "compand", "0.002,0.08", "6:-60,-60,-40,-30,-25,-17,-10,-10,0,-7", "0", "-90", "0.002",
                    "gain", "-n", "-3"], check=True, capture_output=True)
    os.makedirs(os.path.dirname(dst), exist_ok=True)
    subprocess.run(["sox", "-R", clean, "-C", "3", dst, "fade", "t", "0.01", "-0", "0.06"], check=True, capture_output=True)


def main():
    texts = read_texts()
    with tempfile.TemporaryDirectory() as tmp:
        for path, code in PROMPTS.items():
            row = texts.get(code)
            if row is None:
                sys.exit(f"no text {code} in {TEXTS}")
            for lang in VOICE:
                text = (row.get(lang) or "").replace("\\n", " ").strip()
                if not text:
                    sys.exit(f"no {lang} text for {code}")
                dst = os.path.join(OUT, lang, path)
                render(lang, text, dst, tmp)
                print(f"{os.path.relpath(dst, ROOT)}  {text}")
    subprocess.run([sys.executable, os.path.join(HERE, "load_audio_paths.py")], check=True)


if __name__ == "__main__":
    main()
