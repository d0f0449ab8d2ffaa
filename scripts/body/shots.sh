#!/usr/bin/env bash
# Screenshots of the skater bodies, faces and trick strips (under Xvfb). Usage: scripts/body/shots.sh [out dir] [name prefix]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-out/body}"
xvfb-run -a -s "-screen 0 1600x900x24" dotnet run --project scripts/body/BodyShots -c Release -- "$out" "${2:-}"
