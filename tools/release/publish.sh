#!/usr/bin/env bash
# Self-contained builds of the game: tools/release/publish.sh [RID...] (default: every desktop RID Raylib-cs ships natives for).
# Output goes to publish/<rid>/, with assets/ next to the program. The linux-x64 build is run headless as a check.
set -euo pipefail
cd "$(dirname "$0")/../.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  echo "== publish $rid"
  rm -rf "publish/$rid"
  dotnet publish src/Bublo -c Release -r "$rid" --self-contained -o "publish/$rid" -v quiet --nologo
done
for rid in "${rids[@]}"; do
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    echo "== check linux-x64: 60 headless frames from outside the source tree"
    data="$(mktemp -d)"
    (cd / && "$OLDPWD/publish/linux-x64/Bublo" --headless --frames 60 --data-dir "$data" | tail -n 1)
    rm -rf "$data"
  fi
done
