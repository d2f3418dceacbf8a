#!/usr/bin/env bash
# Start-up to the first drawn menu beside the bare window (bench/BareWindow), in turns, ROUNDS
# times: process start to the first frame saved as a PNG and the process ended, and peak
# resident memory; medians. PROGRAM is the program's command (default: the Release build run by
# dotnet; give the published one to measure that). A fresh data folder every run.
# Usage: bench/window/startup.sh [ROUNDS] [PROGRAM...]   (under $DISPLAY; build Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-7}
shift || true
if [ $# -eq 0 ]; then
  set -- dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll
fi
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
one() { # LABEL COMMAND...: prints "seconds peak-KB"
  shift
  /usr/bin/time -f "%e %M" -o "$work/time" "$@" >/dev/null 2>&1
  cat "$work/time"
}
for round in $(seq "$rounds"); do
  rm -rf "$work/data"
  echo "ours $(one ours "$@" --screenshot "$work/s.png" --frames 1 --data-dir "$work/data") bare $(one bare dotnet "$bare" --screenshot "$work/b.png")"
done | tee "$work/runs"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
o=$(awk '{print $2}' "$work/runs" | median); om=$(awk '{print $3}' "$work/runs" | median)
b=$(awk '{print $5}' "$work/runs" | median); bm=$(awk '{print $6}' "$work/runs" | median)
awk -v o="$o" -v om="$om" -v b="$b" -v bm="$bm" 'BEGIN {
  printf "median: ours %.2f s %.0f MB, bare window %.2f s %.0f MB: %.2f x\n", o, om / 1024, b, bm / 1024, o / b }'
