#!/usr/bin/env python3
"""Writes the level list, the level assets and the level object trees under content/levels.

    python3 content/levels/generator/generate_levels.py

The layouts are drawn from a fixed seed per level, so running it again gives the same files. Edit the
PLAN table to change what a level holds; the JSON is what the game loads and what is committed.
"""
import json
import math
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
LEVELS = os.path.dirname(HERE)

ASPECT = 9 / 16            # portrait framing: width / height
DISC = 0.75                # radius of a building's disc at scale 1 (the template's "Back" is 1.5 across)
GAP = 1.6                  # free space between two discs, room for the lanes and the fighters
MARGIN = 1.4               # free space between a disc and the edge of the framing
HUD = 1.12                 # extra height for the match HUD above and below the field
MIN_SIZE = 9.0             # smallest framing (half-height)
STAGE_SPACING = 6.0        # gap between the framings of two stages of one level
MENU_BAND = (0.27, 0.70)   # part of the screen height (from the top) left free by the menu for the field
BUILDING = "templates/building"
# Towers: a tower building is the building tagged "tower" with the tower template as a child at its centre,
# given the level's reach (world units) and rate (shots per second).
TOWER_TEMPLATE = "templates/tower"
HAND_TEMPLATE = "templates/hand"

# One row per level in play order: stages, and per stage (bots, neutral buildings, towers, big buildings, neutral
# buildings on the player's side). Level 1 is a short first win: one bot, a few neutral buildings close to
# the player. Later levels add towers and big buildings; the single-stage levels, whose bots play the first stage's
# slow preset, add opponents (up to seven), while a level of several stages leads from one opponent to a few, since
# its later stages meet the difficulty table's presets.
PLAN = [
    [(1, 4, 0, 0, 3)],
    [(1, 5, 0, 0, 2)],
    [(1, 4, 0, 0, 2), (1, 5, 0, 0, 2)],
    [(2, 4, 0, 0, 2)],
    [(1, 5, 0, 1, 2), (2, 5, 0, 0, 2)],
    [(2, 5, 0, 1, 2)],
    [(2, 5, 1, 1, 2), (2, 5, 0, 1, 2)],
    [(3, 5, 0, 1, 2)],
    [(1, 5, 1, 1, 2), (2, 5, 1, 1, 2), (2, 5, 0, 1, 2)],
    [(3, 6, 1, 1, 2)],
    [(2, 6, 1, 1, 2), (2, 6, 1, 1, 2)],
    [(3, 6, 1, 2, 2)],
    [(1, 6, 1, 1, 2), (2, 6, 1, 2, 2), (3, 6, 1, 2, 2)],
    [(4, 6, 1, 2, 2)],
    [(2, 6, 1, 2, 2), (3, 6, 1, 2, 2)],
    [(4, 6, 2, 2, 2)],
    [(1, 6, 2, 2, 2), (2, 7, 2, 2, 2), (3, 6, 2, 2, 2)],
    [(4, 6, 2, 3, 2)],
    [(2, 7, 2, 2, 2), (3, 6, 2, 3, 2)],
    [(4, 6, 2, 3, 2)],
    [(1, 7, 2, 2, 2), (2, 7, 2, 3, 2), (3, 6, 3, 3, 2)],
    [(5, 5, 2, 3, 2)],
    [(2, 7, 2, 3, 2), (3, 7, 3, 3, 2)],
    [(5, 5, 3, 3, 2)],
    [(1, 7, 3, 3, 2), (2, 7, 3, 3, 2), (3, 6, 3, 4, 2)],
    [(5, 6, 3, 4, 2)],
    [(2, 7, 3, 3, 2), (4, 6, 3, 4, 2)],
    [(7, 6, 3, 4, 2)],
    [(2, 7, 3, 4, 2), (4, 7, 4, 4, 2)],
    [(2, 7, 3, 4, 2), (3, 7, 4, 4, 2), (3, 7, 4, 5, 2)],
]

SCALE_NORMAL = 1.5
SCALE_BIG = 1.9
SCALE_TOWER = 1.6
TOWER_RADIUS = (3.0, 4.0)  # reach, growing over the list
TOWER_FIRE_RATE = (1.5, 2.5)


def r2(v):
    return round(v, 2)


def lerp(a, b, t):
    return a + (b - a) * t


