#!/usr/bin/env bash
# Screenshots of the skater bodies, faces and trick strips (under Xvfb). Usage: scripts/body/shots.sh [out dir] [name prefix]
# Every flip and grab motion comes as trick_NAME_side.png and trick_NAME_chase.png; with ImageMagick they are also
# put one above the other, at half size, as trick_NAME.png.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-out/body}"
xvfb-run -a -s "-screen 0 1600x900x24" dotnet run --project scripts/body/BodyShots -c Release -- "$out" "${2:-}"
if command -v convert >/dev/null; then
  for side in "$out"/trick_*_side.png; do
    [ -e "$side" ] || continue
    base="${side%_side.png}"
    convert "$side" "${base}_chase.png" -resize 50% -append "$base.png"
  done
fi
