#!/usr/bin/env bash
# Builds the game in Release (ReadyToRun) and starts it. On Debian or Ubuntu it first installs a font that covers
# Japanese and Chinese when the system has none (the game still runs without one, showing boxes).
set -euo pipefail
cd "$(dirname "$0")"

has_cjk_font() {
  command -v fc-list >/dev/null && fc-list :lang=ja 2>/dev/null | grep -qiE "cjk|droid|wenquanyi|wqy" && return 0
  ls /usr/share/fonts/opentype/noto/NotoSansCJK-*.ttc /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf \
     /usr/share/fonts/truetype/wqy/wqy-microhei.ttc >/dev/null 2>&1
}

if ! has_cjk_font && command -v apt-get >/dev/null; then
  echo "No CJK font found: installing one (fonts-noto-cjk, or fonts-droid-fallback) with fonts-dejavu-core."
  SUDO=""
  [ "$(id -u)" = 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq fonts-noto-cjk fonts-dejavu-core \
    || DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq fonts-droid-fallback fonts-dejavu-core \
    || echo "Could not install a CJK font; Japanese and Chinese text will show as boxes." >&2
fi

# A ReadyToRun build: the game's code is compiled ahead for this machine, so little is left for the JIT at start-up.
# Where that cannot be made (no crossgen package reachable), the plain build runs instead.
out=src/Kerbhopper/bin/Release/play
if dotnet publish src/Kerbhopper/Kerbhopper.csproj -c Release --use-current-runtime --self-contained false \
     -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >/dev/null 2>&1 && [ -x "$out/Kerbhopper" ]; then
  exec "$out/Kerbhopper" "$@"
fi
echo "The ReadyToRun build failed; starting the plain build." >&2
dotnet build src/Kerbhopper/Kerbhopper.csproj -c Release -nologo -v quiet
exec dotnet src/Kerbhopper/bin/Release/net10.0/Kerbhopper.dll "$@"
