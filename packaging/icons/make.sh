#!/usr/bin/env bash
# Renders the application icon's PNGs at the hicolor sizes from its SVG (needs rsvg-convert:
# apt-get install librsvg2-bin). The PNGs are kept in the repository so a release needs no tools.
set -euo pipefail
cd "$(dirname "$0")"
for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "${size}x${size}"
    rsvg-convert -w "$size" -h "$size" org.hueline.Hueline.svg -o "${size}x${size}/org.hueline.Hueline.png"
done
