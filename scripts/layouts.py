#!/usr/bin/env python3
"""Writes the eleven level layouts (content/layouts/LayoutNN.json) and their track materials.

The layouts are designed here, one function each, and the JSON is generated from them: edit this file and run
`python3 scripts/layouts.py` from the repository root. Rules every layout keeps (the content tests check them):
launchers stand at most 2.3 apart up to the finish line; the first ring above the start is off the centre line; a
ball climbing straight up from any ring meets a hazard (so a ball that bounces in place, or a finger held still,
cannot climb for ever); the finish line and the bonus walls are the shared templates at the scene's markers.

How a course reads: rings stand in short columns, one lane at a time. Above the top ring of each column stands a
cap (a hazard in the column's own line), and beside the column, across the middle and the other lane, stand
blockers: the ball has to stay in the column while it climbs and leave it for the next column when the column ends.
A relaunch happens where the ball enters a ring's window, about 0.86 below its centre on the way up and 0.86 above
it on the way down, so a ball that goes straight on past the top ring climbs to about 1.7 above it, falls back into
it and is thrown to about 3.4 above it: the cap stands at 3.6, out of reach of the first climb, and the second
climb just touches it. The player has that first rise and fall, and most of the second climb, to change lanes.

The opening: a catching ring under the start keeps a ball that is never steered bouncing on the spot, and a bar by
the rail slides over the middle a little over two seconds after the first touch; a player who steers into the first
ring before the bar arrives climbs on.
"""
import json
import math
import os

FINISH = 130.0
REACH = 2.3  # a ring relaunch climbs about 2.5 from where it enters the window; the content tests allow 2.3
BALL = 0.3  # the ball's radius
CAP = 3.6  # a cap's height over its column's top ring: see above
MIDDLE_BAR = 0.25  # the bars across the middle: a ball in a lane passes them 0.4 or more from the middle
BARS_FROM = 1  # the level from which every other gap of a column has a bar across the middle
FORKS_UNTIL = 0  # the last level with a ring beside each column's top (see forks); 0: every level
DENSE_FROM = 8  # the level from which every gap of a column has one


class Layout:
    def __init__(self, name, sky, board, rail):
        self.name, self.sky, self.board, self.rail = name, sky, board, rail
        self.items = []  # (template, x, y, from_level, until_level)
        self.rings = []
        self.slides = []  # (template, x, y, dx, delay, duration)

    def add(self, template, x, y, level=1, until=0, scale=None):
        self.items.append((template, round(x, 4), round(y, 4), level, until, scale))

    def ring(self, x, y, gold=False):
        self.rings.append((x, y))
        self.add("GoldenRing" if gold else "Ring", x, y)

    def hazard(self, x, y, wide=False, level=1, until=0):
        self.add("HazardWide" if wide else "Hazard", max(-2.4, min(2.4, x)), y, level, until)

    def bar(self, x, y, width, level=1, until=0):
        """A hazard cut to `width` (the template is 1 wide): a narrow bar across the middle."""
        self.add("Hazard", x, y, level, until, scale=(width, 0.35, 0.35))

    def spinner(self, x, y, level=1, until=0):
        self.add("Spinner", max(-2.3, min(2.3, x)), y, level, until)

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


def side(x, c=0):
    """Which way a lane lies from the middle; the middle lane alternates by column."""
    return (1 if x > 0 else -1) if x else (1 if c % 2 == 0 else -1)


class Column:
    def __init__(self, x, first, c):
        self.x, self.c, self.rings, self.first, self.golden = x, c, [], first, False

    @property
    def top(self):
        return self.rings[-1][1]

    def gaps(self):
        return list(zip(self.rings, self.rings[1:]))


