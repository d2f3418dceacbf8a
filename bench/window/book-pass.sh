#!/usr/bin/env bash
# Resident memory of the window along a walk through the book: every clip stands in as one
# short spoken clip (so each passage's decisions come out within seconds), the reader opens at
# the first passage and a decision key (1 to 4, seeded) is pressed every 2.5 s, or Backspace
# (back one passage) when two keys in a row showed nothing new, as at an ending. Prints the
# resident size after the tenth passage shown and at the end, with the passages shown.
# Usage: [PROGRAM=...] bench/window/book-pass.sh [KEYS] [SEED]   (under $DISPLAY, with a sound server)
set -euo pipefail
cd "$(dirname "$0")/../.."
keys=${1:-120}
seed=${2:-1}
# PROGRAM names the build to measure: the build folder's on the .NET runtime unless given, e.g.
# PROGRAM=src/Gamebook.Desktop/bin/publish/linux-x64/Gamebook.Desktop for the published native build.
if [ -n "${PROGRAM:-}" ]; then program=("$PROGRAM"); else program=(dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll); fi
work=$(mktemp -d)
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$work"' EXIT
pid=""

# The content as shipped, its catalogue without sizes and hashes, and a bucket of one short clip under every name.
cp -r src/Gamebook/Content "$work/content"
espeak-ng -v en -s 170 "The passage is read." --stdout | lame --quiet -m m -b 48 --resample 22.05 - "$work/clip.mp3"
python3 - "$work" <<'PY'
import json, os, shutil, sys
work = sys.argv[1]
path = os.path.join(work, "content", "Audios", "VOR_Audios.json")
entries = json.load(open(path))
json.dump([{"ID": e["ID"]} for e in entries], open(path, "w"))
for folder in ("ENG", "CAT"):
    os.makedirs(os.path.join(work, "bucket", folder), exist_ok=True)
    for e in entries:
        shutil.copy(os.path.join(work, "clip.mp3"), os.path.join(work, "bucket", folder, e["ID"]))
PY

"${program[@]}" --content "$work/content" --bucket "$work/bucket" --data-dir "$work/data" --open "reader:1 The bakery cellar" >/dev/null 2>&1 &
pid=$!
sleep 6
window=$(xdotool search --name '^Gamebook$' | head -1)
shown() { grep -c "Start download from disc passage" "$work/data/gamebook.log" || true; }
rss() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$pid/status"; }
RANDOM=$seed
tenth=""
last=0
still=0
for _ in $(seq "$keys"); do
  key=$((RANDOM % 4 + 1))
  [ "$still" -ge 2 ] && key=BackSpace && still=0
  xdotool keydown --window "$window" "$key"; sleep 0.1; xdotool keyup --window "$window" "$key"
  sleep 2.4
  now=$(shown)
  if [ "$now" -eq "$last" ]; then still=$((still + 1)); else still=0; fi
  last=$now
  if [ -z "$tenth" ] && [ "$(shown)" -ge 10 ]; then
    tenth=$(rss)
  fi
done
echo "passages shown $(shown): resident ${tenth:-?} MB after the tenth, $(rss) MB at the end"
