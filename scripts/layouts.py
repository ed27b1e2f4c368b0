#!/usr/bin/env python3
"""Writes the eleven level layouts (content/layouts/LayoutNN.json) and their track materials.

The layouts are designed here, one function each, and the JSON is generated from them: edit this file and run
`python3 scripts/layouts.py` from the repository root. Rules every layout keeps (the content tests check them):
the first ring is off the centre line, so a ball that is never steered falls back onto the start hazard; launchers
stand at most 2.3 apart up to the finish line; the finish line and the bonus walls are the shared templates at the
scene's markers.
"""
import json
import math
import os

FINISH = 130.0
GAP = 2.29  # a ring relaunch climbs about 2.6; the content tests allow 2.3


class Layout:
    def __init__(self, name, sky, board, rail):
        self.name, self.sky, self.board, self.rail = name, sky, board, rail
        self.items = []
        self.rings = []

    def add(self, template, x, y):
        self.items.append((template, round(x, 4), round(y, 4)))

    def ring(self, x, y, gold=False):
        self.rings.append((x, y))
        self.add("GoldenRing" if gold else "Ring", x, y)

    def hazard(self, x, y, wide=False):
        self.add("HazardWide" if wide else "Hazard", x, y)

    def spinner(self, x, y):
        self.add("Spinner", x, y)

    def walls(self, plus_x, minus_x, y):
        self.add("PlusWall", plus_x, y)
        if minus_x is not None:
            self.add("MinusWall", minus_x, y)

    def pickup(self, x, y):
        self.add("Pickup", x, y)

    def line(self, x0, y0, x1, y1, n):
        for k in range(n):
            t = (k + 0.5) / n
            self.pickup(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t)

    def chain(self, xs, gap=GAP, start=1.8, gold_every=0):
        """Rings from `start` up to the finish, x from xs(i, y); the last stands within reach of the finish."""
        y, i = start, 0
        while True:
            self.ring(xs(i, y), y, gold=gold_every > 0 and i > 0 and i % gold_every == 0)
            if FINISH - y <= 2.2:
                break
            y = min(y + (gap(i, y) if callable(gap) else gap), FINISH - 1.2)
            i += 1
        return self.rings


# How far from a ring's centre the ball can pass and still be relaunched: half the ring plus the ball's radius.
WINDOW = 1.0
HAZARD_REACH = 0.8  # half a hazard plus the ball's radius
SPINNER_REACH = 1.1


def columns(L, lanes, per, first=None, gold=None):
    """Rings in columns: `per(c)` rings at x = lanes[c % len(lanes)] for column c, up to the finish. The first ring
    stands at `first` (off the centre line), then the columns begin. Returns each column's ring indices."""
    y, i, c = 1.8, 0, 0
    cols = []
    L.ring(first if first is not None else lanes[0], y)
    while FINISH - y > 2.2:
        x = lanes[c % len(lanes)]
        col = []
        for _ in range(per(c)):
            if FINISH - y <= 2.2:
                break
            y = min(y + GAP, FINISH - 1.2)
            i += 1
            L.ring(x, y, gold=bool(gold) and gold(c, len(col)))
            col.append(i)
        cols.append(col)
        c += 1
    return cols


def hazard_in_gap(L, k, offset, spinner=False, dy=0.5):
    """A hazard in the gap above ring k, `offset` to one side of the column: the ball passes on the other side,
    in a band offset + 0.2 wide (less for a spinner, whose bar reaches further as it turns)."""
    (x0, y0), (x1, y1) = L.rings[k], L.rings[k + 1]
    # Out by the rail at most: the ball cannot pass outside it anyway.
    x = max(-2.3, min(2.3, (x0 + x1) / 2 + offset))
    (L.spinner if spinner else L.hazard)(x, y0 + (y1 - y0) * dy)


def toward_middle(x, amount):
    return -amount if x > 0 else amount


def outer(L, k, spinner=False):
    """A hazard between a lane and its rail: a ball that keeps to the lane's inner side passes it well clear."""
    x = L.rings[k][0]
    reach = 1.5 if spinner else 1.2
    hazard_in_gap(L, k, (reach if x > 0 else -reach) if x else 0.0, spinner)


def inner(L, k, spinner=False, offset=1.1):
    """A hazard on the side of the lane that the ball comes in from: it has to be steered round."""
    x = L.rings[k][0]
    hazard_in_gap(L, k, toward_middle(x, offset + 0.3 if spinner else offset), spinner)


def pickups_up(L, k, n, dx=0.0):
    (x0, y0), (x1, y1) = L.rings[k], L.rings[k + 1]
    L.line(x0 + dx, y0 + 0.35, x1 + dx, y1 - 0.35, n)


def meadow():
    """Gentle: two wide lanes that a ball can almost hold without steering, pickups along them, a few hazards out by the rails."""
    L = Layout("Layout01", ("#A8E6CF", "#E8F8D8"), "#3DB86E", "#23874A")
    cols = columns(L, [1.1, -1.1], lambda c: 4, first=1.2, gold=lambda c, j: c % 4 == 2 and j == 2)
    for c, col in enumerate(cols):
        for j, k in enumerate(col[:-1]):
            if j % 2 == 0:
                pickups_up(L, k, 2)
        if c % 2 == 1 and len(col) > 2:
            outer(L, col[1])
    return L


