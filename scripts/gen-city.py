#!/usr/bin/env python3
"""Generates the shipped city data: the street grids ("grounds") and the built-in map layouts.

Run from the repository root:  python3 scripts/gen-city.py
The output is committed; edit this script (not the JSON) to change the built-in cities.
"""
import json, math, os, random

OUT = "src/Rubble.Game/Content"
ROAD_W = 12.0
WALK = 3.0   # pavement strip along every road

# Building types: footprint (width x, depth z) of each template, in the order of the building catalogue, read
# from the catalogue itself so the two never disagree.
BUILDINGS = f"{OUT}/Buildings/BuildingTypes.json"

def load_types():
    with open(BUILDINGS) as f:
        text = "\n".join(l for l in f.read().splitlines() if not l.strip().startswith("//"))
    return [(t["name"], t["footprint"][0], t["footprint"][1]) for t in json.loads(text)["types"]]

TYPES = load_types()

def grid_ground(name, xs, zs, parks=(), plazas=(), extent=(-190, 190, -130, 140)):
    """Roads along x = const for every value of xs and z = const for every value of zs; blocks between."""
    x0, x1, z0, z1 = extent
    roads = [{"from": [x, z0], "to": [x, z1], "width": ROAD_W} for x in xs]
    roads += [{"from": [x0, z], "to": [x1, z], "width": ROAD_W} for z in zs]
    edges_x = [x0] + list(xs) + [x1]
    edges_z = [z0] + list(zs) + [z1]
    blocks = []
    for i in range(len(edges_x) - 1):
        for j in range(len(edges_z) - 1):
            bx0 = edges_x[i] + (ROAD_W / 2 + WALK if i > 0 else 0)
            bx1 = edges_x[i + 1] - (ROAD_W / 2 + WALK if i + 1 < len(edges_x) - 1 else 0)
            bz0 = edges_z[j] + (ROAD_W / 2 + WALK if j > 0 else 0)
            bz1 = edges_z[j + 1] - (ROAD_W / 2 + WALK if j + 1 < len(edges_z) - 1 else 0)
            kind = "lot"
            if (i, j) in parks: kind = "park"
            if (i, j) in plazas: kind = "plaza"
            blocks.append({"min": [bx0, bz0], "max": [bx1, bz1], "kind": kind, "cell": [i, j]})
    return {"name": name, "size": [700, 700], "center": [0, 0], "roadWidth": ROAD_W, "pavement": WALK,
            "roads": roads, "blocks": blocks}

GROUNDS = [
    grid_ground("Downtown grid", xs=[-150, -90, -30, 30, 90, 150], zs=[-90, -35, 20, 75],
                parks={(5, 3)}, plazas={(3, 2)}),
    grid_ground("Riverside avenues", xs=[-130, -65, 0, 65, 130], zs=[-70, -5, 60],
                parks={(1, 0), (4, 3)}, plazas={(2, 2)}),
    grid_ground("Old town", xs=[-160, -110, -40, 10, 80, 140], zs=[-95, -50, 5, 45, 95],
                parks={(3, 3), (3, 2)}, plazas={(1, 1)}),
]

# Map themes: which ground, where the centre of town is, how many buildings, and which building types (weights)
# stand in the centre and further out. Buildings fill the blocks near the centre first, lining the street fronts.
MAPS = [
    ("市中心", 0, (0, -8), 58,
     {7: 3, 6: 3, 4: 3, 8: 2, 3: 2, 10: 2, 11: 2}, {3: 3, 5: 3, 2: 2, 10: 1, 11: 1, 0: 1, 1: 1}),
    ("河滨", 1, (0, 10), 50,
     {5: 3, 10: 2, 6: 2, 3: 2, 11: 1}, {0: 3, 1: 3, 2: 2, 5: 2}),
    ("老城区", 2, (-30, 0), 60,
     {1: 4, 2: 3, 11: 1, 8: 1, 3: 1}, {0: 4, 1: 3, 2: 2}),
    ("工业园", 0, (60, -40), 40,
     {9: 5, 3: 1, 11: 1}, {9: 3, 2: 1, 0: 1, 5: 1}),
    ("天际线", 1, (0, 0), 52,
     {7: 4, 6: 3, 8: 3, 4: 3}, {4: 2, 6: 2, 3: 2, 10: 2, 5: 1}),
]
# Every building stands inside this area (x0, x1, z0, z1), a little within the characters' walking limits.
REACH = (-175, 175, -105, 115)
# At most this many of the tallest types in one map.
MAX_TALL = {7: 2, 8: 2, 6: 4, 4: 5}

