#!/usr/bin/env python3
"""Writes the game's board data (the fruit chain, obstacles, levels, level sets, tuning, physics layers, sounds,
effects and power-ups) into content/board/ from the tables below.

Run from the repository root:  python3 tools/content/data/make_board_data.py
The tables are the design; docs/content.md explains the choices. Sizes are world units; the board runs from
x -2.5 to 2.5 and from the floor at y -3.7 up to the drop point at y 2.9.
"""
import json
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
CONTENT = os.path.join(ROOT, "content")
BOARD = os.path.join(CONTENT, "board")
OBJECTS = os.path.join(BOARD, "objects")
LEVELS = os.path.join(BOARD, "levels")

# name, tag, world diameter, mass, bounciness (restitution x 100), drag, merge score, droppable
CHAIN = [
    ("blueberry", "BLUEBERRY", 0.40, 1.0, 12, 0.6, 2, True),
    ("strawberry", "STRAWBERRY", 0.50, 1.4, 11, 0.6, 5, True),
    ("apple", "APPLE", 0.62, 2.0, 10, 0.55, 10, True),
    ("orange", "ORANGE", 0.72, 2.6, 9, 0.55, 18, True),
    ("bananas", "BANANAS", 0.82, 3.3, 8, 0.5, 30, True),
    ("pear", "PEAR", 0.94, 4.1, 7, 0.5, 45, False),
    ("grapes", "GRAPES", 1.06, 5.0, 6, 0.45, 65, False),
    ("dragon_fruit", "DRAGON_FRUIT", 1.18, 6.0, 5, 0.45, 90, False),
    ("pomegranate", "POMEGRANATE", 1.32, 7.2, 4, 0.4, 120, False),
    ("pineapple", "PINEAPPLE", 1.48, 8.5, 3, 0.4, 160, False),
    ("watermelon", "WATERMELON", 1.68, 10.0, 2, 0.35, 250, False),
]
NAMES = {
    "blueberry": ("Blueberry", "Small and speedy; two make a strawberry."),
    "strawberry": ("Strawberry", "Sweet and seedy; two make an apple."),
    "apple": ("Apple", "Crisp and green; two make an orange."),
    "orange": ("Orange", "Round and zesty; two make a bunch of bananas."),
    "bananas": ("Bananas", "A happy bunch; two make a pear."),
    "pear": ("Pear", "Soft and shy; two make grapes."),
    "grapes": ("Grapes", "A cheerful cluster; two make a dragon fruit."),
    "dragon_fruit": ("Dragon Fruit", "Spiky and bright; two make a pomegranate."),
    "pomegranate": ("Pomegranate", "Full of jewels; two make a pineapple."),
    "pineapple": ("Pineapple", "Tall and proud; two make a watermelon."),
    "watermelon": ("Watermelon", "The biggest of them all. Two pop for a huge bonus."),
}
UNITARY = round(1 / 4.5, 6)      # fruit bodies are 450 px across: 4.5 local units at 100 px a unit
LOCAL_RADIUS = 2.25
FACE_OFFSETS = {}                # filled from the sprite manifest


def vec(*v):
    return [round(x, 4) + 0.0 for x in v]


def torque(mass):
    t = round(0.6 * mass, 2)
    return vec(0, 0, -t), vec(0, 0, t)


def face_action(state):
    # The face view shows FALLING and HIT for a moment, then the idle face.
    return {"$type": "SetFaceStateAction", "faceState": state}


def fruit_objects():
    sprites = json.load(open(os.path.join(ROOT, "content", "sprites", "sprites.json")))
    for s in sprites["sprites"]:
        if s["key"].startswith("sprites/fruits/"):
            FACE_OFFSETS[s["key"].split("/")[-1]] = s["facts"]["localFaceOffset"]
    objects = []
    for level, (name, tag, diameter, mass, bounce, drag, _, droppable) in enumerate(CHAIN):
        title, description = NAMES[name]
        tmin, tmax = torque(mass)
        protos = [
            {"$type": "Info", "name": title, "description": description,
             "thumbnail": f"sprites/icons/fruits/{name}", "thumbnailScale": 1},
            {"$type": "MergeConfig", "chainId": "FRUIT", "level": level,
             "onMergeCreatedObject": CHAIN[level + 1][0] if level + 1 < len(CHAIN) else None},
        ]
        if droppable:
            protos.append({"$type": "Drop", "onDropActions": [face_action("FALLING")]})
        protos += [
            {"$type": "ObjectTag", "tags": ["FRUIT", tag]},
            {"$type": "Physics", "bodyType2D": "Dynamic", "bounciness": bounce, "initialTorqueMin": tmin,
             "initialTorqueMax": tmax, "mass": mass, "drag": drag, "gravityScale": 1,
             # Leaving FALLING matters beyond the look: the warning zone ignores falling fruit.
             "onCollideEnterActions": [face_action("HIT")]},
        ]
        if name == "pineapple":
            # The body is an upright oval under the crown: a polygon keeps neighbours off the leaves' sides.
            # Eight points, counter-clockwise: the most a physics polygon takes.
            pts = [vec(-math.sin(a) * 1.95, -0.27 + math.cos(a) * 2.07) for a in (i * math.pi / 4 for i in range(8))]
            protos.append({"$type": "PolygonCollider2D", "polygonPoints": pts})
        else:
            protos.append({"$type": "CircleCollider2D", "circleColliderOffset": [0, 0], "circleColliderRadius": LOCAL_RADIUS})
        face = FACE_OFFSETS[name]
        protos += [
            {"$type": "Scale", "uniformScale": diameter},
            {"$type": "Sprite", "assignedSpriteScaleData": {"sprite": f"sprites/fruits/{name}", "unitaryScale": UNITARY}},
            {"$type": "SpriteColour"},
            {"$type": "Face", "faceScale": 1, "faceOffset": face,
             "idleFaceSprite": f"sprites/faces/{name}/idle", "fallingFaceSprite": f"sprites/faces/{name}/falling",
             "hitFaceSprite": f"sprites/faces/{name}/hit", "beforeDropFaceSprite": f"sprites/faces/{name}/before_drop",
             "currentFaceState": "IDLE"},
        ]
        objects.append({"id": name, "currentFaceState": "IDLE", "componentPrototypes": protos})
    return objects