def lagoon():
    """Two lanes near the rails: the lane switches every fourth ring, and hazards stand by the rails."""
    L = Layout("Layout02", ("#89F7FE", "#66A6FF"), "#1FA6AA", "#137378")
    cols = columns(L, [1.1, -1.1], lambda c: 4, first=1.15)
    for c, col in enumerate(cols):
        for j, k in enumerate(col[:-1]):
            if j != 1:
                pickups_up(L, k, 2)
        if len(col) > 2:
            outer(L, col[1])
    return L


def sunset():
    """Zigzag: every ring on the other side, a steady rhythm, with pickups strung along the diagonals."""
    L = Layout("Layout03", ("#FAD0C4", "#FFD1FF"), "#F07F5C", "#C4543A")
    columns(L, [1.05, -1.05], lambda c: 1, first=1.15, gold=lambda c, j: c % 16 == 15)
    rings = L.rings
    for k in range(1, len(rings) - 1):
        if k % 3 == 0:
            (x0, y0), (x1, y1) = rings[k], rings[k + 1]
            L.line(x0, y0, x1, y1, 2)
        if k % 16 == 8:
            (x0, y0), (x1, y1) = rings[k], rings[k + 1]
            L.hazard(2.4 if x0 > 0 else -2.4, (y0 + y1) / 2)
    L.walls(-1.0, 1.0, rings[22][1] + 1.0)
    L.walls(1.0, -1.0, rings[40][1] + 1.0)
    return L


def lavender():
    """Three lanes: short columns on the left, the middle or the right, a hazard in most of them."""
    L = Layout("Layout04", ("#E0C3FC", "#8EC5FC"), "#8A63D2", "#5E3FA3")
    cols = columns(L, [1.15, 0.0, -1.15, 0.0, 1.15, -1.15], lambda c: 3, first=1.2)
    for c, col in enumerate(cols):
        if len(col) > 2:
            if L.rings[col[0]][0] != 0:
                if c == 10:
                    inner(L, col[0], offset=1.3)
                else:
                    outer(L, col[0])
            pickups_up(L, col[1], 2)
            if c % 2 == 0:
                pickups_up(L, col[0], 1)
    return L


def candy():
    """Golden run: columns of golden rings, which swing to the middle and back while the ball climbs them."""
    L = Layout("Layout05", ("#FBC2EB", "#A6C1EE"), "#7DC242", "#4F8C22")
    cols = columns(L, [1.1, -1.1], lambda c: 4, first=1.2, gold=lambda c, j: j % 2 == 1)
    for c, col in enumerate(cols):
        for j, k in enumerate(col[:-1]):
            if j % 2 == 0:
                pickups_up(L, k, 2)
        if c % 2 == 1 and len(col) > 3:
            x = L.rings[col[2]][0]
            L.hazard(2.15 if x > 0 else -2.15, L.rings[col[2]][1] + 1.1)
    return L


def desert():
    """Plus or minus: pairs of walls across the lanes, one adds balls and one takes them; few pickups."""
    L = Layout("Layout06", ("#F6D365", "#FDA085"), "#E3A132", "#B0701A")
    cols = columns(L, [1.0, -1.0], lambda c: 5, first=1.2)
    for c, col in enumerate(cols):
        if len(col) < 4:
            continue
        if c % 3 == 1:
            (x, y) = L.rings[col[1]]
            plus = 1.0 if c % 2 == 0 else -1.0
            L.walls(plus, -plus, y + 1.1)
        else:
            pickups_up(L, col[0], 2)
            pickups_up(L, col[2], 2)
        outer(L, col[3])
    return L


def night():
    """Spinners: turning bars stand by the lanes, their reach growing and shrinking as they turn."""
    L = Layout("Layout07", ("#2B5876", "#4E4376"), "#5B4FC9", "#372C8E")
    cols = columns(L, [0.85, -0.85], lambda c: 3, first=1.15)
    for c, col in enumerate(cols):
        if len(col) > 2:
            (inner if c in (4, 12) else outer)(L, col[0], spinner=True)
            pickups_up(L, col[1], 2)
            if c % 2 == 1:
                pickups_up(L, col[0], 1)
    return L


def ice():
    """Leaps: pairs of rings far out on one side, then a long leap across to the other."""
    L = Layout("Layout08", ("#E6F4F1", "#B8DFF0"), "#2EC4B6", "#1A8C82")
    cols = columns(L, [1.2, -1.2], lambda c: 2, first=1.3)
    for c, col in enumerate(cols):
        if len(col) > 1:
            pickups_up(L, col[0], 2)
            if c % 3 == 1:
                (inner if c == 13 else outer)(L, col[0])
    return L


