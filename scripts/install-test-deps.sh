#!/usr/bin/env bash
# Installs the Debian packages the tests use, when they are missing and we may install them.
set -euo pipefail
need=()
# (filled in as the suite grows: Xvfb, fonts, PostgreSQL)
# The server tests also run against PostgreSQL (scripts/run-tests.sh starts a cluster).
command -v pg_ctlcluster >/dev/null && [ -d /usr/lib/postgresql ] || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "Missing packages (install them to run every test): ${need[*]}" >&2
  fi
fi
