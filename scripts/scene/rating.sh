#!/usr/bin/env bash
# Screenshots of park ratings on one server (under Xvfb): a player releases a park (otherparks.script), then a
# visitor in each language rides it, rates it and sees it in the TOP RATED list (rating.script).
#   scripts/scene/rating.sh [out dir]   -> OUT/ja, OUT/en, OUT/zh (LANGS="en" for fewer)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-out/rating}")"
source scripts/scene/shots-server.sh
mkdir -p "$out"
play() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll \
    --server "$url" --data-dir "$work/$1" --seed "$2" --script "$3" --out "$4"
}
play owner 3 scripts/scene/otherparks.script "$work/owner-shots"
seed=10
for lang in ${LANGS:-ja en zh}; do
  { echo "language $lang"; cat scripts/scene/rating.script; } >"$work/rating-$lang.script"
  play "visitor-$lang" "$seed" "$work/rating-$lang.script" "$out/$lang"
  seed=$((seed + 1))
done
echo "Screenshots in $out"
