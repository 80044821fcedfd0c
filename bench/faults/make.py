#!/usr/bin/env python3
"""Writes the player's files of the fault table into OUT (default bench/faults/out): small SVGs that
were once a crash or minutes of import. Huge and special files (600 MB, FIFOs) are made by `run`,
which needs no fixture for them."""
import math, os, random, sys

HEAD = '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1000 1000">'
BOX = 'width="1000" height="1000"'


def f(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


def points(ps):
    return "M" + " L".join(f"{f(x)} {f(y)}" for x, y in ps)


def colour(r):
    return f"#{r.randrange(1 << 24):06x}"


def deep(n, open_="a("):
    return open_ * n + ")" * n


def cases():
    yield "css-fill", f'{HEAD}<rect id="r" fill="{deep(15000)}" {BOX}/></svg>'
    yield "css-style", f'{HEAD}<rect id="r" style="fill:{deep(15000)}" {BOX}/></svg>'
    yield "css-sheet", f'{HEAD}<style>.a{{fill:{deep(15000)}}}</style><rect class="a" {BOX}/></svg>'
    yield "css-not", f'{HEAD}<style>rect{deep(15000, ":not(")}{{fill:red}}</style><rect {BOX}/></svg>'
    r = random.Random(1)
    yield "circles-2000", HEAD + "".join(
        f'<circle cx="{f(300 + r.random() * 400)}" cy="{f(300 + r.random() * 400)}" r="{f(100 + r.random() * 150)}" fill="{colour(r)}"/>'
        for _ in range(2000)) + "</svg>"
    # Each star is one line to every 37th of 100 points: it crosses itself 3,600 times.
    r = random.Random(2)
    stars = []
    for _ in range(1000):
        cx, cy, rad = 200 + r.random() * 600, 200 + r.random() * 600, 150 + r.random() * 100
        d = points((cx + rad * math.cos(2 * math.pi * (j * 37 % 100) / 100), cy + rad * math.sin(2 * math.pi * (j * 37 % 100) / 100)) for j in range(100))
        stars.append(f'<path d="{d}Z" fill="{colour(r)}"/>')
    yield "stars-1000x100", HEAD + "".join(stars) + "</svg>"
    r = random.Random(3)
    yield "scribble-100000", HEAD + f'<path d="{points((r.random() * 1000, r.random() * 1000) for _ in range(100000))}Z" fill="#e94f37"/></svg>'
    r = random.Random(4)
    yield "strokes-2000", HEAD + "".join(
        f'<path d="{points((r.random() * 1000, r.random() * 1000) for _ in range(20))}" fill="none" stroke="{colour(r)}" stroke-width="40"/>'
        for _ in range(2000)) + "</svg>"


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "out")
    os.makedirs(out, exist_ok=True)
    for name, text in cases():
        path = os.path.join(out, name + ".svg")
        with open(path, "w") as fh:
            fh.write(text)
        print(f"{path} {os.path.getsize(path) // 1024} KB")


if __name__ == "__main__":
    main()