def place_stage(rng, bots, neutrals, towers, bigs, near):
    """Positions (x, y, scale, role) of one stage around (0, 0); role is player, bot, tower or neutral. The first
    `near` neutral buildings stand in the player's part of the field."""
    count = 1 + bots + neutrals
    # Field of portrait shape whose area grows with the number of buildings.
    cell = (2 * DISC * SCALE_NORMAL + GAP) ** 2 * 1.35
    width = math.sqrt(count * cell * ASPECT)
    height = width / ASPECT
    scales = [SCALE_NORMAL] * count
    for i in rng.sample(range(1 + bots, count), min(bigs, neutrals)):
        scales[i] = SCALE_BIG

    # Player at the bottom, bots spread along the upper part, neutral buildings anywhere free.
    spots = []

    def free(x, y, s):
        for (ox, oy, os_, _) in spots:
            if math.hypot(x - ox, y - oy) < DISC * (s + os_) + GAP:
                return False
        return True

    def try_place(role, s, region, tries=4000):
        x0, x1, y0, y1 = region
        for _ in range(tries):
            x = rng.uniform(x0, x1)
            y = rng.uniform(y0, y1)
            if free(x, y, s):
                spots.append((r2(x), r2(y), s, role))
                return True
        return False

    hw, hh = width / 2, height / 2
    spots.append((r2(rng.uniform(-hw * 0.3, hw * 0.3)), r2(-hh * 0.85), scales[0], "player"))
    for b in range(bots):
        # Bots fan out over the top and the upper sides, one sector each.
        a0 = math.pi * (0.12 + 0.76 * b / max(1, bots))
        a1 = math.pi * (0.12 + 0.76 * (b + 1) / max(1, bots))
        for _ in range(4000):
            a = rng.uniform(a0, a1)
            rad = rng.uniform(0.7, 0.95)
            x, y = math.cos(a) * hw * rad, math.sin(a) * hh * rad * 0.9 + hh * 0.05
            if free(x, y, scales[1 + b]):
                spots.append((r2(x), r2(y), scales[1 + b], "bot"))
                break
        else:
            # Never in the middle of the field: a bot there reaches the player's first moves before they land.
            if not try_place("bot", scales[1 + b], (-hw, hw, hh * 0.3, hh)):
                raise RuntimeError("no room for a bot")
    for n in range(neutrals):
        s = scales[1 + bots + n]
        if n < near and try_place("neutral", s, (-hw, hw, -hh, -hh * 0.2)):
            continue
        if not try_place("neutral", s, (-hw, hw, -hh * 0.7, hh * 0.9)):
            if not try_place("neutral", s, (-hw * 1.15, hw * 1.15, -hh, hh)):
                raise RuntimeError("no room for a neutral building")
    # The towers stand in the middle ground, between the player and the bots.
    neutral_indices = [i for i, sp in enumerate(spots) if sp[3] == "neutral"]
    neutral_indices.sort(key=lambda i: abs(spots[i][1]) + abs(spots[i][0]) * 0.5)
    for i in neutral_indices[:towers]:
        x, y, s, _ = spots[i]
        spots[i] = (x, y, max(s, SCALE_TOWER), "tower")
    return spots


def framing(spots, offset_y):
    x0 = min(x - DISC * s for x, y, s, _ in spots) - MARGIN
    x1 = max(x + DISC * s for x, y, s, _ in spots) + MARGIN
    y0 = min(y - DISC * s for x, y, s, _ in spots) - MARGIN
    y1 = max(y + DISC * s for x, y, s, _ in spots) + MARGIN
    size = max((y1 - y0) / 2 * HUD, (x1 - x0) / 2 / ASPECT, MIN_SIZE)
    return {"Position": [r2((x0 + x1) / 2), r2((y0 + y1) / 2 + offset_y), -10], "Size": r2(size)}


def building(name, x, y, s, tower=None, at_origin=False):
    node = {"template": BUILDING, "name": name, "transform": {"position": [0, 0] if at_origin else [x, y], "scale": s}}
    if tower is not None:
        node["tag"] = "tower"
        node["children"] = [{"template": TOWER_TEMPLATE, "overrides": {"Tower": {"_radius": tower[0], "_fireRate": tower[1]}}}]
    return node


def stage_node(index, spots, offset_y, level_t):
    children = []
    n = 0
    for x, y, s, role in spots:
        n += 1
        name = f"B{n}"
        if role in ("player", "bot"):
            children.append({
                "name": f"{'Player' if role == 'player' else 'Bot'}Spawn{n}",
                "transform": {"position": [x, r2(y + offset_y)]},
                "components": [{"type": "SpawnPoint", "_spawnType": "Player" if role == "player" else "Bot"}],
                "children": [building(name, x, y, s, at_origin=True)],
            })
        elif role == "tower":
            reach = r2(lerp(*TOWER_RADIUS, level_t))
            children.append(building(name, x, r2(y + offset_y), s, tower=(reach, r2(lerp(*TOWER_FIRE_RATE, level_t)))))
        else:
            children.append(building(name, x, r2(y + offset_y), s))
    return {
        "name": f"Stage{index + 1}",
        "components": [{"type": "Stage", "_cameraSettings": framing(spots, offset_y)}],
        "children": children,
    }