def obstacle(id_, title, description, sprite, tags, body, collider, mass=0.0, detector=0, trigger=None, frozen=False, bounce=5, drag=0.6, actions=()):
    # Obstacles are drawn at 200 px a unit: scale 0.5 shows them at their true size, so local sizes are doubled.
    protos = [
        {"$type": "Info", "name": title, "description": description, "thumbnail": sprite, "thumbnailScale": 0.6},
        {"$type": "ObjectTag", "tags": tags},
        {"$type": "Physics", "bodyType2D": body, "bounciness": bounce, "mass": mass, "drag": drag,
         "gravityScale": 0 if body != "Dynamic" else 1},
        collider,
    ]
    if trigger:
        protos.append({"$type": "BoxCollider2DTrigger", "boxTriggerOffset": [0, 0], "boxTriggerSize": trigger})
    if detector:
        protos.append({"$type": "MergeDetector", "onMergeDetectedScore": detector, "onMergeDetectedActions": list(actions)})
    if frozen:
        protos.append({"$type": "Frozen"})
    protos += [
        {"$type": "Scale", "uniformScale": 1},
        {"$type": "Sprite", "assignedSpriteScaleData": {"sprite": sprite, "unitaryScale": 0.5}},
        {"$type": "SpriteColour"},
    ]
    return {"id": id_, "componentPrototypes": protos}


def box(size, radius=0.06, offset=(0, 0)):
    return {"$type": "BoxCollider2D", "boxColliderOffset": list(offset), "boxColliderSize": size, "boxColliderEdgeRadius": radius}


# ---- sounds and effects ------------------------------------------------------------------------------------
# A sound names its clip by content key and one of the shared voice settings of audio-sources.json.
def sfx(key, volume=(0.9, 0.9), pitch=(1.0, 1.0), source="gameplay", priority=128):
    return {"audioClip": f"sounds/{key}", "minVolume": volume[0], "maxVolume": volume[1],
            "minPitch": pitch[0], "maxPitch": pitch[1], "priority": priority, "audioSourceConfig": source}


def play_sfx(*sounds):
    return {"$type": "PlaySfxAction", "sfxBag": list(sounds)}


# Keys of the effect templates the game registers (Game.Services.EffectTemplates).
BURST, HAMMER_HIT, OBJECTIVE_STICKER = "BurstVfx", "HammerHitVfx", "ObjectiveStickerVfx"
PARTICLE_ATTRACTOR, HAMMER_FX, FERTILIZER_FX = "ParticleAttractor", "HammerPowerUpFx", "FertilizerPowerUpFx"
COMBO_TEXT, COMBO_COUNTER = "ComboTextVfx", "ComboCounterVfx"
OBJECTIVE_DOOBER = "ObjectiveDooberParticles"
DOOBER_ICONS = {"coin": "CoinDooberIcon", "star": "StarDooberIcon", "hammer": "HammerDooberIcon",
                "shake": "ShakeDooberIcon", "fertilizer": "FertilizerDooberIcon"}


def play_vfx(key, lifetime):
    return {"$type": "PlayVfxAction", "vfxPrefab": key, "vfxLifetime": lifetime}


# A crack is the clear sound pitched down and softer; the break that clears is the sound itself.
CRACK_SOUND = sfx("clear", (0.55, 0.65), (0.8, 0.86))
CLEAR_SOUND = sfx("clear", (0.85, 0.95), (0.97, 1.03))
COLLECT_SOUND = sfx("collect", (0.85, 0.95), (0.98, 1.04))


# What a merge inside an obstacle's trigger (or a hammer tap on it) does. Destroying first takes the old
# body off the board in the same tick, before anything spawned in its place meets it.
# The sound plays where the object stood and the burst where it stands, so both may follow the destroy.
def crack_into(id_):
    return [{"$type": "DestroySelfAction"}, {"$type": "SpawnBoardObjectAction", "objectToSpawn": id_},
            {"$type": "PlayHapticFeedbackAction", "hapticStrength": "Light"}, play_sfx(CRACK_SOUND)]


def cleared(kind):
    return [{"$type": "UpdateObjectiveClearAction", "amount": 1, "clearType": kind},
            {"$type": "PlayHapticFeedbackAction", "hapticStrength": "Medium"}, {"$type": "DestroySelfAction"},
            play_sfx(CLEAR_SOUND), play_vfx(BURST, 0.5)]


