#!/usr/bin/env bash
# Proves the .deb with Debian's own tools: lintian (no errors), desktop-file-validate, appstreamcli (offline), then
# installs it with apt, runs the installed game headless and in a window, and removes it again: nothing of the
# package may be left but the player's data folder. Needs root (or sudo) for apt; installs lintian, appstream,
# desktop-file-utils and xvfb when missing. tools/release/deb-check.sh [publish/bublo-pop_<version>_amd64.deb]
set -euo pipefail
cd "$(dirname "$0")/../.."
export DEBIAN_FRONTEND=noninteractive
sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"

version="$(dotnet msbuild src/Bublo/Bublo.csproj -getProperty:Version -nologo | tr -d '[:space:]')"
deb="${1:-publish/bublo-pop_${version}_amd64.deb}"
[ -f "$deb" ] || { echo "deb-check: no $deb (run tools/release/package.sh deb)"; exit 1; }
deb="$(cd "$(dirname "$deb")" && pwd)/$(basename "$deb")"

missing=()
for p in lintian appstream desktop-file-utils xvfb xauth; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  echo "deb-check: installing ${missing[*]}"
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
failed=0
fail() { echo "deb-check: $*"; failed=1; }

echo "== lintian"
# lintian says so when run as root; that line is no finding
lintian --tag-display-limit 0 "$deb" 2>&1 | grep -v 'running with root privileges' | tee "$work/lintian.txt" || true
grep -q '^E: ' "$work/lintian.txt" && fail "lintian reports errors"
echo "lintian: $(grep -c '^E: ' "$work/lintian.txt" || true) errors, $(grep -c '^W: ' "$work/lintian.txt" || true) warnings"

echo "== desktop-file-validate, appstreamcli validate --no-net"
mkdir -p "$work/tree"
dpkg-deb -x "$deb" "$work/tree"
desktop-file-validate "$work/tree/usr/share/applications/"*.desktop || fail "desktop-file-validate failed"
appstreamcli validate --no-net "$work/tree/usr/share/metainfo/"*.metainfo.xml || fail "appstreamcli validate failed"
appstreamcli validate-tree --no-net "$work/tree" >/dev/null || fail "appstreamcli validate-tree failed"
dpkg-deb -f "$deb" Version | grep -qx "$version" || fail "the package's version is not $version"
grep -q "release version=\"$version\"" "$work/tree/usr/share/metainfo/"*.metainfo.xml || fail "the metainfo's release is not $version"

if dpkg -s bublo-pop >/dev/null 2>&1; then
  echo "deb-check: bublo-pop is installed already; removing it first"
  $sudo apt-get purge -y -qq bublo-pop >/dev/null
fi

echo "== install"
# what the system holds outside the package manager's own records, before and after
snapshot() { find /usr /etc /opt -xdev 2>/dev/null | grep -v -e '/__pycache__' -e '^/etc/ld.so.cache$' | sort; }
snapshot > "$work/before.txt"
$sudo apt-get install -y -qq "$deb" >/dev/null
dpkg -L bublo-pop > "$work/files.txt"
[ -x /usr/lib/bublo-pop/Bublo ] || fail "no /usr/lib/bublo-pop/Bublo"
snapshot > "$work/installed.txt"

echo "== run the installed game as a player would"
home="$work/home"
mkdir -p "$home"
# a login's PATH (Debian's /etc/profile): games are in /usr/games
player_path=/usr/local/bin:/usr/bin:/bin:/usr/local/games:/usr/games
as_player() { env -i HOME="$home" PATH="$player_path" LANG=C.UTF-8 "$@"; }
shown="$(cd / && as_player bublo-pop --version)"
[ "$shown" = "$version" ] || fail "bublo-pop --version printed '$shown', not $version"
line="$(cd / && as_player bublo-pop --headless --autoplay 1 --country US | grep '^{' | tail -n 1)" || true
echo "$line"
case "$line" in *'"pictures_completed":1,'*) ;; *) fail "the installed game did not autoplay a picture" ;; esac
data="$home/.local/share/BubloPop"
[ -f "$data/prefs.json" ] && [ -f "$data/logs/bublo.log" ] || fail "no data folder at $data"
grep -q ' ERROR ' "$data/logs/bublo.log" && fail "the headless run logged an error"
shot="$work/window.png"
(cd / && as_player DISPLAY= xvfb-run -a -s "-screen 0 1280x720x24" bublo-pop --frames 90 --screenshot "$shot" >/dev/null 2>&1) \
  || fail "the installed game did not run in a window"
[ -s "$shot" ] || fail "no screenshot from the window run"

echo "== remove"
$sudo apt-get purge -y -qq bublo-pop >/dev/null
dpkg -s bublo-pop >/dev/null 2>&1 && fail "bublo-pop is still installed"
snapshot > "$work/after.txt"
left="$(comm -13 "$work/before.txt" "$work/after.txt")"
[ -z "$left" ] || { fail "left behind after removal:"; echo "$left" | head -n 20; }
while read -r f; do [ -f "$f" ] && fail "left behind: $f"; done < "$work/files.txt"
[ -f "$data/prefs.json" ] || fail "the player's data folder went with the package"
echo "deb-check: installed $(($(wc -l < "$work/installed.txt") - $(wc -l < "$work/before.txt"))) paths, removed them all; the data folder stays"

[ "$failed" -eq 0 ] && echo "deb-check: passed" || { echo "deb-check: FAILED"; exit 1; }
