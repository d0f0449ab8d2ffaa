#!/usr/bin/env bash
# Pictures of the screens (one window a state); needs a display, e.g. xvfb-run -s "-screen 0 2200x1200x24" ./shoot.sh out
set -euo pipefail
out="${1:-screenshots}"
here="$(cd "$(dirname "$0")" && pwd)"
dotnet build "$here" -c Release -nologo -v quiet
for s in menu_16x9 menu_2x1 skate_score stamina_dialog tricks draw_card draw_results settings_ja settings_en; do
  dotnet run --no-build -c Release --project "$here" -- "$out" "$s"
done