def collected(kind):
    return [{"$type": "UpdateObjectiveCollectAction", "amount": 1, "collectType": kind, "dooberLifeTime": 0.8},
            {"$type": "PlayHapticFeedbackAction", "hapticStrength": "Medium"}, {"$type": "DestroySelfAction"},
            play_sfx(COLLECT_SOUND), play_vfx(BURST, 0.5)]


# Levels 1-4 of the chain: a surprise worth having that never skips the player past a make goal.
SURPRISE_FRUIT = [CHAIN[i][0] for i in range(1, 5)]
CRATE_TAGS = ["BOX", "CANNOT_BE_FERTILISED"]
ICE_TAGS = ["ICE", "CANNOT_BE_FERTILISED", "CANNOT_BE_SHOOK"]
KEEP_TAGS = ["COLLECTIBLE", "CANNOT_BE_HAMMERED", "CANNOT_BE_FERTILISED", "CANNOT_BE_SHOOK"]


def obstacle_objects():
    return [
        obstacle("crate", "Crate", "A wooden crate. Merge fruit next to it twice to break it open.", "sprites/objects/box",
                 CRATE_TAGS, "Dynamic", box([1.7, 1.7]), mass=6, detector=10, trigger=[2.5, 2.5],
                 actions=crack_into("crate_cracked")),
        obstacle("crate_cracked", "Cracked Crate", "One more merge next to it breaks it.", "sprites/objects/box_cracked",
                 CRATE_TAGS, "Dynamic", box([1.7, 1.7]), mass=6, detector=20, trigger=[2.5, 2.5], actions=cleared("Box")),
        obstacle("ice_block", "Ice Block", "Frozen in place. Merge fruit next to it twice to melt it.", "sprites/objects/ice",
                 ICE_TAGS, "Static", box([1.7, 1.7], 0.1), detector=10, trigger=[2.5, 2.5], frozen=True,
                 actions=crack_into("ice_cracked")),
        obstacle("ice_cracked", "Cracked Ice", "One more merge next to it melts it.", "sprites/objects/ice_cracked",
                 ICE_TAGS, "Static", box([1.7, 1.7], 0.1), detector=20, trigger=[2.5, 2.5], frozen=True,
                 actions=cleared("Ice")),
        obstacle("mystery_box", "Mystery Box", "Merge next to it to open it: a surprise fruit pops out.",
                 "sprites/objects/mystery_box", ["MYSTERYBOX", "CANNOT_BE_FERTILISED"], "Dynamic", box([1.7, 1.6]),
                 mass=3, detector=30, trigger=[2.5, 2.5],
                 actions=cleared("MysteryBox") + [{"$type": "SpawnObjectRandomlyAction", "objectsToSpawn": SURPRISE_FRUIT}]),
        obstacle("piglet", "Piglet", "Rides the pile. Merge fruit beside it to send it home.", "sprites/objects/pig",
                 ["COLLECTIBLE", "CANNOT_BE_HAMMERED", "CANNOT_BE_FERTILISED"], "Dynamic",
                 {"$type": "CircleCollider2D", "circleColliderOffset": [0, 0], "circleColliderRadius": 0.76},
                 mass=2.5, detector=25, trigger=[2.2, 2.2], bounce=15, actions=collected("Pig")),
        obstacle("wall_nest", "Nest", "A nest fixed to the wall; its egg waits for the pile to reach it.", "sprites/objects/nest",
                 ["NEST", "CANNOT_BE_HAMMERED", "CANNOT_BE_FERTILISED", "CANNOT_BE_SHOOK"], "Static",
                 box([2.3, 0.55], 0.1)),
        obstacle("nest_egg", "Egg", "Sits in its nest. Merge fruit touching it to hatch it.", "sprites/objects/egg",
                 KEEP_TAGS, "Static", {"$type": "CircleCollider2D", "circleColliderOffset": [0, -0.1], "circleColliderRadius": 0.6},
                 detector=25, trigger=[1.8, 2.0], actions=collected("Egg")),
        obstacle("basket", "Fruit Basket", "Stands on the floor. Merge fruit inside its reach to fill it.",
                 "sprites/objects/fruit_basket", KEEP_TAGS,
                 "Static", box([2.3, 1.0], 0.1, [0, -0.53]), detector=25, trigger=[2.6, 2.2], actions=collected("FruitBasket")),
    ]


def event_objects():
    # The live event's token rides a fruit (the event parents it to its host): no body, no tags, so no power-up,
    # merge or event ever picks it; drawn as a badge over the host's face.
    return [{"id": "event_token", "componentPrototypes": [
        {"$type": "Info", "name": "Event Token", "description": "Rides a fruit during a live event; clear the fruit to collect it.",
         "thumbnail": "sprites/objects/event_token", "thumbnailScale": 0.6},
        {"$type": "Scale", "uniformScale": 1},
        {"$type": "Sprite", "additionalSprite": "sprites/objects/event_token", "additionalSpriteScale": 0.5,
         "additionalSpriteOffset": [0.22, 0.22], "additionalSpriteSortOrder": 4},
        {"$type": "SpriteColour"},
    ]}]


