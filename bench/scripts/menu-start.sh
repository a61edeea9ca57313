#!/usr/bin/env bash
# Start-up to the interactive menu: wall time from starting the built game until it has drawn the menu with its
# buttons and saved that frame (--screenshot after 3 frames, the menu built on the first). Prints each run and
# the median. Needs a display (run it under xvfb-run) and a Release build.
set -euo pipefail
runs=${1:-7}
here=$(cd "$(dirname "$0")/../.." && pwd)
game="$here/src/Hitch.Desktop/bin/Release/net10.0/Hitch.Desktop"
[ -x "$game" ] || { echo "build first: dotnet build -c Release" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
times=()
for i in $(seq 1 "$runs"); do
  shot="$work/menu-$i.png"
  start=$(date +%s%N)
  XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" "$game" --screenshot "$shot" --frames 3 > "$work/log-$i.txt" 2>&1 &
  pid=$!
  while [ ! -s "$shot" ] && kill -0 "$pid" 2>/dev/null; do sleep 0.005; done
  end=$(date +%s%N)
  wait "$pid" || true
  [ -s "$shot" ] || { echo "run $i drew no menu:"; cat "$work/log-$i.txt"; exit 1; }
  ms=$(( (end - start) / 1000000 ))
  times+=("$ms")
  echo "run $i: ${ms} ms"
done
median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
echo "menu start median: ${median} ms over $runs runs"
