#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test Sleight: the .NET SDK must be there
# already; this adds the X server for headless windows, GL, fonts and Chromium for the page tests.
# Installed packages are asked of dpkg one by one (no pipes: under pipefail a `grep -q` that stops
# reading makes the pipe fail, and everything would be reinstalled on every run). Without root or sudo,
# it prints the one apt-get line to run and goes on with what is there.
set -euo pipefail

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet is not on PATH); see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi

installed() { [ "$(dpkg-query -W -f='${db:Status-Status}' "$1" 2>/dev/null || true)" = installed ]; }

# Xvfb and xauth: the virtual display of headless windows; GL and its software renderer; the app's
# fonts (DejaVu, then Noto for the other scripts, Chinese/Japanese/Korean and colour emoji, which the
# text falls back through for anything a spectator types); Chromium for the spectator page tests;
# PostgreSQL, whose binaries the accomplice server's storage tests start a throwaway cluster from;
# xdotool, with which a window test clicks as a touchpad's tap does; GTK 3 and libatomic, which the
# OpenCV runtime of the camera and tracker links (GTK brings pango, cairo and gdk-pixbuf with it);
# xclip, through which the share sheet's Copy puts a picture on the X clipboard.
need=()
for pkg in xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri fonts-dejavu-core fonts-noto-core fonts-noto-cjk \
  fonts-noto-color-emoji chromium postgresql xdotool libgtk-3-0 libatomic1 xclip; do
  installed "$pkg" || need+=("$pkg")
done
[ ${#need[@]} -eq 0 ] && exit 0

line="apt-get install -y ${need[*]}"
if [ "$(id -u)" -eq 0 ]; then SUDO=()
elif command -v sudo >/dev/null 2>&1; then SUDO=(sudo)
else
  echo "setup: missing ${need[*]}, and there is neither root nor sudo to install them. As root, run:" >&2
  echo "  $line" >&2
  echo "setup: going on without them (window and page tests skip, a window needs a display)" >&2
  exit 0
fi
echo "installing: ${need[*]}"
if ! { "${SUDO[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${SUDO[@]}" apt-get install -y -qq "${need[@]}" >/dev/null; }; then
  echo "setup: installing failed. As root, run:" >&2
  echo "  apt-get update && $line" >&2
  echo "setup: going on without them" >&2
fi
