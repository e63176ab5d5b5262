#!/usr/bin/env bash
# Frame-cost and frame-rate figures of the desktop host: headless update cost per frame, and the scene
# drawn in a window under Xvfb beside a bare loop that only clears it, plus the cold start.
# Usage: bench/run.sh [SCENE ...]   (default: Menu)   FRAMES=N changes the measured frame count.
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${FRAMES:-600}"
scenes=("$@")
[ ${#scenes[@]} -eq 0 ] && scenes=(Menu)

dotnet build src/desktop -c Release -v q -nologo >/dev/null
exe=(dotnet src/desktop/bin/Release/net10.0/sleight.dll --no-server --camera virtual)
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
quiet() { grep -v -E '^\[(info|warning)\]|^ALSA|^WARNING: AUDIO|^AL lib' || true; }

echo "== headless (update and draw traversal, no GPU)"
for s in "${scenes[@]}"; do
  "${exe[@]}" --data-dir "$data" --headless --bench "$s" --frames "$frames" 2>&1 | quiet
done

if ! command -v xvfb-run >/dev/null; then
  echo "== window: skipped (xvfb-run not installed: apt-get install xvfb xauth libgl1-mesa-dri)"
  exit 0
fi
echo "== window under Xvfb (1280x1024x24, software GL)"
for s in "${scenes[@]}"; do
  xvfb-run -a -s "-screen 0 1280x1024x24" "${exe[@]}" --data-dir "$data" --bench "$s" --frames "$frames" 2>&1 | quiet
done

echo "== cold start to the first menu frame, 5 runs (embedded server on)"
for i in 1 2 3 4 5; do
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/desktop/bin/Release/net10.0/sleight.dll --data-dir "$data" \
    --bench Menu --frames 1 2>&1 | grep -E '^cold start' || true
done
