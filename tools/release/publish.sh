#!/usr/bin/env bash
# Self-contained builds of the game: tools/release/publish.sh [--no-tour] [RID...] (default: every desktop RID
# Raylib-cs ships natives for).
# Each build goes to publish/<rid>/ (assets/ next to the program) and into one archive for players,
# publish/Bublo-<rid>.tar.gz (publish/Bublo-<rid>.zip for Windows). Debugging symbols and the runtime's debugger
# and diagnostics libraries, which a player never needs, go to publish/Bublo-<rid>-symbols.tar.gz instead.
# The linux-x64 build is checked by a tour of every scene (tools/release/tour.sh) unless --no-tour is given.
set -euo pipefail
cd "$(dirname "$0")/../.."
tour=1
if [ "${1:-}" = "--no-tour" ]; then tour=0; shift; fi
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)

# debugging-only files: symbols, the debugger's access libraries, crash-dump writer, tracing provider, standalone GCs
debug_only=('*.pdb' '*.dbg' '*.dSYM' 'createdump' 'createdump.exe' '*mscordaccore*' '*mscordbi*' '*mscorrc*'
  'libcoreclrtraceptprovider.so' '*clrgc*' 'Microsoft.DiaSymReader.Native*')

for rid in "${rids[@]}"; do
  echo "== publish $rid"
  out="publish/$rid"
  syms="publish/$rid-symbols"
  rm -rf "$out" "$syms" "publish/Bublo-$rid".* "publish/Bublo-$rid-symbols.tar.gz"
  dotnet publish src/Bublo -c Release -r "$rid" --self-contained -o "$out" -v quiet --nologo
  # the macOS natives come as universal binaries: keep only this build's architecture where a lipo is at hand
  lipo_tool="$(command -v lipo || command -v llvm-lipo || compgen -c llvm-lipo- | head -n 1 || true)"
  if [[ "$rid" == osx-* ]] && [ -n "$lipo_tool" ]; then
    arch=x86_64; [ "$rid" = osx-arm64 ] && arch=arm64
    for lib in "$out"/*.dylib; do
      if "$lipo_tool" -info "$lib" 2>/dev/null | grep -q 'Architectures in the fat file'; then
        "$lipo_tool" -thin "$arch" "$lib" -output "$lib.thin" && mv "$lib.thin" "$lib"
      fi
    done
  fi
  mkdir -p "$syms"
  for pattern in "${debug_only[@]}"; do
    find "$out" -maxdepth 1 -name "$pattern" -exec mv -t "$syms" {} +
  done
  tar -czf "publish/Bublo-$rid-symbols.tar.gz" -C "$syms" .
  rm -rf "$syms"
  if [[ "$rid" == win-* ]]; then
    (cd "$out" && zip -qr -9 "../Bublo-$rid.zip" .)
    archive="publish/Bublo-$rid.zip"
  else
    tar -czf "publish/Bublo-$rid.tar.gz" -C "$out" .
    archive="publish/Bublo-$rid.tar.gz"
  fi
  echo "$rid: $(du -sm "$out" | cut -f1) MB unpacked, $(du -m "$archive" | cut -f1) MB as $(basename "$archive"); symbols $(du -m "publish/Bublo-$rid-symbols.tar.gz" | cut -f1) MB"
done
for rid in "${rids[@]}"; do
  if [ "$tour" = 1 ] && [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    echo "== check linux-x64: a tour of every scene from outside the source tree"
    bash tools/release/tour.sh "publish/linux-x64/Bublo"
  fi
done