def opening(L, first_x, first_y, catch_y=-1.4, bar_y=0.95, bar_from=None, delay=2.2, duration=0.8, wide=False):
    """The catching ring under the start and the bar that closes over the middle (see the module's note); wide bars
    beside the start hazard below, so a ball that falls past the ring by the rails ends too."""
    L.add("Ring", 0.0, catch_y)
    L.hazard(-1.6, -3.2, wide=True)
    L.hazard(1.6, -3.2, wide=True)
    bar_from = bar_from if bar_from is not None else -side(first_x) * 2.2
    L.slides.append(("HazardWide" if wide else "Hazard", bar_from, bar_y, -bar_from if not wide else -bar_from * 0.55, delay, duration))
    L.ring(first_x, first_y)


def climb(L, lane, per, gap, switch, first_y, gold=None, blocker="hazard", start=0):
    """Columns of rings from the first ring up to the finish, each with its cap and its blockers.
    lane(c): the column's x; per(c): its rings; gap(c): spacing inside it; switch(c): from its top to the next
    column's first ring; gold(c): whether the column's second ring is golden (it swings to the middle and back, so
    the lane moves under the ball for a while; not the first ring, which would swing into the last column's cap).
    Returns the columns."""
    cols, y, c = [], first_y, start
    x = lane(c)
    col = Column(x, first_y, c)
    col.rings.append(L.rings[-1])
    n = per(c) - 1
    while True:
        while n > 0 and FINISH - y > 2.2:
            y = min(y + gap(c), FINISH - 1.2)
            golden = bool(gold and gold(c)) and len(col.rings) == 1 and n > 1
            L.ring(x, y, gold=golden)
            col.golden = col.golden or golden
            col.rings.append((x, y))
            n -= 1
        cols.append(col)
        if FINISH - y <= 2.2:
            break
        c += 1
        x = lane(c)
        y = min(y + switch(c - 1), FINISH - 1.2)
        L.ring(x, y)
        col = Column(x, y, c)
        col.rings.append((x, y))
        n = per(c) - 1
    for col, nxt in zip(cols, cols[1:] + [None]):
        s = side(col.x, col.c)
        if col.top + CAP < FINISH - 1.0:
            # It reaches a ball anywhere in the top ring's window (with some room for its corners, which a ball that
            # only just reaches it can slip past) but stays out of the next column's window: a ball held where
            # both windows meet climbs on into the next column and meets that column's cap.
            d = 1 if nxt is None or nxt.x >= col.x else -1
            near = 0.95 if nxt is None else min(0.95, abs(nxt.x - col.x) - 0.85)
            far = -0.95
            L.bar(col.x + d * (near + far) / 2, col.top + CAP, near - far - 2 * BALL)
        for k, ((_, y0), (_, y1)) in enumerate(col.gaps()):
            mid = (y0 + y1) / 2
            # Not in a column's first gap, where a ball that has just changed lanes settles into the lane, nor in its
            # last, where it may move over to the fork beside the top ring (see forks), nor on
            # either side of a golden ring, which may have swung to the middle, nor low enough to meet a ball that
            # has not been steered yet.
            if k == 0 or k == len(col.rings) - 2 or (k == 1 and col.golden) or mid < 6.0:
                continue
            kind = blocker(col, k) if callable(blocker) else blocker
            if col.x == 0:
                # The middle lane: bars on both sides, over the side lanes.
                L.hazard(-s * 1.6, mid)
                L.hazard(s * 1.6, mid + 0.6, level=DENSE_FROM) if kind != "spinner" else L.spinner(s * 1.75, mid + 0.6, level=DENSE_FROM)
            elif kind == "hazard":
                L.bar(0.0, mid, MIDDLE_BAR, level=BARS_FROM if (k + col.c) % 2 == 0 else DENSE_FROM)
            elif kind == "spinner":
                L.spinner(-s * 0.6, mid)
    return cols


def forks(L, cols, until=FORKS_UNTIL):
    """In the first levels, a ring beside each column's top ring, in the next column's lane: a ball that changes
    lanes late, after its first rise over the top ring, falls into it and is thrown up past the next column's first
    ring, instead of falling on down that lane onto an earlier cap. Only where the last column in that lane ended
    far enough below that a ball held in that lane meets its cap first."""
    for k in range(1, len(cols) - 1):
        col, nxt = cols[k], cols[k + 1]
        before = [c for c in cols[:k] if c.x == nxt.x]
        if len(col.rings) >= 3 and (not before or col.top - before[-1].top > 4.3):
            L.add("Ring", nxt.x, col.top, until=until)


