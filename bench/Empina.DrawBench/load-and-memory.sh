#!/usr/bin/env bash
# Menu → first city frame, the peak resident memory (the load included) and the resident size at the end of the
# ride, from the real executable under Xvfb.
# Usage: bench/Empina.DrawBench/load-and-memory.sh [RUNS] [RIDE_SECONDS] [OTHER_EXE]   (build Release first)
# With OTHER_EXE (another build's empina, e.g. an older commit's), runs alternate between the two, so both see the same load.
# TAP=frame taps Play at that frame (default 90, 1.5 s: before the menu's warm-up of the city is done).
set -euo pipefail
runs=${1:-5}
ride=${2:-25}
here=$(cd "$(dirname "$0")/../.." && pwd)
exes=("$here/src/Empina/bin/Release/net10.0/empina")
[ -n "${3:-}" ] && exes+=("$3")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Play at TAP; the scene is built at the end of the tap's frame, so three frames from the tap hold the build
# and the first city frame. Then full throttle up the avenue.
tap=${TAP:-90}
end=$((tap + ride * 60 + 110))
cat >"$work/script.txt" <<SCRIPT
$tap measure start
$tap tap PlayButton
$((tap + 3)) measure stop
$((tap + 30)) hold up
$end quit
SCRIPT
for i in $(seq 1 "$runs"); do
 for exe in "${exes[@]}"; do
  rm -rf "$work/data"
  xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --data-dir "$work/data" --script "$work/script.txt" >"$work/out.txt" 2>&1 &
  hwm=0
  rss=0
  while kill -0 $! 2>/dev/null; do
    pid=$(pgrep -n -f "^$exe" || true)
    if [ -n "$pid" ]; then
      h=$(awk '/VmHWM/ {print $2}' /proc/"$pid"/status 2>/dev/null || echo 0)
      [ -n "$h" ] && [ "$h" -gt "$hwm" ] && hwm=$h
      r=$(awk '/VmRSS/ {print $2}' /proc/"$pid"/status 2>/dev/null || echo 0)
      [ -n "$r" ] && [ "$r" -gt 0 ] && rss=$r
    fi
    sleep 0.5
  done
  load=$(grep -m1 "Measured 3 frames" "$work/out.txt" | sed -E 's/.*allocated, ([0-9.]+) ms per frame.*/\1/')
  bytes=$(grep -m1 "Measured 3 frames" "$work/out.txt" | sed -E 's/.*: ([0-9]+) bytes.*/\1/')
  awk -v l="$load" -v b="$bytes" -v h="$hwm" -v r="$rss" -v i="$i" -v la="$(cut -d' ' -f1 /proc/loadavg)" \
    -v e="$exe" 'BEGIN { printf "run %d: menu to first city frame %.0f ms (%.0f MB allocated), peak resident %.0f MiB, at the end %.0f MiB, load %s  %s\n", i, l*3, b/1e6, h/1024, r/1024, la, e }'
 done
done
