#!/usr/bin/env bash
# Runs Sleight in its phone-shaped window. Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
# The window needs an X display (a Wayland desktop provides one through XWayland).
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "run: no display, and xvfb-run is not installed to make a virtual one; use --headless, or install xvfb and xauth" >&2
    exit 2
  fi
  echo "no display: starting a virtual one (Xvfb); nothing will be visible" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/desktop -c Release -- "$@"
fi
exec dotnet run --project src/desktop -c Release -- "$@"
