"""The drag levels (ids 14-19): items dragged out of the tray, or scene items dragged by themselves, onto their
targets. Imported by levels.py, which writes them with the others.

In a drag level the tray covers y < -2.35 (its top edge on a 9:16 screen), so props stand above it; a tray item
is dropped where the finger lets go, and the drop looks for a step under that point on an object that carries a
HandleObject. Every step gives the tray a card of its icon; a step without an icon gets no card (hidden)."""
from levels import (ART, GRASS, SKY, art, backdrop, bob, box, call, comp, hide, hop, level, obj, off, panel, play, pop_in, rect, room,
                    show, sprite, standing, step, tap, tween, wiggle)


def target():
    """A drop target: its steps are matched by the dragged item (no choice bar in a drag level)."""
    return comp("HandleObject", {"canClick": False})


def dragged(targets, id=None, renderer=None, one_time=True):
    """A scene item dragged by itself onto its own targets (it drags from the press, above everything)."""
    f = {"specialHandleObject": True, "listSpecialHandleObject": ["#" + t for t in targets]}
    if renderer:
        f["spriteRenderer"] = "#" + renderer
    if not one_time:
        f["isOneTime"] = False
    return comp("DragAble", f, id)


def drag_level(id, children, hints, win_delay=1.2, extra=()):
    data = level(id, children, hints, kind="PindleDrag", win_delay=win_delay)
    data["components"].extend(extra)
    untrayed(data)
    return data


def untrayed(node):
    """Steps without an icon are not tray items: their card (all such steps would share one blank card) stays hidden."""
    for c in node.get("components", []):
        if c["type"] == "StepHandle" and "iconHandle" not in c["fields"]:
            c["fields"].setdefault("displayType", "Hidden")
    for child in node.get("children", []):
        untrayed(child)


def with_fields(component, **fields):
    component["fields"].update(fields)
    return component


def level14():
    """The tray, one drop: too dark to read; the bulb in the ceiling socket lights the room, while the candle, the
    other light in the tray, held to the book sets it on fire."""
    lit = room(wall="#3B4470FF", floor="#5A4C68FF", clears_to="#FBE9D0FF")
    lit[1]["components"].append(tween("Color", "#C99A6EFF", 0.8, id="floorLit"))
    return drag_level(14, lit + [
        art("Window", "Art/Objects/window", (-1.6, 2.3), 1.3, hit=1.2),
        art("Moon", "Art/Nature/moon", (-1.6, 2.35), 0.5, order=2),
        rect("Cord", (0.9, 2.9), (0.06, 1.4), "#8A8A8AFF", order=2),
        obj("Socket", (0.9, 2.1), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [0.36, 0.3], "color": "#B0B0B0FF", "sortingOrder": 3}),
            comp("BoxCollider2D", {"size": [1.0, 1.0]}), target(), wiggle(),
            step("bulb", "IncreaseProgress", 1.4, icon="Art/Objects/light_bulb", last=True,
                 start=[show("bulbShown"), play("skyClear"), play("floorLit"), show("glow"), play("kidHop"), hide("squint")])]),
        art("BulbShown", "Art/Objects/light_bulb", (0.9, 1.65), 0.7, order=9, active=False, id="bulbShown", rot=180, comps=[pop_in()]),
        art("Glow", "Art/Icons/sparkles", (0.9, 1.2), 0.9, order=12, active=False, id="glow", comps=[pop_in(0.2), bob()]),
        art("Kid", "Art/People/person_standing", (-1.1, standing(2.3, -2.2)), 2.3, order=4, hit=1.2,
            comps=[hop("kidHop", times=3), wiggle()]),
        art("Squint", "Art/Icons/face_thinking", (-0.5, 0.55), 0.55, order=12, id="squint", comps=[bob()]),
        rect("Table", (0.7, -1.5), (1.3, 0.14), "#9B6B43FF", order=2),
        rect("TableLeg", (0.7, -1.9), (0.14, 0.8), "#9B6B43FF", order=2),
        obj("Book", (0.7, -1.15), [
            sprite("Art/Objects/book", 5), box(0.9), target(), wiggle(),
            step("candle", "Lose", 1.4, icon="Art/Objects/candle", reason="lose_lv14_candle", start=[show("bookFire")])],
            scale=0.8 / ART),
        art("BookFire", "Art/Nature/fire", (0.7, -0.65), 0.8, order=12, active=False, id="bookFire", comps=[pop_in()]),
    ], [("bulb", "hint_lv14_bulb")])


