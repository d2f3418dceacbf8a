#!/usr/bin/env bash
# Start-up to the first drawn menu beside the bare window (bench/BareWindow), in turns, ROUNDS
# times: process start to the first frame saved as a PNG and the process ended, and peak
# resident memory; medians. A fresh data folder every run.
# Usage: [PROGRAM=...] [BARE=...] bench/window/startup.sh [ROUNDS]   (under $DISPLAY; build Release first)
# PROGRAM names the build to measure: the build folder's on the .NET runtime unless given, e.g.
# PROGRAM=src/Gamebook.Desktop/bin/publish/linux-x64/Gamebook.Desktop for the published native build.
# BARE likewise names the bare window: its build folder's on the runtime unless given, e.g.
# BARE=bench/BareWindow/bin/native/BareWindow for it native-compiled (see bench/README.md).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-7}
if [ -n "${PROGRAM:-}" ]; then program=("$PROGRAM"); else program=(dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll); fi
if [ -n "${BARE:-}" ]; then bare=("$BARE"); else bare=(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll); fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
one() { # COMMAND...: prints "seconds peak-KB"
  /usr/bin/time -f "%e %M" -o "$work/time" "$@" >/dev/null 2>&1
  cat "$work/time"
}
for round in $(seq "$rounds"); do
  rm -rf "$work/data"
  echo "ours $(one "${program[@]}" --screenshot "$work/s.png" --frames 1 --data-dir "$work/data") bare $(one "${bare[@]}" --screenshot "$work/b.png")"
done | tee "$work/runs"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
o=$(awk '{print $2}' "$work/runs" | median); om=$(awk '{print $3}' "$work/runs" | median)
b=$(awk '{print $5}' "$work/runs" | median); bm=$(awk '{print $6}' "$work/runs" | median)
awk -v o="$o" -v om="$om" -v b="$b" -v bm="$bm" 'BEGIN {
  printf "median: ours %.2f s %.0f MB, bare window %.2f s %.0f MB: %.2f x\n", o, om / 1024, b, bm / 1024, o / b }'