# ---- levels -----------------------------------------------------------------------------------------------
# Objectives: ("make", level, count) | ("clear", "Box"|"Ice"|"MysteryBox", count) | ("collect", "Pig"|"Egg"|"FruitBasket", count)
# limit: ("moves", n) or ("time", seconds). drops: the highest droppable level. layout: list of (id, x, y).
FLOOR = -3.7
BOXES3 = [("crate", -1.6, FLOOR + 0.45), ("crate", 0.0, FLOOR + 0.45), ("crate", 1.6, FLOOR + 0.45)]
BOXES4 = [("crate", -1.8, FLOOR + 0.45), ("crate", -0.6, FLOOR + 0.45), ("crate", 0.6, FLOOR + 0.45), ("crate", 1.8, FLOOR + 0.45)]
ICE2 = [("ice_block", -2.0, -1.8), ("ice_block", 2.0, -1.8)]
ICE3 = [("ice_block", -2.0, -1.6), ("ice_block", 2.0, -1.6), ("ice_block", 0.0, -2.6)]
ICE4 = [("ice_block", -2.0, -1.4), ("ice_block", 2.0, -1.4), ("ice_block", -1.0, -2.8), ("ice_block", 1.0, -2.8)]
MYST2 = [("mystery_box", -1.2, FLOOR + 0.45), ("mystery_box", 1.2, FLOOR + 0.45)]
MYST3 = [("mystery_box", -1.7, FLOOR + 0.45), ("mystery_box", 0.0, FLOOR + 0.45), ("mystery_box", 1.7, FLOOR + 0.45)]
PIGS1 = [("piglet", 0.0, FLOOR + 0.4)]
PIGS2 = [("piglet", -1.4, FLOOR + 0.4), ("piglet", 1.4, FLOOR + 0.4)]
PIGS3 = [("piglet", -1.8, FLOOR + 0.4), ("piglet", 0.0, FLOOR + 0.4), ("piglet", 1.8, FLOOR + 0.4)]


def nest(x, y):
    return [("wall_nest", x, y), ("nest_egg", x, y + 0.3)]


EGG1 = nest(-1.85, -1.6)
EGG2 = nest(-1.85, -1.6) + nest(1.85, -0.9)
EGG3 = nest(-1.85, -1.6) + nest(1.85, -0.9) + nest(-1.85, 0.0)
BASKET1 = [("basket", 0.0, FLOOR + 0.52)]
BASKET2 = [("basket", -1.4, FLOOR + 0.52), ("basket", 1.4, FLOOR + 0.52)]

NORMAL = [
    # n, objectives, limit, drops, layout, hard, linear teaching bag
    (1, [("make", 2, 2)], ("moves", 20), 1, [], False, ["blueberry", "blueberry", "strawberry", "blueberry", "strawberry", "strawberry"]),
    (2, [("make", 3, 1)], ("moves", 25), 1, [], False, ["blueberry", "strawberry", "blueberry", "blueberry", "strawberry", "apple"]),
    (3, [("make", 3, 2)], ("moves", 32), 2, [], False, None),
    (4, [("make", 4, 1)], ("moves", 35), 2, [], False, None),
    (5, [("make", 5, 1)], ("moves", 40), 3, [], False, None),
    (6, [("clear", "Box", 3)], ("moves", 30), 2, BOXES3, False, None),
    (7, [("make", 3, 2), ("clear", "Box", 3)], ("moves", 34), 2, BOXES3, False, None),
    (8, [("make", 4, 1)], ("time", 90), 2, [], False, None),
    (9, [("clear", "Box", 4)], ("moves", 32), 2, BOXES4, False, None),
    (10, [("make", 6, 1)], ("moves", 62), 3, [], True, None),
    (11, [("clear", "Ice", 2)], ("moves", 45), 2, ICE2, False, None),
    (12, [("clear", "Ice", 4)], ("moves", 36), 2, ICE4, False, None),
    (13, [("make", 5, 2), ("clear", "Ice", 2)], ("time", 150), 3, ICE2, False, None),
    (14, [("collect", "Pig", 1)], ("moves", 28), 2, PIGS1, False, None),
    (15, [("collect", "Pig", 3)], ("moves", 40), 2, PIGS3, False, None),
    (16, [("clear", "Box", 3), ("collect", "Pig", 2)], ("moves", 40), 2, BOXES3[:1] + BOXES3[2:] + [("crate", 0.0, -2.0)] + PIGS2, True, None),
    (17, [("clear", "MysteryBox", 2)], ("moves", 30), 2, MYST2, False, None),
    (18, [("clear", "MysteryBox", 3)], ("time", 100), 2, MYST3, False, None),
    (19, [("make", 7, 1)], ("moves", 125), 4, [], False, None),
    (20, [("clear", "Ice", 3), ("clear", "MysteryBox", 2)], ("moves", 40), 2, ICE3 + MYST2, True, None),
    (21, [("collect", "Egg", 1)], ("moves", 35), 3, EGG1, False, None),
    (22, [("collect", "Egg", 2), ("make", 4, 2)], ("moves", 52), 3, EGG2, False, None),
    (23, [("collect", "Pig", 3)], ("time", 120), 2, PIGS3, False, None),
    (24, [("collect", "FruitBasket", 1)], ("moves", 32), 2, BASKET1, False, None),
    (25, [("collect", "FruitBasket", 2), ("clear", "Box", 2)], ("moves", 45), 2, BASKET2 + [("crate", -2.0, -1.0), ("crate", 2.0, -1.0)], True, None),
    (26, [("make", 8, 1)], ("moves", 225), 4, [], False, None),
    (27, [("make", 5, 3)], ("time", 120), 3, [], False, None),
    (28, [("clear", "Box", 4), ("clear", "Ice", 2)], ("moves", 45), 2, BOXES4 + ICE2, False, None),
    (29, [("collect", "Egg", 2), ("collect", "Pig", 2)], ("moves", 56), 3, EGG2 + PIGS2, False, None),
    (30, [("make", 9, 1)], ("moves", 250), 4, [("pomegranate", 1.8, FLOOR + 0.66), ("dragon_fruit", 0.5, FLOOR + 0.59), ("grapes", -0.64, FLOOR + 0.53)], True, None),
    (31, [("clear", "MysteryBox", 3), ("collect", "FruitBasket", 1)], ("time", 150), 3, MYST3[:1] + MYST3[2:] + [("mystery_box", 0.0, -1.8)] + BASKET1, False, None),
    (32, [("make", 6, 2), ("clear", "Ice", 3)], ("moves", 110), 3, ICE3, False, None),
    (33, [("clear", "Box", 2), ("clear", "Ice", 2), ("collect", "Pig", 1)], ("moves", 55), 3, [("crate", -1.6, FLOOR + 0.45), ("crate", 1.6, FLOOR + 0.45)] + ICE2 + PIGS1, False, None),
    (34, [("make", 7, 1)], ("time", 190), 4, [], True, None),
    (35, [("collect", "FruitBasket", 2), ("collect", "Egg", 2)], ("moves", 55), 3, BASKET2 + EGG2, False, None),
    (36, [("make", 10, 1)], ("moves", 260), 4, [("pineapple", -1.77, FLOOR + 0.74), ("pomegranate", -0.34, FLOOR + 0.66), ("dragon_fruit", 0.93, FLOOR + 0.59), ("grapes", 1.9, FLOOR + 0.53)], True, None),
]