def level15():
    """Combine: grandma's birthday wants a cake; the egg and the milk alone are sent back, dropped one on the other
    in the tray they make the cake. Candy hurts her teeth."""
    cake = step("cake", "IncreaseProgress", 1.4, icon="Art/Food/cake", last=True,
                start=[show("cakeShown"), show("heart"), play("granHop")])
    with_fields(cake, displayType="DisplayByCombineTwoItem", listCombineSpriteNeed=["Art/Food/egg", "Art/Food/milk"])
    return drag_level(15, room(wall="#FCE1F0FF") + [
        art("Balloon", "Art/Objects/balloon", (-1.7, 2.0), 1.0, order=2, hit=0.9, comps=[bob(0.1, 1.0)]),
        art("Gift", "Art/Objects/gift", (-1.6, standing(0.8, -2.2)), 0.8, order=3, hit=0.8),
        rect("Table", (0.2, -1.45), (1.6, 0.16), "#9B6B43FF", order=3),
        rect("TableLeg", (0.2, -1.85), (0.16, 0.8), "#9B6B43FF", order=3),
        obj("Grandma", (1.3, standing(2.6, -2.2)), [
            sprite("Art/People/woman_standing", 10), box(0.9), target(), wiggle(), hop("granHop", times=2),
            cake,
            step("candy", "Lose", 1.4, icon="Art/Food/candy", reason="lose_lv15_candy", start=[show("toothache")])],
            scale=2.6 / ART),
        art("CakeShown", "Art/Food/cake", (0.2, -1.0), 0.8, order=6, active=False, id="cakeShown", comps=[pop_in()]),
        art("Heart", "Art/Icons/heart", (1.4, 1.2), 0.6, order=12, active=False, id="heart", comps=[pop_in(0.3), bob()]),
        art("Toothache", "Art/Icons/face_crying", (1.5, 1.2), 0.7, order=12, active=False, id="toothache", comps=[pop_in()]),
    ], [("cake", "hint_lv15_combine")])


def level16():
    """Scene items: the bucket is empty, and dropped on the fire it only shakes; dipped in the pond it comes up
    full and puts the fire out. The log feeds the fire."""
    bucket = (-0.2, -2.05)
    return drag_level(16, room(wall=SKY, floor=GRASS) + [
        art("Tree", "Art/Nature/tree", (-1.45, standing(2.0, -1.4)), 2.0, order=1, hit=1.5),
        art("Tent", "Art/Nature/tent", (1.55, standing(1.3, -1.3)), 1.3, order=1, hit=1.1),
        art("Camper", "Art/People/person_standing", (-0.4, standing(2.0, -1.5)), 2.0, order=4, hit=1.0,
            comps=[hop("camperHop", times=3), wiggle()]),
        art("Worry", "Art/Icons/face_surprised", (-0.05, 0.6), 0.5, order=12, id="worry", comps=[bob()]),
        obj("Pond", (-1.5, -1.95), [
            comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.5, 0.55], "color": "#4FA3E0FF", "sortingOrder": 2}),
            comp("BoxCollider2D", {"size": [1.5, 0.55]}), target(), wiggle(),
            with_fields(step("fill", "IncreaseProgress", 0.5, start=[show("fullBucket")]), completeType="ForceHidden"),
        ]),
        obj("Fire", (1.0, -1.5), [
            sprite("Art/Nature/fire", 5), box(0.9), target(), wiggle(),
            tween("Scale", (0, 0, 1), 0.6, id="fireOut", delay=0.4),
            tween("Scale", (1.7 / ART, 1.7 / ART, 1), 0.5, id="fireGrow", ease="OutBack"),
            step("douse", "IncreaseProgress", 1.6, last=True,
                 start=[show("splash"), play("fireOut"), show("smoke"), hide("worry"), play("camperHop")]),
            step("burn", "Lose", 1.4, reason="lose_lv16_log", start=[play("fireGrow"), show("sparks")]),
        ], scale=1.1 / ART),
        obj("EmptyBucket", bucket, [
            sprite("Art/Objects/bucket", 6, id="emptyR"), box(0.95), wiggle("emptyW", on_tap=False),
            with_fields(dragged(["fill"], renderer="emptyR"), faildEvent=[call("emptyW", "Refuse"), show("empty")]),
        ], scale=0.9 / ART),
        obj("FullBucket", bucket, [
            sprite("Art/Objects/bucket", 6, id="fullR"), box(0.95), dragged(["douse"], renderer="fullR"), wiggle(on_tap=False),
        ], [rect("Water", (0, 1.55), (3.2, 0.7), "#4FA3E0FF", order=7)], scale=0.9 / ART, id="fullBucket", active=False),
        obj("Log", (1.9, -2.1), [
            sprite("Art/Objects/wood", 6, id="logR"), box(0.95), dragged(["burn"], renderer="logR"), wiggle(on_tap=False),
        ], scale=0.9 / ART),
        art("Empty", "Art/Icons/question", (-0.2, -1.2), 0.6, order=12, active=False, id="empty",
            comps=[pop_in(), comp("AutoDisable", {"delay": 1.2})]),
        art("Splash", "Art/Nature/water_drop", (1.0, -0.9), 0.7, order=12, active=False, id="splash",
            comps=[pop_in(), tween("LocalMove", (0, -0.5, 0), 0.4, relative=True, auto=True)]),
        art("Smoke", "Art/Icons/dash", (1.0, -0.6), 0.8, order=6, active=False, id="smoke", rot=90,
            comps=[pop_in(0.8), tween("LocalMove", (0, 0.6, 0), 1.0, relative=True, auto=True, delay=0.8)]),
        art("Sparks", "Art/Icons/collision", (1.0, -0.8), 1.2, order=12, active=False, id="sparks", comps=[pop_in(0.3)]),
    ], [("fill", "hint_lv16_pond"), ("douse", "hint_lv16_fire")], extra=[comp("HiddenSelectDrag", {})])


