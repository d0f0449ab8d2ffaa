#!/usr/bin/env bash
# Screenshots of a practice battle in each language: OUT/ja, OUT/en, OUT/zh.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:?OUTDIR}
for lang in ja en zh; do
  script=$(mktemp --suffix=.script)
  { echo "language $lang"; cat scripts/practice/shots.script; } >"$script"
  xvfb-run -a -s "-screen 0 1280x720x24" ./play.sh --script "$script" --data-dir "$(mktemp -d)" --out "$out/$lang"
  rm -f "$script"
done
