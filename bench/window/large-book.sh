#!/usr/bin/env bash
# A 5,000-passage book against the shipped one: time from process start to the
# first reader frame saved, and peak resident memory, each book in turn, ROUNDS times; medians.
# The large book is the shipped one with more passages made of its own, linked onward.
# Usage: [PROGRAM=...] bench/window/large-book.sh [ROUNDS] [PASSAGES]   (under $DISPLAY; build Release first)
# PROGRAM names the build to measure: the build folder's on the .NET runtime unless given, e.g.
# PROGRAM=src/Gamebook.Desktop/bin/publish/linux-x64/Gamebook.Desktop for the published native build.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
passages=${2:-5000}
if [ -n "${PROGRAM:-}" ]; then program=("$PROGRAM"); else program=(dotnet src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll); fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r src/Gamebook/Content "$work/small"
cp -r src/Gamebook/Content "$work/large"
python3 - "$work/large" "$passages" <<'PY'
import copy, json, os, sys
root, count = sys.argv[1], int(sys.argv[2])
for language in ("EN", "CA"):
    book_path = os.path.join(root, "Text", language, "VOR.json")
    titles_path = os.path.join(root, "Text", language, "TitlesVOR.json")
    book = json.load(open(book_path))
    titles = json.load(open(titles_path))
    shipped = book["passages"]
    for n in range(len(shipped) + 1, count + 1):
        model = shipped[n % len(shipped)]
        passage = copy.deepcopy(model)
        passage["id"] = n
        passage["name"] = f"{n} Passage {n}"
        for section in passage["sections"]:
            for i, link in enumerate(section["links"]):
                link["nextPassage"] = f"{min(count, n + i + 1)} Passage {min(count, n + i + 1)}"
        shipped.append(passage)
        titles[passage["name"]] = f"Passage {n}"
    json.dump(book, open(book_path, "w"))
    json.dump(titles, open(titles_path, "w"))
PY
one() { # BOOK: prints "seconds peak-KB"
  rm -rf "$work/data"
  /usr/bin/time -f "%e %M" -o "$work/time" "${program[@]}" --content "$work/$1" --data-dir "$work/data" --open "reader:1 The bakery cellar" --screenshot "$work/shot.png" --frames 1 >/dev/null 2>&1
  cat "$work/time"
}
for round in $(seq "$rounds"); do
  echo "small $(one small) large $(one large)"
done | tee "$work/runs"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
s=$(awk '{print $2}' "$work/runs" | median); sm=$(awk '{print $3}' "$work/runs" | median)
l=$(awk '{print $5}' "$work/runs" | median); lm=$(awk '{print $6}' "$work/runs" | median)
awk -v s="$s" -v sm="$sm" -v l="$l" -v lm="$lm" -v n="$passages" 'BEGIN {
  printf "median: the shipped book %.2f s %.0f MB, %d passages %.2f s %.0f MB: time %.2f x, memory %.2f x\n", s, sm / 1024, n, l, lm / 1024, l / s, lm / sm }'
