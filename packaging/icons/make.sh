#!/usr/bin/env bash
# Renders the application icon's PNGs at the hicolor sizes from its SVG, and the Windows .ico from
# them (needs rsvg-convert and ImageMagick: apt-get install librsvg2-bin imagemagick). They are kept
# in the repository so a release needs no tools.
set -euo pipefail
cd "$(dirname "$0")"
for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "${size}x${size}"
    rsvg-convert -w "$size" -h "$size" org.hueline.Hueline.svg -o "${size}x${size}/org.hueline.Hueline.png"
done
convert {16,24,32,48,64,256}x*/org.hueline.Hueline.png org.hueline.Hueline.ico
