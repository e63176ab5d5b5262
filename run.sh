#!/usr/bin/env bash
# Runs Sleight in its phone-shaped window. Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display: starting a virtual one (Xvfb); nothing will be visible" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/desktop -c Release -- "$@"
fi
exec dotnet run --project src/desktop -c Release -- "$@"
