#!/usr/bin/env python3
"""Writes a folder of varied SVG illustrations, styled the ways drawing tools write them, for --import."""
import math, os, random, sys

out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "svg")
os.makedirs(out, exist_ok=True)
rnd = random.Random(7)
SKINS = ["#ffcc4d", "#f7c59f", "#e0a370", "#c68642", "#8d5524", "#ffd8b1"]
PALETTE = ["#e94f37", "#3f88c5", "#44bba4", "#f6ae2d", "#7d5ba6", "#f26419", "#2f4858", "#86bbd8", "#9bc53d", "#ff6f91"]

def write(name, body):
    with open(os.path.join(out, name + ".svg"), "w") as f:
        f.write(body)

def star(cx, cy, r1, r2, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        r = r1 if i % 2 == 0 else r2
        a = math.radians(rot + i * 180 / n)
        pts.append(f"{cx + r * math.cos(a):.2f},{cy + r * math.sin(a):.2f}")
    return " ".join(pts)

# Emoji-like faces: classes in a style sheet, <use> for eyes, gradients for cheeks.
mouths = ["M20 40 Q32 52 44 40 Z", "M22 44 Q32 36 42 44 Q32 40 22 44 Z", "M24 42 h16 a8 4 0 0 1 -16 0 Z", "M22 40 C26 50 38 50 42 40 C38 44 26 44 22 40 Z"]
for i in range(14):
    skin = SKINS[i % len(SKINS)]
    mouth = mouths[i % len(mouths)]
    cheek = PALETTE[i % len(PALETTE)]
    eyes = '<use xlink:href="#eye" x="23" y="27"/><use xlink:href="#eye" x="41" y="27"/>' if i % 2 == 0 else \
        '<ellipse class="st1" cx="23" cy="27" rx="3.5" ry="5"/><ellipse class="st1" cx="41" cy="27" rx="3.5" ry="5"/>'
    hat = f'<path style="fill:{PALETTE[(i + 3) % 10]};stroke:#3b2a1a;stroke-width:1.2" d="M12 16 Q32 -4 52 16 Z"/>' if i % 3 == 0 else ""
    write(f"face-{i:02}", f'''<?xml version="1.0" encoding="utf-8"?>
<!-- Generator: a vector drawing tool -->
<svg version="1.1" xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" x="0px" y="0px"
  viewBox="0 0 64 64" style="enable-background:new 0 0 64 64;" xml:space="preserve">
<style type="text/css">
  .st0{{fill:{skin};}}
  .st1{{fill:#4a3222;}}
  .st2{{fill:url(#cheek);}}
  path.mouth {{ fill: #7a2e1f; }}
</style>
<defs>
  <radialGradient id="cheek" cx="0.5" cy="0.5" r="0.5"><stop offset="0" style="stop-color:{cheek}"/><stop offset="1" style="stop-color:{cheek};stop-opacity:0.4"/></radialGradient>
  <circle id="eye" class="st1" r="{3 + i % 3}"/>
</defs>
<circle class="st0" cx="32" cy="32" r="30"/>
{eyes}
<path class="mouth" d="{mouth}"/>
<ellipse class="st2" cx="15" cy="38" rx="6" ry="4"/><ellipse class="st2" cx="49" cy="38" rx="6" ry="4"/>
{hat}
</svg>
''')

# Icons: presentation attributes, strokes of every width, holes by evenodd and by winding.
for i in range(14):
    c1, c2, c3 = PALETTE[i % 10], PALETTE[(i + 4) % 10], PALETTE[(i + 7) % 10]
    kind = i % 7
    if kind == 0:   # ring with a hole, evenodd
        body = f'<path fill="{c1}" fill-rule="evenodd" d="M12 2a10 10 0 1 0 0.01 0z M12 7a5 5 0 1 1 -0.01 0z"/><circle cx="12" cy="12" r="2.5" fill="{c2}"/>'
    elif kind == 1: # star with a thick outline stroke
        body = f'<polygon points="{star(12, 12.5, 10, 4.2)}" fill="{c1}" stroke="#222" stroke-width="0.6" stroke-linejoin="round"/>'
    elif kind == 2: # heart with a shine (translucent white)
        body = f'<path fill="{c1}" d="M12 21 C-2 11 4 1 12 7 C20 1 26 11 12 21 Z"/><path fill="#fff" fill-opacity="0.35" d="M7 6 C4 7 4 11 6 12 C6 9 7 8 9 7 Z"/>'
    elif kind == 3: # house: several subpaths, winding holes (windows drawn the other way)
        body = f'<path fill="{c2}" d="M4 11 L12 4 L20 11 V21 H4 Z M7 13 V17 H10 V13 Z M14 13 V17 H17 V13 Z"/><path fill="{c3}" d="M2 11 L12 2 L22 11 L20 12.5 L12 5.5 L4 12.5 Z"/>'
    elif kind == 4: # battery: rect with rx, stroke band, inner level
        body = f'<rect x="2" y="6" width="18" height="12" rx="2" fill="#fff" stroke="{c1}" stroke-width="2"/><rect x="20" y="9.5" width="2" height="5" fill="{c1}"/><rect x="4.5" y="8.5" width="{4 + i % 10}" height="7" fill="{c2}"/>'
    elif kind == 5: # magnifier: line strokes as line art
        body = f'<circle cx="10" cy="10" r="7" fill="{c3}" stroke="#1d1d1d" stroke-width="1"/><line x1="15" y1="15" x2="22" y2="22" stroke="#1d1d1d" stroke-width="0.8" stroke-linecap="round"/>'
    else:           # gear-ish blob with a clip path that trims it to a circle
        body = f'<defs><clipPath id="c"><circle cx="12" cy="12" r="10"/></clipPath></defs><g clip-path="url(#c)"><rect x="0" y="0" width="24" height="12" fill="{c1}"/><rect x="0" y="12" width="24" height="12" fill="{c2}"/></g>'
    write(f"icon-{i:02}", f'<svg xmlns="http://www.w3.org/2000/svg" width="24" height="24" viewBox="0 0 24 24">{body}</svg>\n')

# Scenes: a background, groups with transforms, gradients, several objects.
for i in range(14):
    sky1, sky2 = ["#9fd3f5", "#ffd1a1", "#c9b6f2", "#b8e6d3"][i % 4], "#ffffff"
    hill = ["#6fbf73", "#9bc53d", "#4d9e6a", "#c2b280"][i % 4]
    trees = "".join(f'<g transform="translate({40 + k * (60 + i * 3)} {150 - k % 2 * 8}) scale({1 + (k % 3) * 0.2})"><rect x="-4" y="0" width="8" height="22" fill="#7b4b2a"/><circle cx="0" cy="-6" r="16" fill="{PALETTE[(k + i) % 10] if i % 2 else "#3e8e41"}"/></g>' for k in range(2 + i % 3))
    sun = f'<circle cx="{250 - i * 5}" cy="50" r="{18 + i % 4 * 3}" style="fill:#ffd23f;stroke:#f4a259;stroke-width:3"/>'
    house = '' if i % 3 else f'<g transform="translate(170 110) rotate({(i % 5) - 2})"><rect width="60" height="45" fill="#f6ecd9"/><polygon points="-6,0 30,-28 66,0" fill="{PALETTE[i % 10]}"/><rect x="22" y="20" width="16" height="25" fill="#8c5e3c"/></g>'
    clouds = f'<g fill="#fff" opacity="0.9"><ellipse cx="{80 + i * 7}" cy="40" rx="28" ry="12"/><ellipse cx="{100 + i * 7}" cy="32" rx="18" ry="12"/></g>'
    write(f"scene-{i:02}", f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 320 200" width="640" height="400">
  <defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0%" stop-color="{sky1}"/><stop offset="100%" stop-color="{sky2}"/></linearGradient>
  <linearGradient id="hill" xlink:href="#hillStops" xmlns:xlink="http://www.w3.org/1999/xlink"/>
  <linearGradient id="hillStops"><stop offset="0" stop-color="{hill}"/><stop offset="1" stop-color="{hill}" stop-opacity="0.8"/></linearGradient></defs>
  <rect width="320" height="200" fill="url(#sky)"/>
  {sun}
  {clouds}
  <path fill="url(#hill)" d="M0 150 C60 {110 + i * 2} 120 {120 + i} 180 140 S280 {120 + i % 5 * 4} 320 130 V200 H0 Z"/>
  <path fill="{hill}" style="fill-opacity:1;filter:none" transform="translate(0 20)" d="M0 160 C80 130 200 190 320 150 V180 H0 Z"/>
  {house}
  {trees}
</svg>
''')

# Shapes the way other tools write them: inline style everywhere, nested svg, symbols, transforms on shapes.
for i in range(8):
    c = PALETTE[i % 10]
    write(f"misc-{i:02}", f'''<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="-50 -50 100 100">
  <symbol id="petal" viewBox="0 0 10 20"><ellipse cx="5" cy="10" rx="5" ry="10" style="fill:{c}"/></symbol>
  <g style="stroke:none">
    {"".join(f'<use xlink:href="#petal" width="16" height="32" x="-8" y="-40" transform="rotate({k * 360 / (5 + i % 4)})"/>' for k in range(5 + i % 4))}
  </g>
  <circle r="12" style="fill:#ffd23f;stroke:#8a5a00;stroke-width:1.5"/>
  <svg x="-48" y="30" width="30" height="18" viewBox="0 0 60 36"><rect width="60" height="36" rx="6" fill="{PALETTE[(i + 5) % 10]}"/></svg>
  <path d="M30 40 l8 -14 l8 14 z" transform="scale(0.9) skewX(5)" fill="{PALETTE[(i + 2) % 10]}"/>
</svg>
''')

# Files that cannot become pictures: each says why.
write("refused-text", '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect width="100" height="100" fill="#eee"/><text x="10" y="50">Hi</text></svg>\n')
write("refused-image", '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><image href="cat.png" width="100" height="100"/></svg>\n')
write("refused-pattern", '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><defs><pattern id="p" width="10" height="10"><circle r="3" cx="5" cy="5"/></pattern></defs><rect width="100" height="100" fill="url(#p)"/></svg>\n')
write("refused-broken", '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect width="100" height="100"</svg>\n')
write("refused-lines-only", '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><path d="M10 10 L90 90" stroke="#000" fill="none"/></svg>\n')
