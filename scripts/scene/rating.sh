#!/usr/bin/env bash
# Screenshots of park ratings on one server (under Xvfb): a player releases a park (otherparks.script), then a
# visitor in each language rides it, rates it and sees it in the TOP RATED list (rating.script).
#   scripts/scene/rating.sh [out dir]   -> OUT/ja, OUT/en, OUT/zh (LANGS="en" for fewer)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-out/rating}")"
work="$(mktemp -d)"
mkdir -p "$out"
dotnet build src/Kerbhopper/Kerbhopper.csproj -c Release -nologo -v quiet
dotnet build src/Kerbhopper.Server/Kerbhopper.Server.csproj -c Release -nologo -v quiet
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
url="http://127.0.0.1:$port"
dotnet src/Kerbhopper.Server/bin/Release/net10.0/Kerbhopper.Server.dll --urls "$url" --Kerbhopper:DataDir "$work/server" \
  >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do
  curl -s -o /dev/null "$url/" && break
  sleep 0.2
done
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
