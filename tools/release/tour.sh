#!/usr/bin/env bash
# Runs a published build through every scene and the paths that read files (a trimmed build that lost code it
# needs fails here): tools/release/tour.sh PATH/TO/Bublo [WRAPPER...]
# WRAPPER runs the program (for example "wine64" for the Windows build). Headless runs always; window runs with a
# screenshot on $DISPLAY, or under xvfb-run when there is none. Fails on an exit code other than 0 or on an error line in a run's log.
set -euo pipefail
program="$1"; shift
wrapper=("$@")
case "$program" in /*) ;; *) program="$PWD/$program" ;; esac
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
failed=0
display=()

run() { # NAME ARGS...
  local name="$1"; shift
  local data="$work/$name"
  mkdir -p "$data"
  if (cd / && "${display[@]}" "${wrapper[@]}" "$program" --data-dir "$data" "$@" >"$work/$name.out" 2>&1); then
    if grep -q ' ERROR ' "$data/logs/bublo.log" 2>/dev/null; then
      echo "tour: $name logged an error:"; grep ' ERROR ' "$data/logs/bublo.log" | head -n 3; failed=1
    else echo "tour: $name ok"; fi
  else
    echo "tour: $name failed:"; tail -n 5 "$work/$name.out"; failed=1
  fi
}

for scene in Splash MainMenu "GAME Numeros" "GAME Letras" "GAME Formas" "GAME Actividades" "GAME Animales" "GAME Espacio" "GAME Yummy" NVK_CrossPromoStore; do
  run "scene-${scene// /_}" --headless --frames 120 --scene "$scene"
done
run autoplay --headless --autoplay 6 --theme Espacio --language RU
grep -q '"pictures_completed":6' "$work/autoplay.out" || { echo "tour: autoplay did not complete 6 pictures"; failed=1; }
run events --events 5
for panel in settings parents info; do run "panel-$panel" --headless --frames 60 --scene MainMenu --open "$panel"; done
if [ -n "${DISPLAY:-}" ] || command -v xvfb-run >/dev/null 2>&1; then
  [ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x720x24")
  for scene in MainMenu "GAME Animales"; do
    shot="$work/${scene// /_}.png"
    run "window-${scene// /_}" --frames 150 --scene "$scene" --screenshot "$shot"
    [ -s "$shot" ] || { echo "tour: no screenshot of $scene"; failed=1; }
  done
fi
[ "$failed" -eq 0 ] && echo "tour: passed" || { echo "tour: FAILED"; exit 1; }
