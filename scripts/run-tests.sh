#!/usr/bin/env bash
set -euo pipefail
cd "$(dirname "$0")/.."

# --- what the tests need from the system ----------------------------------------------------------
bash scripts/install-test-deps.sh

# --- the suite ------------------------------------------------------------------------------------
dotnet build Kerbhopper.slnx -c Release -nologo -v quiet
dotnet test Kerbhopper.slnx -c Release --no-build -nologo -v quiet "$@"
