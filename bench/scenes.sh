#!/usr/bin/env bash
# Every scene at rest and at its busiest moment (the script in bench/busy/SCENE.txt drives it there),
# headless and in the window under Xvfb beside a bare loop measured in the same run; then the cold
# start and 100 scene switches. Prints one table.
# Usage: bench/scenes.sh [SCENE ...]   (default: every scene)   FRAMES=N frames at rest (default 300)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${FRAMES:-300}"
switches="${SWITCHES:-100}"

dotnet build src/desktop -c Release -v q -nologo >/dev/null
exe=(dotnet src/desktop/bin/Release/net10.0/sleight.dll --no-server)
data="$(mktemp -d)"
rows="$(mktemp)"
trap 'rm -rf "$data" "$rows"' EXIT
have_x=1
command -v xvfb-run >/dev/null || have_x=0
win() { xvfb-run -a -s "-screen 0 1280x1024x24" "${exe[@]}" "$@"; }

scenes=("$@")
if [ ${#scenes[@]} -eq 0 ]; then
  read -r -a scenes < <("${exe[@]}" --data-dir "$data" --headless --bench-switches 1 2>/dev/null | sed -n 's/^scenes: //p')
fi

load="$(cut -d' ' -f1-3 /proc/loadavg)"
for s in "${scenes[@]}"; do
  script=()
  [ -f "bench/busy/$s.txt" ] && script=(--bench-script "bench/busy/$s.txt")
  "${exe[@]}" --data-dir "$data" --headless --bench "$s" --frames "$frames" "${script[@]}" 2>/dev/null | grep '^bench-row' >>"$rows" || true
  [ $have_x -eq 1 ] && { win --data-dir "$data" --bench "$s" --frames "$frames" "${script[@]}" 2>/dev/null | grep -E '^bench-row|^window [0-9]+x[0-9]+:' >>"$rows" || true; }
done
if [ $have_x -eq 1 ]; then
  for i in 1 2 3 4 5; do win --data-dir "$data" --bench Menu --frames 1 2>/dev/null | grep '^bench-cold' >>"$rows" || true; done
  win --data-dir "$data" --bench-switches "$switches" 2>/dev/null | grep -E '^bench-switches|^switch ' >>"$rows" || true
else
  "${exe[@]}" --data-dir "$data" --headless --bench-switches "$switches" 2>/dev/null | grep -E '^bench-switches|^switch ' >>"$rows" || true
fi

size="$(sed -n 's/^window \([0-9]*x[0-9]*\):.*/\1/p' "$rows" | head -1)"
echo "Load average before the run: $load ($(nproc) cores). Window: ${size:-none} under Xvfb, software GL."
echo "Targets: window in full >= 200 fps and >= 0.50 of bare; frame and controls alone >= 0.85 of bare;"
echo "headless < 0.05 ms and 0 bytes per frame; cold start < 300 ms; RSS growth over the switches < 10 %."
awk -v frames="$frames" '
  function get(k,   i, kv) { for (i = 2; i <= NF; i++) { split($i, kv, "="); if (kv[1] == k) return kv[2] } return "" }
  $1 == "bench-row" {
    key = get("scene") SUBSEP get("state")
    if (!(key in seen)) { seen[key] = 1; order[++n] = key }
    if (get("where") == "headless") { hp50[key] = get("p50"); hp99[key] = get("p99"); hbytes[key] = get("bytes") }
    else {
      fps[key] = get("fps"); bare[key] = get("bare"); ratio[key] = get("ratio"); p99[key] = get("p99")
      wbytes[key] = get("bytes"); rss[key] = get("rss"); hostr[key] = get("hostratio"); kept[key] = get("kept")
      cpu[key] = get("cpu"); barecpu[key] = get("barecpu")
    }
  }
  $1 == "bench-cold" { split($2, kv, "="); cold = cold (cold == "" ? "" : " ") kv[2] }
  $1 == "bench-switches" { sw = $0; sub(/^bench-switches /, "", sw) }
  $1 == "switch" { ns++; swname[ns] = get("scene") " visit " get("visit"); swms[ns] = get("ms") + 0 }
  END {
    printf "%-20s %-5s | %9s %9s %8s | %7s %7s %6s %8s %8s %7s %6s %6s %6s %6s\n", "scene", "state", "hl p50ms", "hl p99ms", "hl B/fr", "fps", "bare", "ratio", "p99 ms", "B/frame", "RSS MB", "host", "kept", "cpu", "barecp"
    for (i = 1; i <= n; i++) {
      k = order[i]; split(k, p, SUBSEP)
      printf "%-20s %-5s | %9s %9s %8s | %7s %7s %6s %8s %8s %7s %6s %6s %6s %6s\n", p[1], p[2], hp50[k], hp99[k], hbytes[k], fps[k], bare[k], ratio[k], p99[k], wbytes[k], rss[k], hostr[k], kept[k], cpu[k], barecpu[k]
    }
    if (cold != "") print "cold start to the first menu frame (ms): " cold
    if (sw != "") print "scene switches: " sw
    # The slowest five, slowest first: which scenes a switch target is missed by.
    slow = ""
    for (k = 1; k <= 5 && k <= ns; k++) {
      best = 0
      for (i = 1; i <= ns; i++) if (!(i in shown) && (best == 0 || swms[i] > swms[best])) best = i
      shown[best] = 1
      slow = slow (slow == "" ? "" : ", ") swname[best] " " swms[best] " ms"
    }
    if (slow != "") print "slowest switches: " slow
  }' "$rows"
