#!/usr/bin/env bash
# A whole online battle against a cluster of three server nodes on the local PostgreSQL (under Xvfb): starts the
# nodes as separate processes on a schema of their own, plays scripts/battle/shots.script with the game pointed
# at the second node, and saves the screenshots. Needs root with PostgreSQL installed (as ./test.sh does).
# Usage: scripts/battle/cluster.sh [out dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-out/battle-cluster}")"
work="$(mktemp -d)"
mkdir -p "$out"
source scripts/start-test-postgres.sh
[ -n "${KERBHOPPER_TEST_POSTGRES:-}" ] || { echo "no PostgreSQL: run as root with PostgreSQL installed" >&2; exit 1; }
dotnet build src/Kerbhopper/Kerbhopper.csproj -c Release -nologo -v quiet
dotnet build src/Kerbhopper.Server/Kerbhopper.Server.csproj -c Release -nologo -v quiet

schema="cluster_$(date +%s)_$$"
psql_() { PGOPTIONS="-c client_min_messages=warning" psql "postgresql:///kerbhopper_test?host=/var/run/postgresql" -Atqc "$1"; }
psql_ "CREATE SCHEMA $schema"
db="$KERBHOPPER_TEST_POSTGRES;Search Path=$schema"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  psql_ "DROP SCHEMA $schema CASCADE" || true
  rm -rf "$work"
}
trap cleanup EXIT

# The battle parks, as the game's own content has them: written out by a first, embedded start of the game.
dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll --headless --frames 1 --data-dir "$work/first" >/dev/null
parks="$work/first/server/files/parkjson"

urls=()
for n in 1 2 3; do
  port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
  dotnet src/Kerbhopper.Server/bin/Release/net10.0/Kerbhopper.Server.dll --urls "http://127.0.0.1:$port" \
    --Kerbhopper:DataDir "$work/node$n" --Kerbhopper:Postgres "$db" --Kerbhopper:ClusterId "$schema" \
    --Kerbhopper:SiloAddress 127.0.0.1 --Kerbhopper:SiloPort 0 --Kerbhopper:BattleParkDir "$parks" \
    >"$work/node$n.log" 2>&1 &
  pids+=($!)
  urls+=("http://127.0.0.1:$port")
done
for u in "${urls[@]}"; do
  for _ in $(seq 1 300); do curl -s -o /dev/null "$u/health" && break; sleep 0.2; done
done
echo "nodes: ${urls[*]}"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll \
  --server "${urls[1]}" --data-dir "$work/game" --script scripts/battle/shots.script --out "$out"
echo "Screenshots in $out"
