#!/usr/bin/env bash
# Plays a screen script once in each language and keeps its screenshots apart: OUT/ja, OUT/en, OUT/zh.
#   scripts/solo/each-language.sh scripts/solo/controls.script OUT [game options...]
set -euo pipefail
cd "$(dirname "$0")/../.."
script=${1:?SCRIPT}; out=${2:?OUTDIR}; shift 2
for lang in ja en zh; do
  run=$(mktemp --suffix=.script)
  { echo "language $lang"; cat "$script"; } >"$run"
  xvfb-run -a -s "-screen 0 1280x720x24" ./play.sh --script "$run" --data-dir "$(mktemp -d)" --out "$out/$lang" "$@"
  rm -f "$run"
done
