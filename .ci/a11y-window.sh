#!/usr/bin/env bash
# Holds the game's own accessibility audit against real screenshots: a few screens in a real window under a
# virtual X server, in both window shapes. Each `shot` is compared with the frame's draw list (the report's
# a11y.pixels): most of the window must look as the draw list composites it, and every text must reach its
# contrast on the real pixels; the audit itself must find nothing under WCAG 2.2 AA.
set -euo pipefail

cd "$(dirname "$0")/.."
OUT="${OUT:-$(mktemp -d)}"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT"
export DEBIAN_FRONTEND=noninteractive

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
    echo "a11y-window: installing ${need[*]}"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

for shape in 1280x720 720x1280; do
    cat > "$TMP/walk-$shape.txt" <<SCRIPT
wait-scene MainMenu 30
wait-visible @Theme_Numeros 10
wait 2
key Tab
wait 0.5
shot $OUT/$shape-menu.png
click @SettingsButton
wait 1.5
shot $OUT/$shape-settings.png
click @CloseButton
wait 1
click @ParentsButton
wait 1.5
shot $OUT/$shape-gate.png
key 1
key 9
key 8
key 5
wait 1.5
shot $OUT/$shape-parents.png
click @CloseButton
wait 1
click @Theme_Numeros
wait-scene "GAME Numeros" 20
wait-visible @Piece0 10
drag @Piece0 @Slot0
drag @Piece1 @Slot1
drag @Piece2 @Slot2
wait 2.5
key Right
wait 0.5
shot $OUT/$shape-bubbles.png
SCRIPT
    if ! xvfb-run -a -s "-screen 0 1920x1400x24" \
            dotnet run --no-build --project src/Bublo -- --window "$shape" --consent-region not-eea --language EN \
            --script "$TMP/walk-$shape.txt" --report "$OUT/a11y-$shape.json" --data-dir "$TMP/data-$shape"; then
        echo "a11y-window: FAILED (the $shape walk did not end with 0; see $OUT/a11y-$shape.json)" >&2
        exit 1
    fi
    if ! python3 - "$OUT/a11y-$shape.json" <<'PY'
import json, sys
report = json.load(open(sys.argv[1]))
a11y = report["a11y"]
checks = a11y.get("pixels", [])
bad = []
if len(checks) < 5:
    bad.append(f"only {len(checks)} screenshots were checked")
for c in checks:
    if c["agree_share"] < 0.9:
        bad.append(f"{c['file']}: only {c['agree_share']:.0%} of the window looks as the draw list composites it")
    if c["texts"] == 0 or c["texts_passing"] < c["texts"]:
        bad.append(f"{c['file']}: {c['texts_passing']} of {c['texts']} texts pass on the real pixels: {c['failing']}")
    print(f"a11y-window: {c['file']}: {c['agree_share']:.1%} as drawn, {c['texts_passing']}/{c['texts']} texts pass on the pixels")
if a11y["failures"]:
    bad.append(f"the audit of the last screen found {a11y['failures']} items under WCAG 2.2 AA")
for b in bad:
    print("a11y-window: FAILED " + b, file=sys.stderr)
sys.exit(1 if bad else 0)
PY
    then
        exit 1
    fi
done
echo "a11y-window: OK ($OUT)"