BONUS = [
    (1, [("make", 3, 3)], ("time", 60), 2, []),
    (2, [("clear", "MysteryBox", 4)], ("time", 75), 2, MYST3 + [("mystery_box", 0.0, -2.2)]),
    (3, [("make", 5, 1)], ("moves", 22), 4, []),
    (4, [("collect", "Pig", 3)], ("time", 80), 3, PIGS3),
]

MERGE_SCORES = [c[6] for c in CHAIN]
DROP_WEIGHTS = [5, 4, 3, 2, 1]


def merges_to_make(level):
    """Merges of each level needed to build one fruit of `level` from blueberries."""
    return {k: 2 ** (level - 1 - k) for k in range(level)}


def expected_score(objectives):
    score = 0
    for o in objectives:
        if o[0] == "make":
            score += o[2] * sum(MERGE_SCORES[k] * n for k, n in merges_to_make(o[1]).items())
        else:
            score += o[2] * 60  # a detector's points and the merges made to reach it
    return score


SECONDS_PER_DROP = 1.6


def check_limits(n, objectives, limit, drops, layout, hard, bag):
    """Fails when a level's limit leaves too little room over the fewest drops its make goals need."""
    values = [2 ** i for i in range(drops + 1)]
    weights = DROP_WEIGHTS[: drops + 1]
    per_drop = sum(v * w for v, w in zip(values, weights)) / sum(weights)
    if bag:
        per_drop = sum(2 ** [c[0] for c in CHAIN].index(b) for b in bag) / len(bag)
    given = sum(2 ** [c[0] for c in CHAIN].index(i) for i, _, _ in layout if i in [c[0] for c in CHAIN])
    need = max(0, sum(2 ** o[1] * o[2] for o in objectives if o[0] == "make") - given) / per_drop
    room = limit[1] if limit[0] == "moves" else limit[1] / SECONDS_PER_DROP
    slack = room / need if need else float("inf")
    if slack < (1.15 if hard else 1.3):
        raise SystemExit(f"level {n}: {room:.0f} drops of room for {need:.0f} needed")
    return slack


def objective(o):
    kind, what, count = o
    if kind == "make":
        return {"$type": "ObjectiveMake", "targetQuantity": count, "targetIndex": what, "destroyOnMake": True,
                "objectiveSprite": f"sprites/icons/fruits/{CHAIN[what][0]}"}
    if kind == "clear":
        sprite = {"Box": "box", "Ice": "ice", "MysteryBox": "mystery_box"}[what]
        return {"$type": "ObjectiveClear", "targetQuantity": count, "clearType": what, "objectiveSprite": f"sprites/objects/{sprite}"}
    sprite = {"Pig": "pig", "Egg": "egg", "FruitBasket": "fruit_basket"}[what]
    return {"$type": "ObjectiveCollect", "targetQuantity": count, "collectionType": what, "objectiveSprite": f"sprites/objects/{sprite}"}


def provider(drops, bag):
    if bag:
        return {"$type": "LinearBag", "configs": bag}
    return {"$type": "WeightedRandomFromSet",
            "set": [{"itemConfig": CHAIN[i][0], "weight": DROP_WEIGHTS[i]} for i in range(drops + 1)]}


VARIANTS = {
    # container: (limit factor, coin factor): B is kinder, C is tighter and pays more
    "a": (1.0, 1.0),
    "b": (1.15, 1.0),
    "c": (0.9, 1.25),
}


