#!/usr/bin/env bash
# Installs the Debian packages the tests use, when they are missing and we may install them.
set -euo pipefail
need=()
# (filled in as the suite grows: Xvfb, fonts, PostgreSQL)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "Missing packages (install them to run every test): ${need[*]}" >&2
  fi
fi
