#!/usr/bin/env bash
# Regenerates the application icon's PNG (window icon) and ICO (Windows program icon) from assets/icon/bublo.svg
# with the game's SVG library (tools/svgpng; needs the .NET SDK).
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root/assets/icon"
dotnet run --project "$root/tools/svgpng" -v q -- icon bublo.svg bublo.png bublo.ico
