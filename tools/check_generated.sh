#!/usr/bin/env bash
# Regenerates every generated asset in a scratch copy of the repository and fails when anything differs from
# the committed files (changed, missing or extra). Needs python3, sox (with Vorbis: libsox-fmt-all), espeak-ng
# and the .NET SDK. Run from anywhere:  bash tools/check_generated.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

for tool in python3 sox espeak-ng dotnet; do
  command -v "$tool" >/dev/null 2>&1 || { echo "check_generated: $tool not found"; exit 1; }
done

scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
# the generators write next to themselves, so they run on a copy of every tracked file (about 9 MB): the SVG
# rasterizer builds from src/ under the repository's own build and analyzer settings
git ls-files -z | xargs -0 cp --parents -t "$scratch"

cd "$scratch"
logs="$scratch/.logs"
mkdir -p "$logs"
run() {
  local name="$1"; shift
  if ! "$@" >"$logs/$name.log" 2>&1; then
    echo "check_generated: $name failed:"; tail -n 20 "$logs/$name.log"; return 1
  fi
}

start=$SECONDS
# independent generators side by side; the language files read the voice table, so they follow the voices
run art python3 tools/art/gen_art.py & p1=$!
run music python3 tools/audio/gen_music.py & p2=$!
run sfx python3 tools/audio/gen_sfx.py & p3=$!
( run voices python3 tools/audio/gen_voices.py && run languages python3 tools/gen_languages.py ) & p4=$!
run prompts python3 tools/localization/gen_localized_audios.py & p5=$!
# both rasterize through tools/svgpng; one after the other, so they do not build it at once
( run crosspromo python3 tools/crosspromo/make_art.py && run icon bash tools/release/make_icon.sh ) & p6=$!
fail=0
for p in $p1 $p2 $p3 $p4 $p5 $p6; do wait "$p" || fail=1; done
[ $fail = 0 ] || exit 1
echo "check_generated: regenerated in $((SECONDS - start)) s"

if ! diff -rq --exclude=.logs "$root/assets" "$scratch/assets" >"$logs/diff.txt"; then
  echo "check_generated: the committed assets differ from what their generators make:"
  sed "s|$scratch/||g; s|$root/||g" "$logs/diff.txt" | head -n 40
  echo "($(wc -l <"$logs/diff.txt") differences; rerun the generators and commit their output)"
  exit 1
fi
echo "check_generated: every generated asset matches its generator"
