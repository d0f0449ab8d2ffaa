#!/usr/bin/env bash
# Rewrites Kerbhopper.slnx from the projects present under bench/, src/ and tests/.
set -euo pipefail
cd "$(dirname "$0")/.."
{
  echo "<Solution>"
  for folder in bench src tests; do
    echo "  <Folder Name=\"/$folder/\">"
    find "$folder" -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | while read -r p; do
      echo "    <Project Path=\"$p\" />"
    done
    echo "  </Folder>"
  done
  echo "</Solution>"
} > Kerbhopper.slnx
