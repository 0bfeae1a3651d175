#!/usr/bin/env python3
"""Generates the shipped city data: the street grids ("grounds") and the built-in map layouts.

Run from the repository root:  python3 scripts/gen-city.py
The output is committed; edit this script (not the JSON) to change the built-in cities.
"""
import json, os, random

OUT = "src/Rubble.Game/Content"
ROAD_W = 12.0
WALK = 3.0   # pavement strip along every road

# Building types: footprint (width x, depth z) of each template, in the order of the building catalogue.
TYPES = [
    ("House", 10, 10), ("Townhouses", 18, 9), ("Corner Shop", 14, 12), ("Office", 16, 16),
    ("Office Tower", 18, 18), ("Apartment Block", 22, 12), ("Glass Tower", 16, 16), ("Skyscraper", 22, 22),
    ("Spire Tower", 14, 14), ("Factory", 28, 18), ("Hotel", 20, 14), ("Department Store", 24, 18),
]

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

# Map themes: which ground, which building types (weights) and how dense.
MAPS = [
    ("市中心", 0, {0: 1, 2: 2, 3: 3, 4: 3, 5: 2, 6: 2, 7: 1, 8: 1, 10: 2, 11: 1}, 48),
    ("河滨", 1, {0: 3, 1: 3, 2: 2, 3: 2, 5: 2, 10: 1, 11: 1, 6: 1}, 40),
    ("老城区", 2, {0: 4, 1: 4, 2: 3, 3: 1, 5: 1, 8: 1, 11: 1}, 52),
    ("工业园", 0, {9: 4, 2: 1, 3: 2, 5: 1, 11: 2, 0: 1}, 30),
    ("天际线", 1, {4: 3, 6: 3, 7: 3, 8: 2, 10: 2, 3: 1}, 36),
]

def place(ground, weights, target, rng):
    lots = [b for b in ground["blocks"] if b["kind"] == "lot"
            # keep the city inside the overview camera's reach
            and b["max"][0] > -160 and b["min"][0] < 160 and b["max"][1] > -105 and b["min"][1] < 100]
    types = [t for t, w in weights.items() for _ in range(w)]
    placed = []
    occupied = []  # (x0, z0, x1, z1)
    gap = 3.0
    attempts = 0
    while len(placed) < target and attempts < 20000:
        attempts += 1
        lot = rng.choice(lots)
        t = rng.choice(types)
        _, w, d = TYPES[t]
        (lx0, lz0), (lx1, lz1) = lot["min"], lot["max"]
        if lx1 - lx0 < w + 1 or lz1 - lz0 < d + 1:
            continue
        # Prefer the block's edges (street fronts), like a real city.
        edge = rng.randrange(4)
        if edge == 0: x, z = rng.uniform(lx0 + w / 2, lx1 - w / 2), lz0 + d / 2 + 0.5
        elif edge == 1: x, z = rng.uniform(lx0 + w / 2, lx1 - w / 2), lz1 - d / 2 - 0.5
        elif edge == 2: x, z = lx0 + w / 2 + 0.5, rng.uniform(lz0 + d / 2, lz1 - d / 2)
        else: x, z = lx1 - w / 2 - 0.5, rng.uniform(lz0 + d / 2, lz1 - d / 2)
        x, z = round(x * 2) / 2, round(z * 2) / 2
        box = (x - w / 2 - gap, z - d / 2 - gap, x + w / 2 + gap, z + d / 2 + gap)
        if any(not (box[2] <= o[0] or box[0] >= o[2] or box[3] <= o[1] or box[1] >= o[3]) for o in occupied):
            continue
        occupied.append((x - w / 2, z - d / 2, x + w / 2, z + d / 2))
        placed.append({"idBuilding": t, "pos": [x, 0.0, z]})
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
    for idm, (name, road, weights, target) in enumerate(MAPS):
        b = place(GROUNDS[road], weights, target, rng)
        bros.append({"idMAp": idm, "idRoad": road, "isLevelEditor": False, "name": name, "buildings": b})
        print(f"map {idm} {name}: ground {road}, {len(b)} buildings")
    data = {"mapEaches": [{"isPlayable": True, "totalPlayToUnlock": 0, "currentPlayTimes": 0} for _ in MAPS],
            "mapBuildingBros": bros}
    with open(f"{OUT}/Maps/MapData.json", "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)

if __name__ == "__main__":
    main()
