#!/usr/bin/env bash
# Screenshots of other players' parks and the visitors list with two players on one server (under Xvfb):
# player A releases a park (otherparks.script), player B visits it (otherparks_visit.script), then A sees the
# visit (otherparks_home.script). Usage: scripts/scene/otherparks.sh [out dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-out/otherparks}")"
source scripts/scene/shots-server.sh
mkdir -p "$out"
# each player its own data folder and random seed
play() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll \
    --server "$url" --data-dir "$work/$1" --seed "$2" --script "scripts/scene/$3" --out "$out"
}
play a 3 otherparks.script
play b 4 otherparks_visit.script
play a 5 otherparks_home.script
echo "Screenshots in $out"
