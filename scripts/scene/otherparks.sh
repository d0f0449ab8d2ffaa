#!/usr/bin/env bash
# Screenshots of other players' parks and the visitors list with two players on one server (under Xvfb):
# player A releases a park (otherparks.script), player B visits it (otherparks_visit.script), then A sees the
# visit (otherparks_home.script). Usage: scripts/scene/otherparks.sh [out dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-out/otherparks}")"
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
# each player its own data folder and random seed
play() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll \
    --server "$url" --data-dir "$work/$1" --seed "$2" --script "scripts/scene/$3" --out "$out"
}
play a 3 otherparks.script
play b 4 otherparks_visit.script
play a 5 otherparks_home.script
echo "Screenshots in $out"
