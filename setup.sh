#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test Sleight: the .NET SDK must be there
# already; this adds the X server for headless windows, GL, audio tools, fonts and Chromium for the page tests.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libglx-mesa0)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
# The app's face, then Noto for the other scripts, Chinese/Japanese/Korean and colour emoji (fontconfig
# finds them; the app falls back through them for any text a spectator types).
for p in fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