def level_json(objectives, limit, drops, layout, hard, bag, variant, kind="Normal", coins=20, new=False):
    factor, coin_factor = VARIANTS[variant]
    if hard:
        factor = max(factor, 1.0)  # the tight variant leaves hard levels as hard as they already are
    kind_limit, amount = limit
    amount = int(round(amount * factor))
    moves = kind_limit == "moves"
    steps = [0, round(amount * 0.15), round(amount * 0.3)]
    score = expected_score(objectives)
    data = {
        "levelType": kind,
        "isHardLevel": hard,
        "isBonusLevel": kind == "Bonus",
        "isNewLevel": new,
        "indexQueueConfig": {"indexProvider": provider(drops, bag), "queueCapacity": 2, "chainId": "FRUIT"},
        "endConditionConfig": {"isMovesLimited": moves, "moveLimit": amount if moves else -1,
                               "isTimeLimited": not moves, "timeLimit": float(amount) if not moves else -1.0},
        "levelObjectives": {"winObjectives": [objective(o) for o in objectives]},
        "scoreToStarTable": [int(score * 0.5), int(score * 0.8), int(score * 1.1)],
        "timeLeftToStarTable": steps if not moves else [],
        "movesLeftToStarTable": steps if moves else [],
        "pointsPerExtraMove": 25 if moves else 0,
        "pointsPerExtraSecond": 5 if not moves else 0,
        "softCurrencyAwarded": int(round(coins * coin_factor)),
    }
    if layout:
        data["levelLayoutPrefab"] = {"entityCreators": [
            {"boardObjectConfig": id_, "position": vec(x, y), "rotation": 0} for id_, x, y in layout]}
    return data


def endless():
    return {"levelType": "Challenge",
            "indexQueueConfig": {"indexProvider": provider(4, None), "queueCapacity": 2, "chainId": "FRUIT"},
            "endConditionConfig": {"isMovesLimited": False, "moveLimit": -1, "isTimeLimited": False, "timeLimit": -1.0},
            "scoreToStarTable": [500, 2000, 5000], "softCurrencyAwarded": 0}


def curve(*keys):
    return [list(k) for k in keys]


def combo(text, gradient, shadow, volume, pitch):
    return {"textSetupData": {"comboText": text, "backgroundColour": shadow, "gradientPreset": gradient},
            "comboSfx": sfx("combo", (volume, volume), (pitch, pitch))}


TUNING = {
    "mergeSequenceConfig": {
        "mergeableShowTime": 0.3,
        "mergeableHideTime": 0.22,
        # The new fruit pops a little past full size and settles; the old ones swell slightly, then vanish.
        "mergeableScaleIntroCurveX": curve((0, 0.5), (0.6, 1.18), (0.85, 0.95), (1, 1)),
        "mergeableScaleIntroCurveY": curve((0, 0.5), (0.55, 1.12), (0.8, 0.97), (1, 1)),
        "mergeableScaleOutroCurveX": curve((0, 1), (0.25, 1.08), (1, 0)),
        "mergeableScaleOutroCurveY": curve((0, 1), (0.25, 1.08), (1, 0)),
        "mergeableScaleNewHeldCurveX": curve((0, 0), (0.7, 1.1), (1, 1)),
        "mergeableScaleNewHeldCurveY": curve((0, 0), (0.7, 1.1), (1, 1)),
    },
    "vfxServiceConfig": {
        "minComboToShow": 2,
        "timeoutLimit": 3.0,
        "isSingleMove": True,
        # Each combo size has its own word, colour and chime, so a longer chain sounds and looks bigger.
        "isRandomVFX": False,
        "comboVFX": COMBO_TEXT,
        "scoreAndComboCounterVfx": COMBO_COUNTER,
        "comboCounterLifetime": 0.6,
        "objectiveAchievedLifetime": 1.2,
        "inGameScoreOffset": 0.5,
        "objectiveAchievedStickerVFX": OBJECTIVE_STICKER,
        # Sparkles fly from each objective's progress to its HUD entry, whose count changes as they arrive.
        "dooberParticlePrefab": OBJECTIVE_DOOBER,
        # The chime climbs with the combo: each entry a little higher than the last. The text's gradient runs
        # light to deep in the entry's hue; the background, a darker shade of it, is the text's drop shadow
        # (and the counter's), as outlines are everywhere in the game.
        "comboFeedbackDataList": [
            combo("Sweet!", "ComboLemon", "#C98A12", 0.8, 1.0),
            combo("Juicy!", "ComboPeach", "#C65A1E", 0.85, 1.06),
            combo("Berry nice!", "ComboBerry", "#B8306A", 0.9, 1.12),
            combo("Fruit-tastic!", "ComboGrape", "#6A3FC4", 0.95, 1.19),
        ],
    },
    "dropPointConfig": {
        "newDropSpawnDelay": 0.45,
        "lowMovesThreshold": 5,
        "lowTimeSecondsThreshold": 15,
        "lowTimeSecondsFlashing": 10,
    },
    "gravity": [0, -9.81],
    "mergeComboPoints": [10, 25, 50, 100, 200],
    "levelAttemptsAllowedBeforeRetries": 1,
}