def ramp(L, cols, outer_from=9, tight_from=40, spin_from=25, every=2):
    """What joins in later levels: short bars by the rails beside every other gap of a column, then beside the rest,
    and spinners beside some columns' first gap."""
    for col in cols:
        s = side(col.x, col.c)
        for k, ((_, y0), (_, y1)) in enumerate(col.gaps()):
            mid = (y0 + y1) / 2
            if (k + col.c) % every == 0 and col.x:
                L.bar(s * 2.4, mid + 0.3, 0.5, level=outer_from)
            elif col.x:
                L.bar(s * 2.4, mid - 0.2, 0.5, level=tight_from)
        if col.c % 3 == 1 and len(col.rings) >= 2:
            (_, y0), (_, y1) = col.rings[0], col.rings[1]
            L.spinner(col.x - s * 2.0, (y0 + y1) / 2 + 0.5, level=spin_from)


def pickups_in(L, cols, per_gap=1, every=1, dx=0.0):
    for col in cols:
        for k, ((x0, y0), (x1, y1)) in enumerate(col.gaps()):
            if (k + col.c) % every == 0:
                L.line(x0 + dx * side(x0, col.c), y0 + 0.35, x1 + dx * side(x0, col.c), y1 - 0.35, per_gap)


def switch_pickups(L, cols, every=2):
    for a, b in zip(cols, cols[1:]):
        if a.c % every == 0:
            L.pickup((a.x + b.x) / 2, (a.top + b.first) / 2 + 0.3)


def wall_pairs(L, cols, which):
    """Plus and minus walls side by side across a column's lane, in the middle of one of its gaps."""
    for col in cols:
        if which(col) and len(col.rings) >= 3:
            s = side(col.x, col.c)
            (_, y0), (_, y1) = col.rings[1], col.rings[2]
            plus_out = col.c % 2 == 0
            out_x, in_x = col.x + s * 0.55, col.x - s * 0.55
            L.walls(out_x if plus_out else in_x, in_x if plus_out else out_x, (y0 + y1) / 2 + 0.2)


def alternate(a, b):
    return lambda c: a if c % 2 == 0 else b


def cycle(*xs):
    return lambda c: xs[c % len(xs)]


def meadow():
    """Gentle: two wide lanes and long columns, pickups all the way up, the multiplier walls in the lanes."""
    L = Layout("Layout01", ("#A8E6CF", "#E8F8D8"), "#3DB86E", "#23874A")
    opening(L, 1.15, 1.5)
    cols = climb(L, alternate(1.15, -1.15), cycle(4, 5, 3), lambda c: 2.2, lambda c: 1.5, 1.5,
                 gold=lambda c: c % 4 == 2)
    pickups_in(L, cols, 1)
    wall_pairs(L, cols, lambda col: col.c % 3 == 1)
    forks(L, cols)
    ramp(L, cols)
    return L


def lagoon():
    """Near the rails: lanes out by the rails, short columns, wide bars across the middle."""
    L = Layout("Layout02", ("#89F7FE", "#66A6FF"), "#1FA6AA", "#137378")
    opening(L, -1.3, 1.35, catch_y=-1.3, wide=True)
    cols = climb(L, alternate(-1.3, 1.3), cycle(3, 2, 4), lambda c: 2.0, lambda c: 1.4, 1.35)
    pickups_in(L, cols, 1)
    switch_pickups(L, cols)
    wall_pairs(L, cols, lambda col: col.c % 4 == 2)
    forks(L, cols)
    ramp(L, cols)
    return L