def place(ground, centre, target, core, outer, rng):
    lots = [b for b in ground["blocks"] if b["kind"] == "lot"
            # keep the city inside the overview camera's reach
            and b["max"][0] > -160 and b["min"][0] < 160 and b["max"][1] > -105 and b["min"][1] < 100]
    def dist(b):
        cx = (b["min"][0] + b["max"][0]) / 2; cz = (b["min"][1] + b["max"][1]) / 2
        return math.hypot(cx - centre[0], cz - centre[1])
    lots.sort(key=dist)
    weights = [math.exp(-dist(b) / 110.0) for b in lots]
    total = sum(weights)
    quota = [max(1, round(target * 1.15 * w / total)) for w in weights]
    placed, occupied = [], []
    tall = {}
    gap, setback = 2.5, 0.5

    def free(box):
        return all(box[2] <= o[0] or box[0] >= o[2] or box[3] <= o[1] or box[1] >= o[3] for o in occupied)

    def pick(pool):
        types = [t for t, w in pool.items() for _ in range(w) if tall.get(t, 0) < MAX_TALL.get(t, 99)]
        if not types:
            types = [t for t, w in outer.items() for _ in range(w) if tall.get(t, 0) < MAX_TALL.get(t, 99)]
        return rng.choice(types)

    # Several passes over the blocks, centre first, until the map has its buildings.
    for rank, lot in [(r, l) for _ in range(3) for r, l in enumerate(lots)]:
        if len(placed) >= target: break
        (lx0, lz0), (lx1, lz1) = lot["min"], lot["max"]
        pool = core if rank < len(lots) * 0.3 else outer
        want = quota[rank]
        edges = [0, 1, 2, 3]
        rng.shuffle(edges)
        for edge in edges:
            if want <= 0 or len(placed) >= target: break
            # Walk along the street front, putting buildings side by side.
            along = rng.uniform(0, 3)
            length = (lx1 - lx0) if edge < 2 else (lz1 - lz0)
            misses = 0
            while want > 0 and len(placed) < target and misses < 6:
                t = pick(pool)
                _, w, d = TYPES[t]
                size_along = w if edge < 2 else d
                if along + size_along > length - 0.5:
                    misses += 1
                    along = length  # this front is full
                    continue
                u = along + size_along / 2 + 0.5
                if edge == 0: x, z = lx0 + u, lz0 + setback + d / 2
                elif edge == 1: x, z = lx0 + u, lz1 - setback - d / 2
                elif edge == 2: x, z = lx0 + setback + w / 2, lz0 + u
                else: x, z = lx1 - setback - w / 2, lz0 + u
                x, z = round(x * 2) / 2, round(z * 2) / 2
                inside = (lx0 <= x - w / 2 and x + w / 2 <= lx1 and lz0 <= z - d / 2 and z + d / 2 <= lz1
                          # where the playable characters can walk up to every building
                          and REACH[0] <= x - w / 2 and x + w / 2 <= REACH[1] and REACH[2] <= z - d / 2 and z + d / 2 <= REACH[3])
                box = (x - w / 2 - gap, z - d / 2 - gap, x + w / 2 + gap, z + d / 2 + gap)
                if inside and free(box):
                    occupied.append((x - w / 2, z - d / 2, x + w / 2, z + d / 2))
                    placed.append({"idBuilding": t, "pos": [x, 0.0, z]})
                    tall[t] = tall.get(t, 0) + 1
                    want -= 1
                    along += size_along + gap + rng.uniform(0.5, 4)
                    # Now and then a gap in the row: a yard or a passage.
                    if rng.random() < 0.15: along += rng.uniform(6, 12)
                else:
                    misses += 1
                    along += 3
    # Placing order: front to back so the editor-like order reads naturally.
    placed.sort(key=lambda b: (b["pos"][2], b["pos"][0]))
    return placed

def main():
    os.makedirs(f"{OUT}/Grounds", exist_ok=True)
    os.makedirs(f"{OUT}/Maps", exist_ok=True)
    for i, g in enumerate(GROUNDS):
        with open(f"{OUT}/Grounds/CityMaker{i}.json", "w") as f:
            json.dump(g, f, indent=1)
    rng = random.Random(20261223)
    bros = []
    for idm, (name, road, centre, target, core, outer) in enumerate(MAPS):
        b = place(GROUNDS[road], centre, target, core, outer, rng)
        bros.append({"idMAp": idm, "idRoad": road, "isLevelEditor": False, "name": name, "buildings": b})
        print(f"map {idm} {name}: ground {road}, {len(b)} buildings")
    data = {"mapEaches": [{"isPlayable": True, "totalPlayToUnlock": 0, "currentPlayTimes": 0} for _ in MAPS],
            "mapBuildingBros": bros}
    with open(f"{OUT}/Maps/MapData.json", "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)

if __name__ == "__main__":
    main()
