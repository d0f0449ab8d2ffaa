#!/usr/bin/env bash
# Runs every test of the game: installs what the tests need on Debian/Ubuntu, then the whole suite.
set -euo pipefail
cd "$(dirname "$0")"
exec bash scripts/run-tests.sh "$@"