def sunset():
    """Quick steps: close rings, columns of two and three, a golden ring now and then."""
    L = Layout("Layout03", ("#FAD0C4", "#FFD1FF"), "#F07F5C", "#C4543A")
    opening(L, 1.1, 1.3, catch_y=-1.5, bar_y=0.8)
    cols = climb(L, alternate(1.1, -1.1), cycle(3, 3, 4, 3, 5), lambda c: 1.7, lambda c: 1.3, 1.3,
                 gold=lambda c: c % 5 == 3)
    pickups_in(L, cols, 1, every=2)
    switch_pickups(L, cols, every=1)
    wall_pairs(L, cols, lambda col: col.c % 4 == 1)
    forks(L, cols)
    ramp(L, cols)
    return L


def lavender():
    """Three lanes: short columns on the left, the middle or the right, bars on both sides of the middle one."""
    L = Layout("Layout04", ("#E0C3FC", "#8EC5FC"), "#8A63D2", "#5E3FA3")
    opening(L, 1.3, 1.6, catch_y=-1.2, bar_y=1.0)
    cols = climb(L, cycle(1.3, 0.0, -1.3, 0.0, 1.3, -1.3), cycle(3, 3, 4), lambda c: 2.1, lambda c: 1.4, 1.6)
    pickups_in(L, cols, 2, every=2)
    wall_pairs(L, cols, lambda col: col.x != 0 and col.c % 3 == 0)
    forks(L, cols)
    ramp(L, cols, outer_from=20, tight_from=60, spin_from=40)
    return L


def candy():
    """Golden run: many columns start on a golden ring, which swings to the middle and back."""
    L = Layout("Layout05", ("#FBC2EB", "#A6C1EE"), "#7DC242", "#4F8C22")
    opening(L, -1.2, 1.45, catch_y=-1.35)
    cols = climb(L, alternate(-1.2, 1.2), cycle(3, 4), lambda c: 2.15, lambda c: 1.45, 1.45, gold=lambda c: c % 2 == 1)
    pickups_in(L, cols, 1)
    wall_pairs(L, cols, lambda col: col.c % 4 == 0 and col.c > 0)
    forks(L, cols)
    ramp(L, cols)
    return L


def desert():
    """Plus or minus: walls side by side in most columns, one adds balls and one takes them; few pickups."""
    L = Layout("Layout06", ("#F6D365", "#FDA085"), "#E3A132", "#B0701A")
    opening(L, 1.2, 1.6, catch_y=-1.45, bar_y=1.1)
    cols = climb(L, alternate(1.2, -1.2), cycle(4, 3), lambda c: 2.25, lambda c: 1.4, 1.6)
    pickups_in(L, cols, 1, every=2)
    wall_pairs(L, cols, lambda col: col.c % 2 == 1 or col.c % 5 == 2)
    forks(L, cols)
    ramp(L, cols)
    return L


def night():
    """Spinners: turning bars stand across the middle beside the columns."""
    L = Layout("Layout07", ("#2B5876", "#4E4376"), "#5B4FC9", "#372C8E")
    opening(L, -1.05, 1.5, catch_y=-1.3)
    cols = climb(L, alternate(-1.05, 1.05), cycle(3, 3, 4), lambda c: 2.0, lambda c: 1.5, 1.5,
                 gold=lambda c: c % 6 == 4, blocker=lambda col, k: "spinner" if k % 2 == 0 else "hazard")
    pickups_in(L, cols, 1)
    wall_pairs(L, cols, lambda col: col.c % 5 == 2)
    forks(L, cols)
    ramp(L, cols)
    return L


def ice():
    """Leaps: long gaps, pairs of rings far out, then a leap across to the other rail."""
    L = Layout("Layout08", ("#E6F4F1", "#B8DFF0"), "#2EC4B6", "#1A8C82")
    opening(L, 1.3, 1.65, catch_y=-1.2, bar_y=1.1)
    cols = climb(L, alternate(1.3, -1.3), cycle(3, 4), lambda c: 2.28, lambda c: 1.6, 1.65,
                 gold=lambda c: c % 5 == 1)
    pickups_in(L, cols, 1)
    switch_pickups(L, cols)
    forks(L, cols)
    ramp(L, cols)
    return L


