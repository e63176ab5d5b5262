#!/usr/bin/env bash
# Runs every test: engine, app, server, desktop (window tests under Xvfb) and the spectator pages in Chromium.
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
dotnet test Sleight.sln -c Release "$@"