# The wide scene: the view shows x -2.8..2.8 at first; the camera edge-scrolls (while an item is dragged at the
# screen's edge) up to the background's right end.
WIDE_LEFT, WIDE_RIGHT = -3.6, 8.0


def wide_room(wall, floor):
    width = WIDE_RIGHT - WIDE_LEFT
    centre = (WIDE_LEFT + WIDE_RIGHT) / 2
    # The panels run on past the backdrop, so their rounded ends never show at the end of a pan.
    return [backdrop(WIDE_LEFT, WIDE_RIGHT), panel("Wall", (centre, 2.05), (width + 1, 6.9), wall),
            panel("Ground", (centre, -3.35), (width + 1, 4.1), floor)]


def level17():
    """Off the edge: the elephant in view takes the banana; the monkey it is for sits off the right of the scene,
    where an item carried to the screen's edge scrolls the view."""
    return drag_level(17, wide_room(SKY, GRASS) + [
        art("Tree1", "Art/Nature/tree", (-1.36, standing(2.4, -1.4)), 2.4, order=1, hit=1.7),
        art("Bush", "Art/Nature/cactus", (1.75, standing(0.9, -1.6)), 0.9, order=2, hit=0.8),
        art("Arrow", "Art/Icons/next", (1.85, 1.6), 0.5, order=6, comps=[tween("LocalMove", (0.2, 0, 0), 0.5, loops=-1, yoyo=True, relative=True, auto=True)]),
        obj("Elephant", (0.3, standing(2.2, -1.9)), [
            sprite("Art/Animals/elephant", 10), box(0.9), target(), wiggle(),
            step("elephantEat", "Lose", 1.4, icon="Art/Food/banana", reason="lose_lv17_elephant", start=[show("elephantYum")])],
            scale=2.2 / ART),
        art("ElephantYum", "Art/Icons/face_smiling", (0.9, 0.9), 0.6, order=12, active=False, id="elephantYum", comps=[pop_in()]),
        art("Tree2", "Art/Nature/tree", (5.4, standing(3.4, -1.4)), 3.4, order=1, hit=2.2),
        obj("Monkey", (4.9, standing(1.6, -1.7)), [
            sprite("Art/Animals/monkey", 10), box(0.9), target(), wiggle(), hop("monkeyHop", 0.5, 3),
            # The card also serves the elephant's step, so it is hidden by force once the monkey has the banana.
            with_fields(step("monkeyEat", "IncreaseProgress", 1.6, icon="Art/Food/banana", last=True,
                             start=[show("monkeyHeart"), play("monkeyHop")]), completeType="ForceHidden")],
            scale=1.6 / ART),
        art("MonkeyHeart", "Art/Icons/heart", (5.4, 0.8), 0.6, order=12, active=False, id="monkeyHeart", comps=[pop_in(), bob()]),
        art("Tree3", "Art/Nature/tree", (7.2, standing(2.6, -1.4)), 2.6, order=1),
    ], [("monkeyEat", "hint_lv17_edge")])