def lava():
    """Corridor: narrow lanes near the middle, bars on both sides of nearly every gap."""
    L = Layout("Layout09", ("#FF9A8B", "#FF6A88"), "#A35BC2", "#6F3689")
    opening(L, 1.0, 1.4, catch_y=-1.45, bar_y=0.9)
    cols = climb(L, alternate(1.0, -1.0), cycle(4, 4, 3), lambda c: 2.0, lambda c: 1.45, 1.4)
    pickups_in(L, cols, 1)
    for col in cols:
        s = side(col.x, col.c)
        for k, ((_, y0), (_, y1)) in enumerate(col.gaps()):
            if k % 2 == 1:
                L.hazard(col.x + s * 1.6, (y0 + y1) / 2 + 0.4)
    wall_pairs(L, cols, lambda col: col.c % 4 == 3)
    forks(L, cols)
    ramp(L, cols, outer_from=12)
    return L


def forest():
    """Lines: gentle lanes with long columns, lines of pickups that lead off the lane toward the bars."""
    L = Layout("Layout10", ("#C1DFC4", "#DEECDD"), "#4E9F5C", "#2F6E3B")
    opening(L, -1.1, 1.55, catch_y=-1.5, bar_y=1.0)
    cols = climb(L, alternate(-1.1, 1.1), cycle(5, 6, 4), lambda c: 2.05, lambda c: 1.55, 1.55)
    pickups_in(L, cols, 2, every=2, dx=0.35)
    wall_pairs(L, cols, lambda col: col.c % 3 == 2)
    forks(L, cols)
    ramp(L, cols)
    return L


def storm():
    """Gauntlet: three lanes, spinners and wide bars, golden rings in the switches."""
    L = Layout("Layout11", ("#5D6D7E", "#A9CCE3"), "#5C82B0", "#3A5980")
    opening(L, -1.3, 1.5, catch_y=-1.3, bar_from=2.2)
    cols = climb(L, cycle(-1.3, 0.0, 1.3, 0.0), cycle(3, 3, 4, 4), lambda c: 2.1, lambda c: 1.5, 1.5,
                 gold=lambda c: c % 4 == 3, blocker=lambda col, k: "spinner" if col.c % 2 else "hazard")
    pickups_in(L, cols, 1)
    switch_pickups(L, cols, every=3)
    wall_pairs(L, cols, lambda col: col.x != 0 and col.c % 3 == 2)
    forks(L, cols)
    ramp(L, cols, outer_from=20, tight_from=60, spin_from=40)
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
    groups = {}
    for template, x, y, level, until, scale in L.items:
        counts[template] = counts.get(template, 0) + 1
        piece = {"include": f"templates/{template}.json", "name": f"{template}{counts[template]}", "position": [x, y, 0]}
        if scale:
            piece["scale"] = list(scale)
        if level > 1 or until:
            groups.setdefault((level, until), []).append(piece)
        else:
            children.append(piece)
    for (level, until), pieces in sorted(groups.items()):
        fields = {"From": level} | ({"Until": until} if until else {})
        children.append({"name": f"FromLevel{level}" + (f"To{until}" if until else ""), "position": [0, 0, 0],
                         "components": [{"type": "ActiveFromLevel", "fields": fields}], "children": pieces})
    for k, (template, x, y, dx, delay, duration) in enumerate(L.slides, start=1):
        counts[template] = counts.get(template, 0) + 1
        children.append({"name": f"Sliding{k}", "position": [round(x, 4), round(y, 4), 0],
                         "components": [{"type": "SlideAfterPress", "fields": {"Offset": [round(dx, 4), 0, 0], "Delay": delay, "Duration": duration}}],
                         "children": [{"include": f"templates/{template}.json", "name": f"{template}{counts[template]}", "position": [0, 0, 0]}]})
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
