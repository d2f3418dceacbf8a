#!/usr/bin/env bash
# The window's figures beside their references, in turns (ours, then the reference), ROUNDS
# times, under the X display in $DISPLAY with the sound server in XDG_RUNTIME_DIR or PULSE_SERVER:
#   idle menu, idle reader (narration paused with Space), reading with narration, and a
#   bare Raylib-cs window (bench/BareWindow) streaming the same MP3 and drawing at the frame
#   rate the reader drew at; share of a core over 10 s after 6 s to settle, resident memory at
#   the end. Build first: dotnet build -c Release src/Gamebook.Desktop; dotnet build -c Release bench/BareWindow
# Usage: [PROGRAM=...] bench/window/measure.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
# PROGRAM names the build to measure: the build folder's on the .NET runtime unless given, e.g.
# PROGRAM=src/Gamebook.Desktop/bin/publish/linux-x64/Gamebook.Desktop for the published native build.
if [ -n "${PROGRAM:-}" ]; then program=("$PROGRAM"); else program=(dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll); fi
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
clip=bucket/ENG/001A.mp3
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

ours() { # NAME ARGS...: one run of the reader on a fresh data folder; prints "NAME cpu % rss MB fps"
  local name=$1; shift
  rm -rf "$work/data"
  local figures
  figures=$(bench/window/cpu.sh 6 10 "${program[@]}" --data-dir "$work/data" "$@")
  local frames
  frames=$(sed -n 's/.*Window closed: \([0-9]*\) frames drawn in \([0-9.]*\) s.*/\1 \2/p' "$work/data/gamebook.log" | awk '{printf "%.1f", $1 / $2}')
  echo "$name $figures fps ${frames:-?}"
}

for round in $(seq "$rounds"); do
  ours "idle-menu" 
  BEFORE_MEASURE='w=$(xdotool search --name "^Gamebook$" | head -1); xdotool windowfocus --sync "$w"; xdotool keydown --window "$w" space; sleep 0.1; xdotool keyup --window "$w" space' \
    ours "idle-reader" --open "reader:1 The bakery cellar"
  line=$(ours "reading" --open "reader:1 The bakery cellar")
  echo "$line"
  fps=$(echo "$line" | awk '{print $NF}')
  echo "bare-reading $(bench/window/cpu.sh 6 10 dotnet "$bare" --mp3 "$clip" --fps "$fps") fps $fps"
  echo "bare-reading-60 $(bench/window/cpu.sh 6 10 dotnet "$bare" --mp3 "$clip" --fps 60) fps 60"
done
