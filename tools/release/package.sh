#!/usr/bin/env bash
# Packages for players, each as its system expects, written to publish/:
#   deb   bublo-pop_<version>_amd64.deb          (from the linux-x64 build)
#   nsis  BubloPop-<version>-setup.exe           (from the win-x64 build; a per-user NSIS installer)
#   mac   BubloPop-<version>-osx-<arch>.zip      (Bublo Pop.app for osx-x64 and osx-arm64)
# tools/release/package.sh [deb|nsis|mac ...] [--no-publish]   (default: all three; --no-publish packs the builds
# already in publish/<rid>/). The version is the Version property of Directory.Build.props. Installs the Debian
# tools it needs (dpkg-dev, nsis, icnsutils, zip) when they are missing.
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

kinds=()
publish=1
for a in "$@"; do
  case "$a" in
    deb|nsis|mac) kinds+=("$a") ;;
    --no-publish) publish=0 ;;
    *) echo "package: unknown argument '$a' (deb, nsis, mac, --no-publish)"; exit 2 ;;
  esac
done
[ ${#kinds[@]} -eq 0 ] && kinds=(deb nsis mac)
wants() { local k; for k in "${kinds[@]}"; do [ "$k" = "$1" ] && return 0; done; return 1; }

apt_install() { # PACKAGE... (only those missing)
  local missing=() p
  for p in "$@"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "package: installing ${missing[*]}"
  local sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

version="$(dotnet msbuild src/Bublo/Bublo.csproj -getProperty:Version -nologo | tr -d '[:space:]')"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package: no usable version in Directory.Build.props ('$version')"; exit 1; }
# the release date is the date of the commit being packaged, so a rebuild of it is the same package
release_date="$(git log -1 --format=%cs 2>/dev/null || date -u +%F)"
release_time="$(git log -1 --format=%ct 2>/dev/null || date -u +%s)"
export SOURCE_DATE_EPOCH="$release_time"
app_id=com.kivoro.bublopop
echo "package: Bublo Pop $version ($release_date): ${kinds[*]}"
mkdir -p publish
work="publish/pkg"
rm -rf "$work"
mkdir -p "$work"

build() { # RID: the self-contained build in publish/<rid>/, published unless --no-publish
  if [ "$publish" = 1 ]; then bash tools/release/publish.sh --no-tour "$1"; fi
  [ -x "publish/$1/Bublo" ] || [ -f "publish/$1/Bublo.exe" ] || { echo "package: no build in publish/$1"; exit 1; }
}

# PNGs of the application icon at the given sizes: icons/<size>.png under DIR
icons() { # DIR SIZE...
  local dir="$1"; shift
  mkdir -p "$dir"
  local s
  for s in "$@"; do printf '%s\t%s\t%s\t%s\n' "$root/assets/icon/bublo.svg" "$root/$dir/$s.png" "$s" "$s"; done \
    | dotnet run --project tools/svgpng -v q
}

subst() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" "$1"; }

if wants deb; then
  echo "== deb"
  apt_install dpkg-dev
  build linux-x64
  pkg="$work/deb"
  lib="$pkg/usr/lib/bublo-pop"
  mkdir -p "$lib" "$pkg/usr/games" "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" \
    "$pkg/usr/share/doc/bublo-pop" "$pkg/usr/share/man/man6" "$pkg/DEBIAN"
  cp -a publish/linux-x64/. "$lib/"
  # games live in /usr/games, which Debian puts on every user's PATH
  ln -s ../lib/bublo-pop/Bublo "$pkg/usr/games/bublo-pop"
  # the symbol tables only serve a debugger (the symbols archive has the managed ones); the exports stay
  find "$lib" -maxdepth 1 -type f -name '*.so' -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
  install -m 0644 tools/release/linux/$app_id.desktop "$pkg/usr/share/applications/"
  subst tools/release/linux/$app_id.metainfo.xml > "$pkg/usr/share/metainfo/$app_id.metainfo.xml"
  icons "$work/icons" 16 24 32 48 64 128 256 512
  for s in 16 24 32 48 64 128 256 512; do
    install -D -m 0644 "$work/icons/$s.png" "$pkg/usr/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
  done
  install -D -m 0644 assets/icon/bublo.svg "$pkg/usr/share/icons/hicolor/scalable/apps/$app_id.svg"
  install -m 0644 tools/release/linux/copyright "$pkg/usr/share/doc/bublo-pop/copyright"
  printf 'bublo-pop (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Kivoro <support@kivoro.com>  %s\n' \
    "$version" "$version" "$(date -u -R -d "@$release_time")" | gzip -9n > "$pkg/usr/share/doc/bublo-pop/changelog.gz"
  subst tools/release/linux/bublo-pop.6 | gzip -9n > "$pkg/usr/share/man/man6/bublo-pop.6.gz"
  # Debian's permissions: directories and programs 0755, everything else (shared libraries too) 0644
  find "$pkg" -type d -exec chmod 0755 {} +
  find "$pkg" -type f -exec chmod 0644 {} +
  chmod 0755 "$lib/Bublo"
  # versioned dependencies of what the programs link; the window, sound and text libraries are loaded at run time
  linked="$(cd "$work" && mkdir -p debian && printf 'Source: bublo-pop\n\nPackage: bublo-pop\nArchitecture: amd64\n' > debian/control \
    && dpkg-shlibdeps -O $(find deb/usr/lib/bublo-pop -maxdepth 1 -type f \( -name '*.so' -o -name Bublo \) | sed 's/^/-e/') 2>/dev/null \
    | sed -n 's/^shlibs:Depends=//p')"
  loaded="libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64, \
libicu72 | libicu74 | libicu76 | libicu78 | libicu71 | libicu70, libssl3 | libssl3t64"
  cat > "$pkg/DEBIAN/control" <<EOF
Package: bublo-pop
Version: $version
Architecture: amd64
Maintainer: Kivoro <support@kivoro.com>
Installed-Size: $(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
Depends: ${linked:+$linked, }$loaded
Section: games
Priority: optional
Homepage: https://www.kivoro.com/
Description: bubble-popper puzzles for young children
 A puzzle game for young children: the child picks one of seven themes, drags
 the pieces of each toy into their outlines and pops the bubbles that come out
 of it. Eight languages, spoken and written; plays with a mouse, a keyboard, a
 gamepad or one switch. A parents' area behind a year-of-birth keypad shows the
 week's play time and holds a daily rest timer.
 .
 The game is a self-contained build: it needs no .NET installation.
EOF
  install -D -m 0644 tools/release/linux/lintian-overrides "$pkg/usr/share/lintian/overrides/bublo-pop"
  (cd "$pkg" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  chmod 0644 "$pkg/DEBIAN/md5sums"
  deb="publish/bublo-pop_${version}_amd64.deb"
  rm -f "$deb"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
  echo "deb: $deb, $(du -m "$deb" | cut -f1) MB, installs $(($(du -sk --exclude=DEBIAN "$pkg" | cut -f1) / 1024)) MB"
fi

if wants nsis; then
  echo "== nsis"
  apt_install nsis
  build win-x64
  src="publish/win-x64"
  nsis="$work/nsis"
  mkdir -p "$nsis"
  # every file by name, in and out: the uninstaller removes what was installed and nothing else in the folder
  python3 - "$root/$src" "$nsis/files.nsh" "$nsis/unfiles.nsh" <<'PY'
import os, sys
src, files, unfiles = sys.argv[1:4]
esc = lambda p: p.replace("$", "$$")
dirs, out, un = [], [], []
for d, subdirs, names in sorted(os.walk(src)):
    subdirs.sort()
    rel = os.path.relpath(d, src)
    inst = "$INSTDIR" if rel == "." else "$INSTDIR\\" + esc(rel.replace("/", "\\"))
    if names:
        out.append(f'SetOutPath "{inst}"')
    for n in sorted(names):
        out.append(f'File "{esc(os.path.join(d, n))}"')
        un.append(f'Delete "{inst}\\{esc(n)}"')
    if rel != ".":
        dirs.append(inst)
out.append('SetOutPath "$INSTDIR"')
un += [f'RMDir "{d}"' for d in sorted(dirs, key=lambda p: -p.count("\\"))]
open(files, "w").write("\n".join(out) + "\n")
open(unfiles, "w").write("\n".join(un) + "\n")
PY
  setup="publish/BubloPop-${version}-setup.exe"
  rm -f "$setup"
  makensis -V2 -DVERSION="$version" -DFILES="$root/$nsis/files.nsh" -DUNFILES="$root/$nsis/unfiles.nsh" \
    -DOUTFILE="$root/$setup" -DICON="$root/assets/icon/bublo.ico" -DSIZE_KB="$(du -sk "$src" | cut -f1)" \
    tools/release/windows/bublo-pop.nsi
  echo "nsis: $setup, $(du -m "$setup" | cut -f1) MB"
fi

if wants mac; then
  echo "== mac"
  apt_install icnsutils zip
  icons "$work/mac-icons" 16 32 48 128 256 512
  png2icns "$work/bublo.icns" "$work/mac-icons/"{16,32,48,128,256,512}.png >/dev/null
  for rid in osx-x64 osx-arm64; do
    build "$rid"
    out="publish/BubloPop-${version}-$rid.zip"
    bash tools/release/mac-bundle.sh "publish/$rid" "$work/bublo.icns" "$version" "$out"
    echo "mac: $out, $(du -m "$out" | cut -f1) MB"
  done
fi

echo "package: done"
