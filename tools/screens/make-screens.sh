#!/usr/bin/env bash
# Makes the README's pictures of the program, each by the program itself on a throwaway data
# folder of its own: ./tools/screens/make-screens.sh [OUTPUT_DIR] (default docs/). A test draws
# them again and fails when a committed picture is no longer what the program draws.
# GAMEBOOK_SCREENS_PROGRAM names the program to run (default: a Release build made here).
# The journey map (docs/map.png) is made by hand, as the README says.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "${1:-$root/docs}" && cd "${1:-$root/docs}" && pwd)"
if [ -n "${GAMEBOOK_SCREENS_PROGRAM:-}" ]; then
  read -r -a program <<<"$GAMEBOOK_SCREENS_PROGRAM"
else
  dotnet build "$root/src/Gamebook.Desktop" -c Release -v quiet -nologo >/dev/null
  program=(dotnet "$root/src/Gamebook.Desktop/bin/Release/net10.0/Gamebook.Desktop.dll")
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# name, window, screen
screens=(
  "menu 540x960 menu"
  "passage 540x960 decisions"
  "player 540x960 reader"
  "ending 540x960 ending:survived"
  "landscape 1280x720 decisions"
)
for screen in "${screens[@]}"; do
  read -r name window open <<<"$screen"
  shoot=("${program[@]}" --data-dir "$work/$name" --window "$window" --open "$open" --screenshot "$out/$name.png")
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 2560x2000x24" "${shoot[@]}" >"$work/$name.log" 2>&1 || { cat "$work/$name.log" >&2; exit 1; }
  else
    "${shoot[@]}" >"$work/$name.log" 2>&1 || { cat "$work/$name.log" >&2; exit 1; }
  fi
  echo "$out/$name.png"
done
