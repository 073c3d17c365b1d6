#!/usr/bin/env bash
# Measures every generated clip (length, peak, RMS via sox) and fails when one
# is missing, silent or clipped. Prints a per-language summary of the voices.
# Run from anywhere:  bash tools/audio/check.sh   (add -v to list every clip)
set -u
cd "$(dirname "$0")/../.."

VERBOSE=0
[ "${1:-}" = "-v" ] && VERBOSE=1

LANGS="EN ES ESL FR PT IT DE RU"
SFX="pickup place drop all_placed bubble_appear pop woosh complete click celebration
     balloon_pop splash_logo mascot_tap_0 mascot_tap_1 mascot_tap_2 menu_button"
MUSIC="menu_loop gameplay_loop"

fail=0
# prints "length peak_db rms_db" for one file
measure() {
  sox "$1" -n stats 2>&1 | awk '
    /^Pk lev dB/  {pk=$4}
    /^RMS lev dB/ {rms=$4}
    /^Length s/   {len=$3}
    END {print len, pk, rms}'
}

check_file() {
  local f=$1 len pk rms
  if [ ! -s "$f" ]; then echo "MISSING $f"; fail=1; return 1; fi
  read -r len pk rms < <(measure "$f")
  if [ -z "$len" ] || [ -z "$rms" ]; then echo "UNREADABLE $f"; fail=1; return 1; fi
  # silent: under -45 dB RMS, -inf, or shorter than 50 ms
  if awk -v r="$rms" -v l="$len" 'BEGIN{exit !(r=="-inf" || r+0 < -45 || l+0 < 0.05)}'; then
    echo "SILENT $f (len $len s, rms $rms dB)"; fail=1
  fi
  if awk -v p="$pk" 'BEGIN{exit !(p+0 > -0.1)}'; then
    echo "CLIPPED $f (peak $pk dB)"; fail=1
  fi
  [ $VERBOSE = 1 ] && printf '  %-45s %6.2f s  peak %6.1f dB  rms %6.1f dB\n' "$f" "$len" "$pk" "$rms"
  echo "$len $pk $rms" >> "$STATS"
}

STATS=$(mktemp)
trap 'rm -f "$STATS"' EXIT

keys=$(tail -n +2 tools/audio/lines.csv | cut -d, -f1)
echo "Voices                n   len min/avg/max (s)   peak max   rms avg (dB)  size"
for lang in $LANGS; do
  : > "$STATS"
  for k in $keys; do check_file "assets/voices/$lang/$k.ogg"; done
  size=$(du -sk --apparent-size "assets/voices/$lang" 2>/dev/null | cut -f1)
  awk -v lang="$lang" -v size="${size:-0}" '
    {n++; l=$1+0; s+=l; if(n==1||l<mn)mn=l; if(l>mx)mx=l; if(n==1||$2+0>pk)pk=$2+0; r+=$3}
    END {if(n) printf "  %-4s %15d   %.2f / %.2f / %.2f   %6.1f    %6.1f       %d KB\n", lang, n, mn, s/n, mx, pk, r/n, size}' "$STATS"
done

echo "Effects and music"
for name in $SFX; do
  : > "$STATS"; check_file "assets/sfx/$name.ogg" && \
    awk -v f="sfx/$name" '{printf "  %-22s %6.2f s  peak %6.1f dB  rms %6.1f dB\n", f, $1, $2, $3}' "$STATS"
done
for name in $MUSIC; do
  : > "$STATS"; check_file "assets/music/$name.ogg" && \
    awk -v f="music/$name" '{printf "  %-22s %6.2f s  peak %6.1f dB  rms %6.1f dB\n", f, $1, $2, $3}' "$STATS"
done

# every clip the manifest points at must exist for every language it lists
python3 - <<'PY' || fail=1
import json, os, sys
m = json.load(open("assets/content/voices.json", encoding="utf-8"))
paths = [p for t in m["themes"].values() for p in [t["name"], *t["pictures"]]] + m["cheers"]
bad = [p.replace("{LANG}", l) for l in m["languages"] for p in paths
       if not os.path.isfile(os.path.join("assets", p.replace("{LANG}", l)))]
for b in bad:
    print("MISSING (voices.json)", b)
sys.exit(1 if bad or len(m["themes"]) != 7 else 0)
PY
echo "Total: $(du -shc --apparent-size assets/voices assets/sfx assets/music 2>/dev/null | tail -1 | cut -f1)"
if [ $fail != 0 ]; then echo "FAILED"; exit 1; fi
echo "OK"
