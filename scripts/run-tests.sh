#!/usr/bin/env bash
set -euo pipefail
cd "$(dirname "$0")/.."

# --- what the tests need from the system ----------------------------------------------------------
bash scripts/install-test-deps.sh

# --- PostgreSQL for the server tests (skipped by them when KERBHOPPER_TEST_POSTGRES is unset) ----------
source scripts/start-test-postgres.sh

# --- the suite ------------------------------------------------------------------------------------
dotnet build Kerbhopper.slnx -c Release -nologo -v quiet
# minimal: a failing test prints its message and stack, a passing run only the totals
dotnet test Kerbhopper.slnx -c Release --no-build -nologo -v minimal "$@"
