#!/usr/bin/env python3
"""Writes the eight battle park files pj_battle_1.json … pj_battle_8.json into src/Kerbhopper.Content/Park.

Each park: a border of long ramps or walls, then themed pieces placed on free ground (no two pieces overlap),
a linked warp pair in some. Deterministic: the same script always writes the same files.
"""
import json, math, os, random

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Kerbhopper.Content", "Park")

SIZE = {0: 4, 1: 8, 2: 12, 3: 4, 4: 8, 14: 9, 15: 9, 16: 4, 17: 8, 18: 8, 19: 11, 20: 4, 21: 8, 22: 12, 23: 16,
        24: 20, 25: 4, 26: 8, 27: 12, 28: 16, 29: 20, 30: 4, 31: 4, 32: 8, 33: 8, 34: 12, 35: 4, 36: 8, 37: 12,
        38: 16, 39: 20, 40: 34, 41: 4, 42: 8, 43: 8, 44: 8, 56: 48, 57: 56, 59: 2, 500: 16, 501: 12, 502: 20,
        503: 32, 504: 32, 505: 22, 506: 22, 507: 18, 508: 28, 509: 26, 510: 34}
for i in range(5, 14): SIZE[i] = 4
for i in range(63, 100): SIZE[i] = 4
for i in range(512, 550): SIZE[i] = 12
SIZE.update({511: 56, 60: 4, 61: 8, 62: 12})

THEMES = [
    # floor, border, pieces with weights, sections
    dict(name="street", floor=61, border=10, pieces=[1, 3, 0, 4, 25, 26, 27, 35, 36, 63, 66, 67, 71, 73, 77, 82, 83, 84, 88, 94, 16, 19],
         sections=[504, 512, 518, 524, 508], warp=True),
    dict(name="bowls", floor=3, border=56, pieces=[30, 31, 32, 33, 34, 5, 6, 7, 85, 96, 42, 43],
         sections=[505, 506, 507, 502, 514], warp=False),
    dict(name="rails", floor=22, border=10, pieces=[20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 35, 37, 38, 41, 44, 64, 68, 80, 81, 92, 93],
         sections=[513, 519, 525, 501], warp=True),
    dict(name="launch", floor=40, border=10, pieces=[8, 9, 10, 11, 12, 13, 14, 15, 17, 18, 86, 87, 90, 76],
         sections=[509, 501, 531, 537], warp=False),
    dict(name="pyramids", floor=13, border=5, pieces=[70, 97, 5, 6, 7, 72, 95, 2, 26, 21, 65, 76],
         sections=[503, 515, 521, 527, 533], warp=True),
    dict(name="wood", floor=51, border=56, pieces=[85, 86, 96, 3, 67, 78, 82, 15, 30, 32],
         sections=[502, 514, 520, 526, 532, 538], warp=False),
    dict(name="plaza", floor=75, border=10, pieces=list(range(63, 100)) + [1, 17, 26],
         sections=[504, 508, 510, 516, 522, 528], warp=True),
    dict(name="big air", floor=5, border=10, pieces=[14, 12, 13, 34, 40, 28, 29, 39, 44, 17, 9, 10],
         sections=[511, 503, 509, 505], warp=True, big=[57, 56]),
]


def fmt(v):
    v = round(v, 3)
    if v == 0: return "0"
    s = f"{v:.3f}".rstrip("0").rstrip(".")
    return s


def vec(x, y, z):
    return ",".join(fmt(c) for c in (x, y, z))


class Park:
    def __init__(self, seed):
        self.rng = random.Random(seed)
        self.entries = []
        self.taken = []  # (x, z, radius)

    def add(self, jib, x, y, z, yaw=0.0, sca=(1, 1, 1), radius=None, force=False):
        r = radius if radius is not None else SIZE[jib] * max(sca[0], sca[2]) / 2 + 1.0
        if not force:
            if abs(x) + r * 0.7 > 100 or abs(z) + r * 0.7 > 100: return False
            for (tx, tz, tr) in self.taken:
                if math.hypot(tx - x, tz - z) < tr + r: return False
            self.taken.append((x, z, r))
        self.entries.append({"a": jib, "b": len(self.entries), "c": vec(x, y, z), "d": vec(0, yaw % 360, 0),
                             "e": vec(*sca), "f": 0, "g": 0, "h": 0, "i": 0})
        return True

    def free(self, x, z, r):
        return all(math.hypot(tx - x, tz - z) >= tr + r for (tx, tz, tr) in self.taken)

    def scatter(self, jib, tries=60, radius=None):
        for _ in range(tries):
            # pieces gather toward the middle, most of them square to the park
            x = max(-98, min(98, self.rng.gauss(0, 42)))
            z = max(-98, min(98, self.rng.gauss(0, 42)))
            yaw = self.rng.choice([0, 90, 180, 270, 0, 90, 180, 270, 45, 135])
            if self.add(jib, round(x * 2) / 2, 0, round(z * 2) / 2, yaw, radius=radius):
                return True
        return False


def border(p, kind):
    if kind == 10:
        for (x, z, yaw) in [(0, 109, 0), (109, 0, 90), (0, -109, 180), (-109, 0, 270)]:
            p.add(10, x, 0, z, yaw, (50, 2, 2), force=True)
    elif kind == 5:
        for (x, z, yaw) in [(0, 108, 0), (108, 0, 90), (0, -108, 180), (-108, 0, 270)]:
            p.add(5, x, 0, z, yaw, (54, 2.5, 3), force=True)
    else:  # wave walls, four a side
        for side, yaw in enumerate([0, 90, 180, 270]):
            for k in range(4):
                along = -72 + 48 * k
                rad = math.radians(yaw)
                x = 107 * math.sin(rad) + along * math.cos(rad)
                z = 107 * math.cos(rad) - along * math.sin(rad)
                p.add(56, round(x, 3), 0, round(z, 3), yaw, force=True)


def build(n, theme):
    p = Park(1000 + n)
    border(p, theme["border"])
    for big in theme.get("big", []):
        p.scatter(big, tries=400)
    for s in theme["sections"]:
        p.scatter(s, tries=200)
    if theme["warp"]:
        # a linked pair: the second entry positions the twin of the first
        for _ in range(200):
            x1, z1 = p.rng.uniform(-90, -40), p.rng.uniform(-90, 90)
            x2, z2 = p.rng.uniform(40, 90), p.rng.uniform(-90, 90)
            if p.free(round(x1), round(z1), 3) and p.free(round(x2), round(z2), 3):
                p.add(59, round(x1), 0, round(z1), 90, radius=3)
                p.add(59, round(x2), 0, round(z2), 270, radius=3)
                break
    target = p.rng.randint(70, 105)
    pieces = theme["pieces"]
    guard = 0
    while len(p.entries) < target and guard < 2000:
        guard += 1
        p.scatter(p.rng.choice(pieces), tries=8)
    return {"idmg": theme["floor"], "parkInfo": p.entries}


def main():
    for n, theme in enumerate(THEMES, start=1):
        park = build(n, theme)
        text = json.dumps(park, separators=(",", ":"), ensure_ascii=False)
        path = os.path.join(ROOT, f"pj_battle_{n}.json")
        with open(path, "w", encoding="utf-8", newline="") as f:
            f.write(text)
        print(f"{os.path.basename(path)}: {theme['name']}, floor {theme['floor']}, {len(park['parkInfo'])} jibs")


if __name__ == "__main__":
    main()