def lava():
    """Corridor: hazards by the rails nearly all the way, two in the way, pickups tucked in beside them."""
    L = Layout("Layout09", ("#FF9A8B", "#FF6A88"), "#A35BC2", "#6F3689")
    cols = columns(L, [0.8, -0.8], lambda c: 4, first=1.15)
    for c, col in enumerate(cols):
        for j, k in enumerate(col[:-1]):
            if j == 1 and c == 7:
                inner(L, k)
            elif (j + c) % 2 == 0:
                outer(L, k)
            if j == 1:
                pickups_up(L, k, 2)
            if j == 2 and c % 2 == 0:
                pickups_up(L, k, 2)
    L.walls(-0.9, 0.9, L.rings[30][1] + 1.1)
    return L


def forest():
    """Lines: gentle lanes, while lines of pickups lead off toward the rails, where hazards wait."""
    L = Layout("Layout10", ("#C1DFC4", "#DEECDD"), "#4E9F5C", "#2F6E3B")
    cols = columns(L, [0.6, -0.6], lambda c: 6, first=1.15)
    for c, col in enumerate(cols):
        if len(col) < 5:
            continue
        x = L.rings[col[1]][0]
        side = 1 if x > 0 else -1
        (x0, y0), (x1, y1) = L.rings[col[1]], L.rings[col[2]]
        L.line(x0 + side * 0.25, y0 + 0.3, x0 + side * 0.7, y1 + 0.6, 3)
        L.hazard(side * 2.3, y1 + 1.1)
        pickups_up(L, col[3], 2)
        pickups_up(L, col[4], 1)
    L.walls(1.0, -1.0, L.rings[15][1] + 1.1)
    L.walls(-1.0, 1.0, L.rings[40][1] + 1.1)
    return L


def storm():
    """Gauntlet: leaps, spinners, hazards in the way and golden rings all in one climb."""
    L = Layout("Layout11", ("#5D6D7E", "#A9CCE3"), "#5C82B0", "#3A5980")
    cols = columns(L, [1.25, -1.25, 0.0], lambda c: 3, first=-1.2, gold=lambda c, j: c % 4 == 3 and j == 1)
    for c, col in enumerate(cols):
        if len(col) < 3 or L.rings[col[0]][0] == 0:
            continue
        (inner if c in (4, 8, 12) else outer)(L, col[0], spinner=c % 2 == 0)
        pickups_up(L, col[1], 2)
        pickups_up(L, col[0], 1)
    L.walls(1.0, -1.0, L.rings[25][1] + 1.1)
    return L


DESIGNS = [meadow, lagoon, sunset, lavender, candy, desert, night, ice, lava, forest, storm]


def material(name, color):
    return {"name": name, "shader": "Lit", "color": color}


def look(L, n):
    def piece(name, x, z, sx, sz, mat, tween):
        comps = [
            {"type": "StaticMesh", "fields": {"Mesh": {"asset": "Meshes/Cube"}}},
            {"type": "ModelRenderer", "fields": {"_materials": [{"asset": f"Materials/{mat}"}]}},
        ]
        if tween:
            comps.append({"type": "ColourTween"})
        return {"name": name, "position": [x, 102.0, z], "scale": [sx, 220.0, sz], "components": comps}

    # Drawn just in front of the scene's own board and rails, which show in the tenth of a second before the
    # layout is placed.
    return {"name": "Look", "position": [0, 0, 0], "children": [
        piece("Board", 0, 0.61, 5.0, 0.2, f"Board{n:02d}", False),
        piece("RailLeft", -2.6, 0.35, 0.22, 0.52, f"Rail{n:02d}", True),
        piece("RailRight", 2.6, 0.35, 0.22, 0.52, f"Rail{n:02d}", True),
    ]}


def write(L, n, root):
    counts = {}
    children = [look(L, n)]
    for template, x, y in L.items:
        counts[template] = counts.get(template, 0) + 1
        children.append({"include": f"templates/{template}.json", "name": f"{template}{counts[template]}", "position": [x, y, 0]})
    children += [
        {"include": "templates/StartHazard.json", "name": "StartHazard1", "position": [0, -3.2, 0]},
        {"include": "templates/FinishLine.json", "name": "FinishLine", "position": [0, FINISH, 0]},
        {"include": "templates/BonusWalls.json", "name": "BonusWalls", "position": [0, 0, 0]},
    ]
    layout = {"name": L.name, "position": [0, 0, 0],
              "components": [{"type": "SceneLighting", "fields": {"SkyTop": L.sky[0], "SkyBottom": L.sky[1]}}],
              "children": children}
    with open(os.path.join(root, "layouts", f"{L.name}.json"), "w") as f:
        f.write("// Generated by scripts/layouts.py: edit the design there.\n")
        json.dump(layout, f, indent=1)
        f.write("\n")
    for kind, color in (("Board", L.board), ("Rail", L.rail)):
        with open(os.path.join(root, "materials", f"{kind}{n:02d}.json"), "w") as f:
            json.dump(material(f"{kind}{n:02d}", color), f, indent=1)
            f.write("\n")
    return counts


if __name__ == "__main__":
    root = "content"
    for n, design in enumerate(DESIGNS, start=1):
        L = design()
        counts = write(L, n, root)
        print(L.name, design.__name__, counts)