def level_tree(number, plan):
    rng = random.Random(1000 + number)
    level_t = (number - 1) / max(1, len(PLAN) - 1)
    stages = []
    placed = []
    offsets = []
    offset = 0.0
    for i, (bots, neutrals, towers, bigs, near) in enumerate(plan):
        spots = place_stage(rng, bots, neutrals, towers, bigs, near)
        # Stages stand one above the other; the next one starts above this one's framing.
        if i > 0:
            prev_top = placed[-1][1] + placed[-1][2]
            low = min(y - DISC * s for x, y, s, _ in spots) - MARGIN
            offset = prev_top + STAGE_SPACING - low * HUD
        frame = framing(spots, offset)
        placed.append((spots, frame["Position"][1], frame["Size"]))
        offsets.append(offset)
        stages.append(stage_node(i, spots, offset, level_t))
    # The level's own framing is the menu's view of every stage at once: the field sits in the band of the
    # screen between the menu's title and its play button.
    x0 = min(x - DISC * sc for spots, _, _ in placed for x, y, sc, _ in spots) - MARGIN
    x1 = max(x + DISC * sc for spots, _, _ in placed for x, y, sc, _ in spots) + MARGIN
    y0 = min(y + off - DISC * sc for (spots, _, _), off in zip(placed, offsets) for x, y, sc, _ in spots) - MARGIN
    y1 = max(y + off + DISC * sc for (spots, _, _), off in zip(placed, offsets) for x, y, sc, _ in spots) + MARGIN
    band = MENU_BAND[1] - MENU_BAND[0]
    size = max((y1 - y0) / (2 * band), (x1 - x0) / 2 / ASPECT)
    # Screen fractions are from the top; the field's top edge goes to the band's top.
    centre_y = y1 - (0.5 - MENU_BAND[0]) * 2 * size if (y1 - y0) / (2 * band) >= (x1 - x0) / 2 / ASPECT \
        else (y0 + y1) / 2 + (0.5 - (MENU_BAND[0] + MENU_BAND[1]) / 2) * 2 * size
    level_frame = {"Position": [r2((x0 + x1) / 2), r2(centre_y), -10], "Size": r2(size + 0.01)}
    name = f"Level{number:02d}"
    children = [{"name": "LevelHolder", "children": stages}]
    if number == 1:
        # The first level shows the first move with the tutorial hand.
        children.append({"name": "Tutorial", "components": [{"type": "SimpleTutorial", "_handPrefab": {"asset": HAND_TEMPLATE}}]})
    return name, {
        "name": name,
        "components": [{"type": "LevelInfo", "_cameraSettings": level_frame}],
        "children": children,
    }


def compact(value, depth):
    """JSON with one object per line where it fits, so a level reads building by building."""
    flat = json.dumps(value, ensure_ascii=False, separators=(", ", ": "))
    if len(flat) + depth * 2 <= 118 or not isinstance(value, (dict, list)):
        return flat
    pad = "  " * (depth + 1)
    if isinstance(value, list):
        inner = (",\n").join(pad + compact(v, depth + 1) for v in value)
        return "[\n" + inner + "\n" + "  " * depth + "]"
    inner = (",\n").join(pad + json.dumps(k) + ": " + compact(v, depth + 1) for k, v in value.items())
    return "{\n" + inner + "\n" + "  " * depth + "}"


def write(path, value, header):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(f"// {header}\n")
        f.write(compact(value, 0))
        f.write("\n")


def main():
    keys = []
    for number, plan in enumerate(PLAN, start=1):
        name, tree = level_tree(number, plan)
        level_id = f"level{number:02d}"
        write(os.path.join(LEVELS, "objects", f"{name}.json"), tree,
              "Generated by content/levels/generator/generate_levels.py; edit the generator, not this file.")
        write(os.path.join(LEVELS, "list", f"{level_id}.json"),
              {"_id": level_id, "_levelObjectRef": f"levels/objects/{name}"},
              f"Level {number} of the list: its id and its object tree.")
        keys.append(f"levels/list/{level_id}")
    write(os.path.join(LEVELS, "level_system.json"), {
        "name": "LevelSystem",
        "components": [{
            "type": "LevelSystem",
            "_levelRepeating": "Last",
            "_levelNumRepeating": "Count",
            "_repeatLast": 10,
            "_levels": [{"asset": k} for k in keys],
        }],
    }, "The level list in play order; after the last level the last ten repeat. Generated with the levels.")


if __name__ == "__main__":
    main()
