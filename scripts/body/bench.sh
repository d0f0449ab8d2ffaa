#!/usr/bin/env bash
# Animating and skinning ten dressed skaters: CPU milliseconds per frame.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project bench/Kerbhopper.Bench.Body -c Release -nologo
