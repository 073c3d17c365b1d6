#!/usr/bin/env bash
# Wraps a macOS build into "Bublo Pop.app" and zips it: tools/release/mac-bundle.sh BUILD_DIR ICNS VERSION ZIP
#   Contents/Info.plist         the bundle's name, identifier, version, program and icon
#   Contents/MacOS/             the program, the .NET runtime and the native libraries (everything but assets/)
#   Contents/Resources/         bublo.icns and assets/ (the program looks for it there when it runs in a bundle)
# The player's data folder is ~/Library/Application Support/BubloPop, outside the bundle.
set -euo pipefail
build="$1"; icns="$2"; version="$3"; zip_out="$4"
[ -f "$build/Bublo" ] || { echo "mac-bundle: no program in $build"; exit 1; }
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "mac-bundle: '$version' is not a version"; exit 1; }
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
app="$stage/Bublo Pop.app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
(cd "$build" && find . -mindepth 1 -maxdepth 1 ! -name assets -exec cp -a {} "$app/Contents/MacOS/" \;)
[ -d "$build/assets" ] && cp -a "$build/assets" "$app/Contents/Resources/"
cp "$icns" "$app/Contents/Resources/bublo.icns"
chmod 0755 "$app/Contents/MacOS/Bublo"
printf 'APPL????' > "$app/Contents/PkgInfo"
cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Bublo Pop</string>
  <key>CFBundleExecutable</key><string>Bublo</string>
  <key>CFBundleIconFile</key><string>bublo.icns</string>
  <key>CFBundleIdentifier</key><string>com.kivoro.bublopop</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleLocalizations</key>
  <array><string>en</string><string>es</string><string>fr</string><string>pt</string><string>it</string><string>de</string><string>ru</string></array>
  <key>CFBundleName</key><string>Bublo Pop</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleSignature</key><string>????</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
  <key>LSMinimumSystemVersion</key><string>13.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>NSHumanReadableCopyright</key><string>Kivoro</string>
</dict>
</plist>
PLIST
mkdir -p "$(dirname "$zip_out")"
zip_abs="$(cd "$(dirname "$zip_out")" && pwd)/$(basename "$zip_out")"
rm -f "$zip_abs"
# -y keeps symbolic links as links; the program's execute bit goes into the archive
(cd "$stage" && zip -qry -9 "$zip_abs" "Bublo Pop.app")