GAME_CONFIG = {
    "defaultMaxLivesAmount": 5,
    "defaultMaxStackedLivesAmount": 10,
    "defaultLiveReplenishTimer": 1800,
    "costToAddLives": 600,
    "livesToAdd": 5,
    "defaultMaxChallengeAttemptsAmount": 3,
    "additionalMovesAmount": 5,
    "additionalMovesCost": 250,
    "additionalTimeSecondsAmount": 30,
    "additionalTimeCost": 250,
}


# Layer 0 holds the walls and floor, and every object a level or an action places until it is first dropped
# or merged; pooled views keep the layer of their last use, so it must behave as "Interactive" does. The merge
# detectors are triggers of the obstacles themselves and must keep a merging pair in sight until its merge
# completes, so "Merging" meets both; the pair cannot start a second merge, as it is locked for merge. The
# shrinking pair and the growing result are all kinematic, so they are kept apart from each other.
PHYSICS = {
    "layers": [
        {"index": 0, "name": "Default"},
        {"index": 8, "name": "NoCollisions"},
        {"index": 9, "name": "Interactive"},
        {"index": 10, "name": "Merging"},
        {"index": 11, "name": "Merged"},
    ],
    "collisions": [
        ["Default", "Default"], ["Default", "Interactive"], ["Default", "Merging"], ["Default", "Merged"],
        ["Interactive", "Interactive"], ["Interactive", "Merging"], ["Interactive", "Merged"],
    ],
}

# The board is flat on the screen: every voice plays as 2D (spatial blend 0).
AUDIO_SOURCES = {
    "audioSourceConfigs": {
        "gameplay": {"mixerGroup": "GameplaySfx", "spatialBlend": 0},
        "ui": {"mixerGroup": "UiSfx", "spatialBlend": 0},
    },
}

AUDIO = {
    # The audio service's own plain voice and manager objects; its mixer groups are the engine mixer's.
    "audioProjectReferences": {"audioManagerTemplate": None, "sfxAudioTemplate": None},
    "generalSfxReferences": {
        "sfxLevelWin": sfx("win", (0.9, 0.9), priority=64),
        "sfxWinFireWorks": [sfx("star", (0.7, 0.8), (0.9, 1.1)), sfx("combo", (0.6, 0.7), (1.1, 1.25))],
        "sfxLevelLose": sfx("lose", (0.9, 0.9), priority=64),
        "sfxStarsEarned": sfx("star", (0.85, 0.85), source="ui"),
        "sfxFruitDrops": [sfx("drop", (0.75, 0.85), (0.94, 1.06))],
        # A combo climbs the run one merge at a time; the first merge after a combo plays the second entry.
        "sfxFruitMergeScale": [sfx(f"merge/level_{i:02d}", (0.8, 0.8)) for i in range(11)],
        "sfxMakeFruitObjectiveProgress": [sfx("star", (0.7, 0.7), (1.05, 1.05))],
        "sfxObjectiveDoober": sfx("collect", (0.6, 0.6), (1.1, 1.1)),
        "sfxPlayButton": sfx("button", (0.9, 0.9), (1.12, 1.12), source="ui"),
        "sfxGenericButton": sfx("button", (0.85, 0.85), source="ui"),
        "sfxCloseButton": sfx("button", (0.85, 0.85), (0.88, 0.88), source="ui"),
        "sfxRewardCollected": sfx("coin", (0.85, 0.85), source="ui"),
        "sfxStarsAddedToChest": sfx("star", (0.8, 0.8), (1.1, 1.1), source="ui"),
        "sfxCoinsAddedToHUD": sfx("coin", (0.75, 0.75), (1.05, 1.05), source="ui"),
        "sfxRewardsCollected": sfx("collect", (0.85, 0.85), source="ui"),
        "sfxPurchaseCompleted": sfx("combo", (0.85, 0.85), source="ui"),
    },
    "music": {"audioClip": "sounds/music/main_loop", "volume": 0.55},
    "musicTransition": {"fadeInTime": 1.0, "previousTrackFadeOutTime": 0.6, "timeBetweenInAndOutFadeStart": 0},
}


def doober(icon, amount, rate=0.12, duration=0.6, jump=1.5):
    return {"uiResourceVfx": DOOBER_ICONS[icon], "rate": rate, "amount": amount, "animationDuration": duration,
            "animationJumpPower": jump, "animationPunchScale": [0.4, 0.4, 0.4], "delayBeforeDoober": 0.1,
            "targetOffset": [0, 0, 0]}


# The hammer and the fertilizer act when their effect view strikes (its clip's first event).
EFFECTS = {
    "defaultVfxDuration": 1.5,
    "particleAttractorPrefab": PARTICLE_ATTRACTOR,
    "hammerPowerUpFxPrefab": HAMMER_FX,
    "fertilizerPowerUpFxPrefab": FERTILIZER_FX,
    # Its effect view plays this as the last leaf lands; the hammer's sound plays from its actions instead.
    "fertilizerPowerUpFxSfx": sfx("powerups/fertilizer", (0.9, 0.9), (0.97, 1.03)),
    "hammerPowerUpDooberConfig": doober("hammer", 1),
    "shakePowerUpDooberConfig": doober("shake", 1),
    "fertilizerPowerUpDooberConfig": doober("fertilizer", 1),
    "coinsDooberConfig": doober("coin", 5, rate=0.08),
    "starsDooberConfig": doober("star", 3),
}

