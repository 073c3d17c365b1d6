#!/usr/bin/env bash
# Opens the real game window under a virtual X server for a few frames and checks that a picture came out.
set -euo pipefail

cd "$(dirname "$0")/.."
OUT="${OUT:-$(mktemp -d)}"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT"
export DEBIAN_FRONTEND=noninteractive

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "smoke-window: installing xvfb"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends xvfb xauth >/dev/null
fi

rm -f "$OUT/smoke.png"
if ! xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet run --project src/Bublo -- --frames 120 --screenshot "$OUT/smoke.png" --data-dir "$TMP"; then
    echo "smoke-window: FAILED (the game exited with an error)" >&2
    exit 1
fi

if [ ! -s "$OUT/smoke.png" ]; then
    echo "smoke-window: FAILED (no screenshot at $OUT/smoke.png)" >&2
    exit 1
fi
if [ "$(head -c 8 "$OUT/smoke.png" | od -An -tx1 | tr -d ' \n')" != "89504e470d0a1a0a" ]; then
    echo "smoke-window: FAILED ($OUT/smoke.png is not a PNG)" >&2
    exit 1
fi
echo "smoke-window: OK ($OUT/smoke.png, $(stat -c %s "$OUT/smoke.png") bytes)"

# a scripted tap in the window goes through the same input queue as the mouse and opens the settings; the script
# names its region (a machine whose country is unknown would otherwise show the consent form over the menu)
cat > "$TMP/tap.txt" <<SCRIPT
wait-visible @SettingsButton 30
tap @SettingsButton
wait 1
shot $OUT/settings.png
SCRIPT
if ! xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet run --no-build --project src/Bublo -- --consent-region not-eea --script "$TMP/tap.txt" --report "$OUT/tap.json" --data-dir "$TMP/tap"; then
    echo "smoke-window: FAILED (the scripted tap run did not end with 0)" >&2
    exit 1
fi
if ! grep -A3 '"panels"' "$OUT/tap.json" | grep -q '"settings"'; then
    echo "smoke-window: FAILED (a scripted tap did not open the settings; see $OUT/tap.json)" >&2
    exit 1
fi
echo "smoke-window: scripted tap OK ($OUT/settings.png)"
