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

# Sub-paths wound against each other, the way icon and emoji sets write one path per colour: under
# the default non-zero rule a separate sub-path running the other way is filled all the same, and a
# hole is a hole only where the windings cancel.
def circle(cx, cy, r, cw=True):
    """A circle as two arcs, clockwise on screen or not."""
    s = 1 if cw else 0
    return f"M{cx - r} {cy}a{r} {r} 0 1 {s} {2 * r} 0a{r} {r} 0 1 {s} {-2 * r} 0z"

def rect(x, y, w, h, cw=True):
    return f"M{x} {y}h{w}v{h}h{-w}z" if cw else f"M{x} {y}v{h}h{w}v{-h}z"

for i in range(4):
    skin, ink = SKINS[i], ["#664500", "#292f33", "#3d2314", "#1c1c1c"][i]
    # Eyes and mouth of one path; the right eye runs the other way.
    features = circle(12, 15, 2.5 + i % 2 * 0.5) + circle(24, 15, 2.5 + i % 2 * 0.5, cw=False) + \
        ("M10 22c2 4 14 4 16 0c-2 1.5 -14 1.5 -16 0z" if i % 2 == 0 else "M11 25c3 -4 11 -4 14 0c-3 -2 -11 -2 -14 0z")
    write(f"wound-face-{i:02}", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><path fill="{skin}" d="M36 18c0 9.941-8.059 18-18 18S0 27.941 0 18 8.059 0 18 0s18 8.059 18 18"/><path fill="{ink}" d="{features}"/></svg>\n')

# Letters as outlines: each glyph's outer ring runs its own way, its counter the other.
abc = (circle(8, 14, 5) + circle(8, 14, 2.5, cw=False) + rect(12, 8, 1.8, 11)      # a
       + rect(16, 4, 1.8, 15, cw=False) + circle(21, 14, 5, cw=False) + circle(21, 14, 2.5))  # b, wound the other way
write("wound-abc", f'<svg xmlns="http://www.w3.org/2000/svg" width="32" height="24" viewBox="0 0 32 24"><rect width="32" height="24" rx="4" fill="#f6ae2d"/><path fill="#2f4858" d="{abc}"/></svg>\n')
# A monitor: frame, screen (a hole: counter-wound inside), and a stand wound like the screen but apart.
write("wound-monitor", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 24 24"><path fill="#2f4858" d="{rect(2, 3, 20, 14) + rect(4, 5, 16, 10, cw=False) + rect(8, 19, 8, 2.5, cw=False) + rect(11, 17, 2, 2, cw=False)}"/><path fill="#86bbd8" d="{rect(4, 5, 16, 10)}"/></svg>\n')
# Two rings running the same way inside each other, with a counter-wound ring in the inner one: the
# windings sum to 1 there, so it is filled; a second badge under even-odd has the parity holes.
write("wound-badge", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 48 24"><path fill="#e94f37" d="{circle(12, 12, 10) + circle(12, 12, 6) + circle(12, 12, 3, cw=False)}"/><path fill="#3f88c5" fill-rule="evenodd" d="{circle(36, 12, 10) + circle(36, 12, 6) + circle(36, 12, 3, cw=False)}"/></svg>\n')
# Overlapping sub-paths: same way, the overlap is filled once; the other way, it cancels to a hole.
write("wound-overlap", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 48 24"><path fill="#44bba4" d="{circle(8, 12, 7) + circle(16, 12, 7)}"/><path fill="#7d5ba6" d="{circle(32, 12, 7) + circle(40, 12, 7, cw=False)}"/></svg>\n')
# A star as one self-crossing outline: non-zero fills its middle, even-odd leaves it open.
write("wound-stars", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 48 24"><polygon fill="#f6ae2d" points="12,1 18.5,21 1.5,8.5 22.5,8.5 5.5,21"/><polygon fill="#e94f37" fill-rule="evenodd" points="36,1 42.5,21 25.5,8.5 46.5,8.5 29.5,21"/></svg>\n')

# Shading overlays: a highlight fading to transparent over the hair, translucent water over a swimmer,
# glare over a screen, a shadow over a ship's bands. Each only tints what lies beneath.
for i in range(3):
    hair = ["#4b2c20", "#ffac33", "#292f33"][i]
    write(f"shade-hair-{i:02}", f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36">
<defs><linearGradient id="shine" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#fff" stop-opacity="0.7"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></linearGradient></defs>
<circle cx="18" cy="20" r="14" fill="{SKINS[i + 1]}"/>
<path fill="{hair}" d="M4 18C4 6 12 2 18 2s14 4 14 16c-3-6-8-8-14-8S7 12 4 18z"/>
<circle cx="13" cy="21" r="2" fill="#662113"/><circle cx="23" cy="21" r="2" fill="#662113"/>
<path fill="url(#shine)" d="M6 13C8 5 14 3 20 3c6 0 10 4 11 10c-2 6-6 10-13 12S6 20 6 13z"/>
<path fill="#c1694f" d="M13 27c3 2 7 2 10 0c-3 1-7 1-10 0z"/>
</svg>
''')
write("shade-swimmer", '''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36">
<circle cx="12" cy="14" r="5" fill="#ffdc5d"/><path fill="#dd2e44" d="M8 18h14l6 5H8z"/><path fill="#ffdc5d" d="M22 19l9-4 1.5 2.5-9 5z"/>
<path fill="#55acee" fill-opacity="0.55" d="M0 21c3-2 6-2 9 0s6 2 9 0 6-2 9 0 6 2 9 0v15H0z"/>
<path fill="#3b88c3" d="M0 31c3-2 6-2 9 0s6 2 9 0 6-2 9 0 6 2 9 0v5H0z"/>
</svg>
''')
write("shade-screen", f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64">
<rect x="4" y="8" width="56" height="38" rx="3" fill="#31373d"/><rect x="8" y="12" width="48" height="30" fill="#5dadec"/>
<path fill="#9bc53d" d="M8 42l14-14 10 8 8-6 16 12z"/><circle cx="46" cy="20" r="4" fill="#ffcc4d"/>
<path d="M24 46h16l3 10H21z" fill="#66757f"/>
<path fill="#ffffff" opacity="0.25" d="M8 12h30L18 42H8z"/>
</svg>
''')
write("shade-ship", '''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 128 128">
<defs><linearGradient id="dusk" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#1b2a49" stop-opacity="0"/><stop offset="1" stop-color="#1b2a49" stop-opacity="0.5"/></linearGradient></defs>
<path fill="#c62828" d="M10 70h108l-14 34H24z"/>
<rect x="14" y="78" width="100" height="6" fill="#fafafa"/><rect x="18" y="90" width="92" height="6" fill="#fafafa"/>
<rect x="40" y="40" width="48" height="30" fill="#eceff1"/><rect x="56" y="18" width="14" height="22" fill="#455a64"/>
<path fill="url(#dusk)" d="M0 60h128v50H0z"/>
</svg>
''')

# Copies off the artboard: icon files keep a hidden duplicate or a guide beside the drawing.
for i in range(3):
    c1, c2 = PALETTE[i], PALETTE[i + 5]
    icon = f'<path fill="{c1}" d="M12 2l9 5v10l-9 5-9-5V7z"/><circle cx="12" cy="12" r="4" fill="{c2}"/>'
    spare = [f'<g transform="translate(200 0)">{icon}</g>',
             f'<g transform="translate(-150 -40) scale(3)">{icon}</g>',
             f'<rect x="-4000" y="-4000" width="40" height="40" fill="{c2}"/><path fill="{c1}" stroke="#000" d="M0 0l40000 0"/>'][i]
    write(f"offboard-{i:02}", f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 24 24">{icon}{spare}</svg>\n')