def level18():
    """The ladder at the tree is the obvious move: the cat climbs higher and away. A tin of food at the foot of the
    tree brings it down."""
    cat = (1.05, 1.05)
    return drag_level(18, room(wall=SKY, floor=GRASS) + [
        art("Cloud", "Art/Nature/cloud", (-1.3, 2.8), 1.2, order=1, hit=1.0),
        obj("Tree", (0.6, standing(3.8, -1.7)), [
            sprite("Art/Nature/tree", 2), box(0.7), target(), wiggle(),
            step("ladder", "Lose", 1.6, icon="Art/Objects/ladder", reason="lose_lv18_ladder",
                 start=[show("ladderShown"), play("catUp")]),
            step("food", "IncreaseProgress", 2.0, icon="Art/Food/canned_food", last=True,
                 start=[show("tin"), play("catDown"), play("girlHop"), show("girlHeart")])],
            scale=3.8 / ART),
        art("Cat", "Art/Animals/cat", cat, 0.9, order=6, hit=0.9, id="cat",
            comps=[tween("Move", (1.4, 4.6, 0), 0.8, id="catUp", ease="InQuad", delay=0.4),
                   tween("Move", (-0.2, -1.75, 0), 0.9, id="catDown", ease="OutBounce", delay=0.5)]),
        art("Girl", "Art/People/person_standing", (-1.5, standing(2.3, -2.1)), 2.3, order=10, hit=1.2,
            comps=[hop("girlHop", times=3), wiggle()]),
        art("GirlHeart", "Art/Icons/heart", (-1.2, 0.9), 0.6, order=12, active=False, id="girlHeart", comps=[pop_in(1.2), bob()]),
        art("LadderShown", "Art/Objects/ladder", (0.9, -0.4), 2.4, order=5, active=False, id="ladderShown", comps=[pop_in()]),
        art("Tin", "Art/Food/canned_food", (0.3, -1.95), 0.5, order=5, active=False, id="tin", comps=[pop_in()]),
    ], [("food", "hint_lv18_food")])


def level19():
    """Found, then used: the hammer from the tray only wrecks the door; under the doormat lies the key, which flies
    into the tray and opens the door on the dog."""
    door = 3.0 / ART
    return drag_level(19, room() + [
        art("Window", "Art/Objects/window", (-1.55, 1.8), 1.1, hit=1.0),
        art("Plant", "Art/Nature/cactus", (1.7, standing(1.0, -2.1)), 1.0, order=3, hit=0.9),
        rect("Doorway", (0.2, -0.05), (1.5, 2.6), "#3B2A20FF"),
        art("Dog", "Art/Animals/dog", (0.3, standing(1.3, -1.35)), 1.3, order=3, active=False, id="dog", comps=[pop_in(0.4)]),
        obj("Door", (0.2, -0.1), [
            sprite("Art/Objects/door", 4), box(0.9), target(), wiggle(),
            tween("Scale", (door * 0.15, door, 1), 0.5, id="doorSwing", ease="InOutQuad"),
            tween("Move", (-0.52, -0.1, 0), 0.5, id="doorSlide", ease="InOutQuad"),
            step("smash", "Lose", 1.4, icon="Art/Objects/hammer", reason="lose_lv19_hammer", start=[show("crack")])],
            scale=door),
        # Appears with the key: its step shows the key's card, flying in from under the doormat.
        obj("Keyhole", (0.2, -0.1), [
            comp("BoxCollider2D", {"size": [1.3, 2.0]}), target(), wiggle(on_tap=False),
            with_fields(step("unlock", "IncreaseProgress", 1.6, icon="Art/Objects/key", last=True,
                             start=[play("doorSwing"), play("doorSlide"), show("dog"), show("hello")]),
                        displayType="DisplayWhenEnabled", positionShowItemNode="#keySpot")],
            id="keyhole", active=False),
        art("Crack", "Art/Icons/collision", (0.2, 0.2), 1.1, order=12, active=False, id="crack", comps=[pop_in()]),
        art("Hello", "Art/Icons/heart", (0.8, 1.1), 0.6, order=12, active=False, id="hello", comps=[pop_in(0.6), bob()]),
        obj("KeySpot", (-0.9, -1.85), [], id="keySpot"),
        obj("Doormat", (-0.9, -1.85), [
            comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.4, 0.4], "color": "#6E8B3DFF", "sortingOrder": 5}, "matR"),
            comp("BoxCollider2D", {"size": [1.4, 0.5]}, "matC"),
            tap(call("lift", "InvokeHandle")),
            tween("Move", (-2.3, -2.0, 0), 0.5, id="matAway", ease="OutQuad"),
            step("lift", "None", 0.6, start=[off("matC"), play("matAway"), show("keyhole")]),
        ]),
    ], [("lift", "hint_lv19_mat"), ("unlock", "hint_lv19_key")])


DRAG_LEVELS = [level14, level15, level16, level17, level18, level19]
