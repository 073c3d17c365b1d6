#!/usr/bin/env bash
# Proves the Windows installer under Wine: a silent install (/S) as a user, the shortcuts and the entry among the
# installed apps, the installed game headless and in a window, a silent uninstall, and nothing left of it but
# the player's data folder. Installs wine64, xvfb and xauth when missing.
# tools/release/nsis-check.sh [publish/BubloPop-<version>-setup.exe]
set -euo pipefail
cd "$(dirname "$0")/../.."
export DEBIAN_FRONTEND=noninteractive
version="$(dotnet msbuild src/Bublo/Bublo.csproj -getProperty:Version -nologo | tr -d '[:space:]')"
setup="${1:-publish/BubloPop-${version}-setup.exe}"
[ -f "$setup" ] || { echo "nsis-check: no $setup (run tools/release/package.sh nsis)"; exit 1; }
setup="$(cd "$(dirname "$setup")" && pwd)/$(basename "$setup")"

need=()
[ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null 2>&1 || need+=(wine64)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
if [ ${#need[@]} -gt 0 ]; then
  echo "nsis-check: installing ${need[*]}"
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
wine="$(command -v wine64 || echo /usr/lib/wine/wine64)"
export DOTNET_EnableWriteXorExecute=0 WINEDEBUG=-all
# a fresh prefix: a user's machine with nothing of the game on it
work="$(mktemp -d)"
export WINEPREFIX="$work/prefix" CYCLE_WORK="$work"
trap '"$(dirname "$wine")/wineserver" -k >/dev/null 2>&1 || wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
xvfb-run -a -s "-screen 0 1280x720x24" bash tools/release/nsis-cycle.sh "$wine" "$setup" "$version"
