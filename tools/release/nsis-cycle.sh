#!/usr/bin/env bash
# The install/run/uninstall cycle of nsis-check.sh, inside its X server: nsis-cycle.sh WINE SETUP VERSION
# (WINEPREFIX a fresh prefix, CYCLE_WORK a scratch folder)
set -euo pipefail
wine="$1"; setup="$2"; version="$3"
wineserver="$(dirname "$wine")/wineserver"; [ -x "$wineserver" ] || wineserver="$(command -v wineserver)"
failed=0
fail() { echo "nsis-check: $*"; failed=1; }
"$wine" wineboot --init >/dev/null 2>&1
"$wineserver" -w
user="$(ls "$WINEPREFIX/drive_c/users" | grep -vx Public | head -n 1)"
home="$WINEPREFIX/drive_c/users/$user"
programs="$home/AppData/Local/Programs/BubloPop"
startmenu="$home/AppData/Roaming/Microsoft/Windows/Start Menu/Programs/Bublo Pop.lnk"
desktop="$home/Desktop/Bublo Pop.lnk"
data="$home/AppData/Roaming/BubloPop"
key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\BubloPop'
# Windows' own folders are left out: the temporary files (the uninstaller runs from a copy there) and the
# per-user programs folder, which Windows keeps whether empty or not
snapshot() { (cd "$WINEPREFIX/drive_c" && find . | grep -v -e '/Temp/' -e '/Temp$' -e '^./windows' -e '/AppData/Local/Programs$' | sort); }
snapshot > "$CYCLE_WORK/before.txt"

echo "== silent install"
"$wine" "$setup" /S
"$wineserver" -w
[ -f "$programs/Bublo.exe" ] || fail "no Bublo.exe in $programs"
[ -f "$programs/Uninstall.exe" ] || fail "no uninstaller"
[ -f "$startmenu" ] || fail "no Start-menu shortcut"
[ -f "$desktop" ] || fail "no desktop shortcut"
"$wine" reg query "$key" > "$CYCLE_WORK/reg.txt" 2>/dev/null || fail "no entry among the installed apps ($key)"
grep -q "DisplayVersion.*$version" "$CYCLE_WORK/reg.txt" || fail "the installed apps entry does not say $version"
grep -q 'QuietUninstallString' "$CYCLE_WORK/reg.txt" || fail "no quiet uninstall command"
echo "nsis-check: installed $(du -sm "$programs" | cut -f1) MB into $(basename "$programs"); Start menu, desktop and installed-apps entry present"

echo "== the installed game"
exe='C:\users\'"$user"'\AppData\Local\Programs\BubloPop\Bublo.exe'
shown="$("$wine" "$exe" --version 2>/dev/null | tr -d '\r')"
[ "$shown" = "$version" ] || fail "--version printed '$shown'"
line="$("$wine" "$exe" --headless --autoplay 1 --country US 2>/dev/null | tr -d '\r' | grep '^{' | tail -n 1)" || true
echo "$line"
case "$line" in *'"pictures_completed":1,'*) ;; *) fail "the installed game did not autoplay a picture headless" ;; esac
"$wine" "$exe" --frames 90 --scene MainMenu --country US --screenshot 'C:\users\'"$user"'\shot.png' >/dev/null 2>&1 || fail "the window run failed"
[ -s "$home/shot.png" ] || fail "no screenshot from the window run"
rm -f "$home/shot.png"
[ -f "$data/prefs.json" ] || fail "no data folder at AppData/Roaming/BubloPop"
grep -q ' ERROR ' "$data/logs/bublo.log" && fail "a run logged an error"
"$wineserver" -w

echo "== silent uninstall"
"$wine" "$programs/Uninstall.exe" /S
"$wineserver" -w
[ -e "$programs" ] && fail "the install folder is still there: $(ls "$programs" | head -n 5)"
[ -e "$startmenu" ] && fail "the Start-menu shortcut is still there"
[ -e "$desktop" ] && fail "the desktop shortcut is still there"
"$wine" reg query "$key" >/dev/null 2>&1 && fail "the installed apps entry is still there"
[ -f "$data/prefs.json" ] || fail "the player's data folder went with the game"
snapshot > "$CYCLE_WORK/after.txt"
left="$(comm -13 "$CYCLE_WORK/before.txt" "$CYCLE_WORK/after.txt" | grep -v -e '/AppData/Roaming/BubloPop' || true)"
[ -z "$left" ] || { fail "left behind:"; echo "$left" | head -n 20; }

[ "$failed" -eq 0 ] && echo "nsis-check: passed" || { echo "nsis-check: FAILED"; exit 1; }
