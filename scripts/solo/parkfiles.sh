#!/usr/bin/env bash
# Plays scripts/solo/parkfiles.script once in each language (OUT/ja, OUT/en, OUT/zh) with a damaged park file and
# one of another version waiting in the parks folder.
#   scripts/solo/parkfiles.sh OUT
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:?OUTDIR}
for lang in ja en zh; do
  data=$(mktemp -d); mkdir -p "$data/parks"
  printf '{"format":"kerbpark","version":1,"park":' >"$data/parks/park-20260101-100000.kerbpark"
  printf '{"format":"kerbpark","version":7,"park":{},"thumbnail":""}' >"$data/parks/park-20250101-100000.kerbpark"
  touch -d '2026-01-01 10:00' "$data/parks/park-20260101-100000.kerbpark"
  touch -d '2025-01-01 10:00' "$data/parks/park-20250101-100000.kerbpark"
  run=$(mktemp --suffix=.script)
  { echo "language $lang"; cat scripts/solo/parkfiles.script; } >"$run"
  xvfb-run -a -s "-screen 0 1280x720x24" ./play.sh --script "$run" --data-dir "$data" --out "$out/$lang"
  rm -f "$run"
done
