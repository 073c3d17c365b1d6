#!/usr/bin/env bash
# Proves the Windows build without Windows: publishes win-x64 and runs the same tour as the Linux build
# (every scene headless, then the window with screenshots under Xvfb) through Wine, then the window on a screen
# smaller than it asks for (tools/release/wine-window.sh: its picture against the Linux build's, instant clicks).
# Installs wine64, xvfb and xdotool when they are missing (Debian/Ubuntu). tools/release/wine-check.sh [--no-publish]
set -euo pipefail
cd "$(dirname "$0")/../.."
export DEBIAN_FRONTEND=noninteractive

need=()
[ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null 2>&1 || need+=(wine64)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
if [ ${#need[@]} -gt 0 ]; then
  echo "wine-check: installing ${need[*]}"
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
# Debian installs the 64-bit loader outside PATH
wine="$(command -v wine64 || echo /usr/lib/wine/wine64)"

[ "${1:-}" = "--no-publish" ] || bash tools/release/publish.sh win-x64
# the reference picture comes from the Linux build
[ -x publish/linux-x64/Bublo ] || bash tools/release/publish.sh --no-tour linux-x64

# without this the runtime can die in a finalizer under Wine ("Internal CLR error")
export DOTNET_EnableWriteXorExecute=0
export WINEDEBUG=-all
# a fresh Wine prefix (about 700 MB) unless one is given; removed afterwards
if [ -z "${WINEPREFIX:-}" ]; then
  WINEPREFIX="$(mktemp -d)"
  trap '"$(dirname "$wine")/wineserver" -k >/dev/null 2>&1 || wineserver -k >/dev/null 2>&1 || true; rm -rf "$WINEPREFIX"' EXIT
fi
export WINEPREFIX
# one X server for the whole tour: a Wine server started without a display cannot open windows later
# a 1280x720 screen: the 1280x720 window with its title bar does not fit, and Wine makes its drawing area smaller
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '"$1" wineboot --init >/dev/null 2>&1
  bash tools/release/tour.sh publish/win-x64/Bublo.exe "$1" && bash tools/release/wine-window.sh "$1" publish/win-x64/Bublo.exe "$PWD/publish/linux-x64/Bublo"' _ "$wine"
