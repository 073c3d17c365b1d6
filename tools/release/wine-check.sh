#!/usr/bin/env bash
# Proves the Windows build without Windows: publishes win-x64 and runs the same tour as the Linux build
# (every scene headless, then the window with screenshots under Xvfb) through Wine. Installs wine64 and xvfb
# when they are missing (Debian/Ubuntu). tools/release/wine-check.sh [--no-publish]
set -euo pipefail
cd "$(dirname "$0")/../.."
export DEBIAN_FRONTEND=noninteractive

need=()
[ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null 2>&1 || need+=(wine64)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
if [ ${#need[@]} -gt 0 ]; then
  echo "wine-check: installing ${need[*]}"
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
# Debian installs the 64-bit loader outside PATH
wine="$(command -v wine64 || echo /usr/lib/wine/wine64)"

[ "${1:-}" = "--no-publish" ] || bash tools/release/publish.sh win-x64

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
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '"$1" wineboot --init >/dev/null 2>&1; bash tools/release/tour.sh publish/win-x64/Bublo.exe "$1"' _ "$wine"