# The shake sweeps gravity: sideways left-right-left-right, with two short upward kicks that lift the pile.
POWER_UPS = {
    "lockAfterDropTime": 0.6,
    "lockAfterMergeTime": 0.5,
    "hammerActions": [play_sfx(sfx("powerups/hammer", (0.95, 0.95), (0.96, 1.04))), play_vfx(HAMMER_HIT, 0.4),
                      {"$type": "PlayHapticFeedbackAction", "hapticStrength": "Heavy"}],
    "shakeDuration": 1.0,
    "shakeXMinPosition": -14.0,
    "shakeXMaxPosition": 14.0,
    "shakeYMinPosition": -9.81,
    "shakeYMaxPosition": 12.0,
    "shakeSfx": sfx("powerups/shake", (0.9, 0.9)),
    "xShake": curve((0, 0.5), (0.12, 1), (0.3, 0), (0.5, 1), (0.7, 0), (0.88, 0.75), (1, 0.5)),
    "yShake": curve((0, 0), (0.1, 1), (0.25, 0), (0.5, 0), (0.6, 0.8), (0.72, 0), (1, 0)),
    "shakeActions": [],
}

# The power-ups the level screens offer, in button order: each unlocks at the level the backend's item names.
POWER_UP_LIST = {
    "powerUpIds": ["powerup_hammer", "powerup_shake", "powerup_fertilizer"],
    "powerUps": [
        {"id": "powerup_hammer", "title": "Hammer", "description": "Smash one object.", "type": "HAMMER",
         "image": "sprites/ui/icons/hammer", "infoText": "Tap an object to smash it.", "unlockAtLevel": 6, "amountGiven": 3,
         "tagToExclude": "CANNOT_BE_HAMMERED", "tutorialTag": "Hammer"},
        {"id": "powerup_shake", "title": "Shake", "description": "Shake the board.", "type": "SHAKE",
         "image": "sprites/ui/icons/shake", "infoText": "Tap the board to shake it.", "unlockAtLevel": 10, "amountGiven": 3,
         "tagToExclude": "CANNOT_BE_SHOOK", "tutorialTag": "Shake"},
        {"id": "powerup_fertilizer", "title": "Fertilizer", "description": "Grow one object to the next level.",
         "type": "FERTILIZE", "image": "sprites/ui/icons/fertilizer", "infoText": "Tap an object to grow it.",
         "unlockAtLevel": 14, "amountGiven": 3, "requiresMergeConfig": True, "tagToExclude": "CANNOT_BE_FERTILISED",
         "tutorialTag": "Fertilise"},
    ],
}


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=2)
        f.write("\n")


def main():
    write(os.path.join(OBJECTS, "tumble-chain.json"), {"boardObjectConfigs": fruit_objects()})
    write(os.path.join(OBJECTS, "tumble-obstacles.json"), {"boardObjectConfigs": obstacle_objects() + event_objects()})
    for row in NORMAL:
        check_limits(*row)
    for n, objectives, limit, drops, layout in BONUS:
        check_limits(n, objectives, limit, drops, layout, False, None)
    for variant in VARIANTS:
        names = []
        seen = set()
        for n, objectives, limit, drops, layout, hard, bag in NORMAL:
            # A level is "new" where it first shows a kind of objective or limit.
            key = tuple(sorted({o[0] + str(o[1]) if o[0] != "make" else "make" for o in objectives} | {limit[0]}))
            new = any(k not in seen for k in key)
            seen |= set(key)
            name = f"tumble/{variant}/level-{n:02d}"
            coins = 40 if hard else 20
            level = level_json(objectives, limit, drops, layout, hard, bag, variant, coins=coins, new=new)
            if n == 1:
                # A new player's first level teaches the drop and the merge.
                level["tutorialChain"] = "tutorial-level-01"
            write(os.path.join(LEVELS, name + ".json"), level)
            names.append(name)
        bonus = []
        for n, objectives, limit, drops, layout in BONUS:
            name = f"tumble/{variant}/bonus-{n:02d}"
            write(os.path.join(LEVELS, name + ".json"),
                  level_json(objectives, limit, drops, layout, False, None, variant, kind="Bonus", coins=60))
            bonus.append(name)
        write(os.path.join(LEVELS, f"tumble/{variant}/endless.json"), endless())
        write(os.path.join(BOARD, "level-sets", f"{variant}.json"),
              {"levelConfigs": names, "bonusLevelConfigs": bonus, "endlessModeLevelConfig": f"tumble/{variant}/endless"})
    write(os.path.join(BOARD, "merge-chains", "fruit.json"),
          {"chainSteps": [{"id": c[0], "mergeScore": c[6]} for c in CHAIN]})
    write(os.path.join(BOARD, "gameplay-tuning.json"), TUNING)
    write(os.path.join(BOARD, "game-config.json"), GAME_CONFIG)
    write(os.path.join(BOARD, "physics.json"), PHYSICS)
    write(os.path.join(BOARD, "audio-sources.json"), AUDIO_SOURCES)
    write(os.path.join(BOARD, "audio.json"), AUDIO)
    write(os.path.join(BOARD, "effects.json"), EFFECTS)
    write(os.path.join(BOARD, "power-ups.json"), POWER_UPS)
    write(os.path.join(BOARD, "power-up-list.json"), POWER_UP_LIST)


if __name__ == "__main__":
    main()
