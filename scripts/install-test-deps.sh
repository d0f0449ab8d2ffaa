#!/usr/bin/env bash
# Installs the Debian packages the tests use, when they are missing and we may install them.
set -euo pipefail
need=()
# The server tests also run against PostgreSQL (scripts/run-tests.sh starts a cluster).
command -v pg_ctlcluster >/dev/null && [ -d /usr/lib/postgresql ] || need+=(postgresql)
# The window's scripted run under Xvfb: the X server, Mesa's software OpenGL, fontconfig and the fonts.
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
# Real key presses and clicks into that window (the input tests' taps shorter than a frame).
command -v xdotool >/dev/null || need+=(xdotool)
command -v fc-match >/dev/null || need+=(fontconfig)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libgl1 libegl1)
ls /usr/share/fonts/opentype/noto/NotoSansCJK-*.ttc /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf >/dev/null 2>&1 || need+=(fonts-noto-cjk)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "Missing packages (install them to run every test): ${need[*]}" >&2
  fi
fi
