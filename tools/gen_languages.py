#!/usr/bin/env python3
"""Writes assets/Languages/<CODE>.json, the per-language voice content the game loads,
from the voice table assets/content/voices.json. Rerun after regenerating the voices:
    python3 tools/gen_languages.py
"""
import json
import pathlib
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
ASSETS = ROOT / "assets"


def main() -> int:
    table = json.loads((ASSETS / "content" / "voices.json").read_text(encoding="utf-8"))
    out_dir = ASSETS / "Languages"
    out_dir.mkdir(exist_ok=True)
    missing = []
    for lang in table["languages"]:
        def fill(path: str) -> str:
            p = path.replace("{LANG}", lang)
            if not (ASSETS / p).exists():
                missing.append(p)
            return p
        doc = {
            "languageCode": lang,
            "themeNames": {t: fill(v["name"]) for t, v in table["themes"].items()},
            "pictures": {t: [fill(p) for p in v["pictures"]] for t, v in table["themes"].items()},
            "cheers": [fill(p) for p in table["cheers"]],
        }
        (out_dir / f"{lang}.json").write_text(json.dumps(doc, ensure_ascii=False, indent=2) + "\n", encoding="utf-8")
    if missing:
        print("missing clips:\n  " + "\n  ".join(missing), file=sys.stderr)
        return 1
    print(f"wrote {len(table['languages'])} language files to {out_dir}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
