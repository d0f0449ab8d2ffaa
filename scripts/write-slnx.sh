#!/usr/bin/env bash
# Rewrites Kerbhopper.slnx from every project present: bench/, scripts/, src/, tests/ and tools/.
set -euo pipefail
cd "$(dirname "$0")/.."
{
  echo "<Solution>"
  for folder in bench scripts src tests tools; do
    echo "  <Folder Name=\"/$folder/\">"
    find "$folder" -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | while read -r p; do
      echo "    <Project Path=\"$p\" />"
    done
    echo "  </Folder>"
  done
  echo "</Solution>"
} > Kerbhopper.slnx
