#!/usr/bin/env bash
# The window redraws only what changed between frames; with BUBLO_REDRAW_CHECK=1 it also draws every such frame
# whole into the same back buffer and logs an error for each pixel that differs. A scripted tour (menu, panels,
# store, resizes, drags) and a played run up to a celebration must end with every frame compared and none differing.
set -euo pipefail

cd "$(dirname "$0")/.."
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
export DEBIAN_FRONTEND=noninteractive

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "redraw-check: installing xvfb"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends xvfb xauth >/dev/null
fi

dotnet build src/Bublo -v q -nologo >/dev/null
failed=0
check() { # NAME ARGS...
    local name="$1"; shift
    local log="$TMP/$name.log"
    if ! BUBLO_REDRAW_CHECK=1 BUBLO_REDRAW_CHECK_DIR="$TMP/$name-diff" xvfb-run -a -s "-screen 0 1920x1440x24" \
            dotnet run --no-build --project src/Bublo -- --data-dir "$TMP/$name" --consent-region not-eea "$@" >"$log" 2>&1; then
        echo "redraw-check: $name FAILED (exit code)"; tail -n 5 "$log"; failed=1; return
    fi
    local summary
    summary="$(grep 'partial redraw check:' "$log" | tail -n 1 || true)"
    if grep -q 'partial redraw differs' "$log"; then
        echo "redraw-check: $name FAILED, a partly redrawn frame differs from the whole one:"
        grep 'partial redraw differs' "$log" | head -n 5; failed=1
    elif ! [[ "$summary" =~ check:\ ([0-9]+)\ partly ]] || [ "${BASH_REMATCH[1]}" -lt 50 ]; then
        echo "redraw-check: $name FAILED, too few partly redrawn frames were compared: ${summary:-no summary}"; failed=1
    else
        echo "redraw-check: $name ok (${summary#*check: })"
    fi
}

check tour --script .ci/redraw/tour.txt
check celebration --autoplay 3 --theme Numeros
[ "$failed" -eq 0 ] || exit 1
