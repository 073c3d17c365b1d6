#!/usr/bin/env bash
# Regenerates the application icon's PNG (window icon) and ICO (Windows program icon) from assets/icon/bublo.svg.
# Needs rsvg-convert (librsvg2-bin) and ImageMagick's convert.
set -euo pipefail
cd "$(dirname "$0")/../../assets/icon"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
for s in 16 32 48 64 128 256; do rsvg-convert -w "$s" -h "$s" bublo.svg -o "$tmp/$s.png"; done
cp "$tmp/256.png" bublo.png
convert "$tmp/16.png" "$tmp/32.png" "$tmp/48.png" "$tmp/64.png" "$tmp/128.png" "$tmp/256.png" bublo.ico
