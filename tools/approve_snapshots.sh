#!/usr/bin/env bash
# Approves the layout snapshots the tests received (after you have reviewed them): each
# tests/Bublo.Tests/Snapshots/layout/NAME.received.txt replaces NAME.approved.txt.
# Usage: bash tools/approve_snapshots.sh [NAME...]   (no names: every received snapshot)
set -euo pipefail
cd "$(dirname "$0")/../tests/Bublo.Tests/Snapshots/layout"
shopt -s nullglob
if [ $# -gt 0 ]; then files=(); for n in "$@"; do files+=("$n.received.txt"); done; else files=(*.received.txt); fi
for f in "${files[@]}"; do
  [ -f "$f" ] || { echo "no $f"; exit 1; }
  mv "$f" "${f%.received.txt}.approved.txt"
  echo "approved ${f%.received.txt}"
done
