#!/usr/bin/env bash
# The Windows build's window on a screen smaller than the window it asks for (run inside an X server, as
# wine-check.sh does): tools/release/wine-window.sh WINE WINDOWS_PROGRAM LINUX_PROGRAM
#  1. a still game scene (reduced motion) in Wine, and the Linux build at the size the Windows window really got:
#     at least 99% of the pixels within 8 levels per channel, so a picture drawn for another size than the
#     window's fails;
#  2. five instant clicks (xdotool) on the numbers theme, each in a fresh run, idling at the slow frame rate
#     first: each must open the theme.
set -euo pipefail
wine="$1"; windows="$2"; linux="$3"
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
failed=0
winpath() { echo "Z:${1//\//\\}"; }
common=(--country US --consent-region not-eea --seed 3)

echo "== window: the picture follows the size the window got"
for side in win lin; do
  mkdir -p "$work/$side"
  printf '{"version": 1, "ints": {"comfort_reduced_motion": 1}, "floats": {}, "strings": {}}\n' > "$work/$side/prefs.json"
done
shot=(--frames 150 --scene "GAME Animales" "${common[@]}")
"$wine" "$windows" --data-dir "$(winpath "$work/win")" "${shot[@]}" --screenshot "$(winpath "$work/win.png")" >"$work/win.out" 2>&1 \
  || { echo "wine-window: the window run failed"; tail -n 5 "$work/win.out"; exit 1; }
size="$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$work/win.png")"
echo "wine-window: asked for 1280x720 on a $(xdpyinfo 2>/dev/null | sed -n 's/ *dimensions: *\([0-9x]*\).*/\1/p') screen, got $size"
grep 'drawing area' "$work/win/logs/bublo.log" | sed 's/^.*\] /wine-window: /' || true
"$linux" --data-dir "$work/lin" "${shot[@]}" --window "$size" --screenshot "$work/lin.png" >"$work/lin.out" 2>&1 \
  || { echo "wine-window: the Linux reference run failed"; tail -n 5 "$work/lin.out"; exit 1; }
python3 "$here/pngdiff.py" "$work/win.png" "$work/lin.png" --tolerance 8 --min-share 0.99 || { echo "wine-window: the Windows picture is not the Linux one"; failed=1; }

echo "== window: instant clicks"
# where the numbers tile is at that size, from a headless run's report
"$linux" --headless --data-dir "$work/layout" --window "$size" --scene MainMenu --frames 300 "${common[@]}" --report "$work/layout.json" >/dev/null 2>&1
read -r cx cy < <(python3 -c '
import json, sys
r = json.load(open(sys.argv[1]))
t = next(i for i in r["layout"]["interactive"] if i["name"] == "Theme_Numeros")["rect"]
print(int(t["x"] + t["w"] / 2), int(t["y"] + t["h"] / 2))' "$work/layout.json")
opened=0
for i in 1 2 3 4 5; do
  data="$work/click-$i"
  mkdir -p "$data"
  "$wine" "$windows" --data-dir "$(winpath "$data")" --scene MainMenu --frames 3000 "${common[@]}" >"$data.out" 2>&1 &
  pid=$!
  win=""
  for _ in $(seq 1 200); do win="$(xdotool search --name '^Bublo Pop$' 2>/dev/null | head -n 1 || true)"; [ -n "$win" ] && break; sleep 0.1; done
  # the tiles have flown in and nobody has touched the window for 3 s: it idles at its slow rate
  sleep 5
  [ -n "$win" ] && xdotool mousemove --window "$win" "$cx" "$cy" click 1
  for _ in $(seq 1 100); do grep -q "Scene 'GAME Numeros' loaded" "$data/logs/bublo.log" 2>/dev/null && break; sleep 0.1; done
  if grep -q "Scene 'GAME Numeros' loaded" "$data/logs/bublo.log" 2>/dev/null; then opened=$((opened + 1)); fi
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
done
echo "wine-window: $opened of 5 instant clicks on the numbers theme opened it"
[ "$opened" -eq 5 ] || failed=1

[ "$failed" -eq 0 ] && echo "wine-window: passed" || { echo "wine-window: FAILED"; exit 1; }
