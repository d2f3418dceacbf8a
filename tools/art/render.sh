#!/usr/bin/env bash
# Renders every SVG under tools/art/svg/ to a PNG at the same relative path under
# src/Gamebook/Content/Images/, at the size written in the SVG's width and height.
#
# Debian packages: librsvg2-bin (rsvg-convert), fonts-dejavu-core (the lettering), pngquant (optional:
# squeezes a picture that comes out over the size budget; skipped when absent).
#   apt-get install -y librsvg2-bin fonts-dejavu-core pngquant
#
# Usage: tools/art/render.sh [name-filter]   e.g. tools/art/render.sh UI/
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
src="$here/svg"
out="$here/../../src/Gamebook/Content/Images"
filter=${1:-}
budget=240000

command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing: apt-get install -y librsvg2-bin" >&2; exit 1; }

count=0
while IFS= read -r svg; do
    rel=${svg#"$src"/}
    [[ -z "$filter" || "$rel" == *"$filter"* ]] || continue
    png="$out/${rel%.svg}.png"
    mkdir -p "$(dirname "$png")"
    rsvg-convert --format=png --output="$png.tmp" "$svg"
    # Soft gradients band when reduced to a palette, so pictures stay full colour unless one
    # comes out over the size budget; only then is it squeezed to 256 dithered colours.
    if (( $(stat -c %s "$png.tmp") > budget )) && command -v pngquant >/dev/null; then
        pngquant --force --strip --quality=70-100 --speed 1 --output "$png.q" -- "$png.tmp" && mv "$png.q" "$png.tmp" || true
    fi
    mv "$png.tmp" "$png"
    count=$((count + 1))
done < <(find "$src" -name '*.svg' | LC_ALL=C sort)
echo "rendered $count pictures into ${out#"$here/../../"}"
