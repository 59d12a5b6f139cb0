"""The camera levels: a scene wider than the view that the player pans by dragging, a hidden-object level whose
found things fly into a tray, and a hidden-part level whose prompt marks the next part. Imported by levels.py,
which writes them with the others.

In the two hidden levels the tray of found things covers y < -2.5 on a phone (its top edge), so everything
stands above it. A found thing's step starts its findable's `Finded`, which fills the next slot of the tray."""
from levels import (ART, art, backdrop, bob, box, call, comp, hide, hop, level, obj, off, panel,
                    play, pop_in, rect, room, show, sprite, standing, step, tap, tween, wiggle)

# The ids these levels take in the catalogue.
WIDE_ID, OBJECTS_ID, PARTS_ID = 36, 37, 38

# The wide scene: the view shows x -2.8..2.8 at first; a drag on the scene pans it up to the right end.
WIDE_LEFT, WIDE_RIGHT = -3.2, 9.6


WINTER_SKY, SNOW = "#CFE3F0FF", "#F1F5F8FF"


def wide_scene():
    width = WIDE_RIGHT - WIDE_LEFT
    centre = (WIDE_LEFT + WIDE_RIGHT) / 2
    # The panels run on past the backdrop, so their rounded ends never show at the end of a pan.
    return [backdrop(WIDE_LEFT, WIDE_RIGHT), panel("Sky", (centre, 2.05), (width + 1, 6.9), WINTER_SKY),
            panel("Ground", (centre, -3.35), (width + 1, 4.1), SNOW)]


def level_wide():
    """Off the edge of a wide scene: the man is freezing; the fan on the table makes it worse; a campfire burns far
    to the right, found by dragging the scene; tapping it brings him over to warm up."""
    man = 2.6 / ART
    fire_x = 7.6
    return level(WIDE_ID, wide_scene() + [
        art("Cloud", "Art/Nature/cloud", (-1.3, 2.6), 1.6, order=1, hit=1.2),
        art("Flake", "Art/Nature/snowflake", (0.9, 2.2), 0.45, order=2, comps=[bob(-0.3, 1.4)]),
        art("Flake2", "Art/Nature/snowflake", (-1.9, 1.4), 0.35, order=2, comps=[bob(-0.25, 1.1)]),
        obj("Man", (-0.8, standing(2.6, -2.2)), [
            sprite("Art/People/man_standing", 10), box(0.55), wiggle("manW", on_tap=False), tap(call("manW", "Refuse"), once=False),
            tween("Move", (fire_x - 1.35, standing(2.6, -2.2), 0), 1.4, id="manWalk", ease="InOutSine"),
            tween("LocalRotate", (0, 0, 8), 0.08, id="manShake", loops=8, yoyo=True)], scale=man, id="man"),
        art("Shiver", "Art/Nature/snowflake", (-0.25, 0.35), 0.3, order=11, id="shiver", comps=[bob(-0.1, 0.3)]),
        art("Shiver2", "Art/Nature/snowflake", (-1.35, 0.1), 0.25, order=11, id="shiver2", comps=[bob(-0.1, 0.25)]),
        rect("Table", (1.45, -1.95), (1.3, 0.14), "#9B6B43FF", order=2),
        rect("TableLeg", (1.45, -2.4), (0.14, 0.8), "#7A5233FF", order=2),
        obj("Fan", (1.45, -1.35), [
            sprite("Art/Objects/fan", 4), box(0.9), tap(call("fan", "InvokeHandle")),
            step("fan", "Lose", 1.2, reason="lose_lv%d_fan" % WIDE_ID, start=[show("wind"), play("manShake")])],
            scale=1.0 / ART),
        art("Wind", "Art/Icons/dash", (0.6, -1.0), 0.7, order=6, active=False, id="wind", flip=True, comps=[pop_in(), bob()]),
        art("Arrow", "Art/Icons/next", (1.85, 1.5), 0.5, order=6, comps=[tween("LocalMove", (0.2, 0, 0), 0.5, loops=-1, yoyo=True, relative=True, auto=True)]),
        # On the way: a tree and a bird; then the cabin and its campfire.
        art("Tree", "Art/Nature/tree", (4.0, standing(3.2, -1.4)), 3.2, order=1, hit=2.0),
        art("Bird", "Art/Animals/bird", (4.3, 1.75), 0.6, order=3, hit=0.8, flip=True),
        art("Cabin", "Art/Objects/house", (fire_x + 0.8, standing(2.0, -1.6)), 2.0, order=1, hit=1.6),
        art("Wood", "Art/Objects/wood", (fire_x - 0.1, -1.85), 1.0, order=3),
        obj("Fire", (fire_x - 0.1, -1.35), [
            sprite("Art/Nature/fire", 4), box(0.9, "fireC"), tap(call("warm", "InvokeHandle")),
            tween("Scale", (1.25 / ART, 1.25 / ART, 1), 0.5, id="fireFlicker", loops=-1, yoyo=True, auto=True),
            step("warm", "IncreaseProgress", 2.2, last=True,
                 start=[off("fireC"), hide("shiver"), hide("shiver2"), play("manWalk"), show("manHeart")])],
            scale=1.1 / ART),
        art("ManHeart", "Art/Icons/heart", (fire_x - 1.1, 1.3), 0.6, order=12, active=False, id="manHeart", comps=[pop_in(1.6), bob()]),
    ], [("warm", "hint_lv%d_fire" % WIDE_ID)])


def fixed_backdrop():
    """The room's backdrop, registered with the camera but not panned: the middle of the scene for the flights."""
    return backdrop(-3.5, 3.5, canMovingCamera=False)


def findable(name, path, pos, size, step_id, kind, fields, order=4, extra_start=(), hidden=False):
    """A thing to find: tapped, its step starts, its findable fills the next slot of the tray and it leaves the scene
    (its sprite and collider switch off; the tray's icon flies from its place). A `hidden` one lies under something
    and takes no tap until that is moved (it calls `reveal(step_id)`); it is in the scene from the start all the
    same, so its tray slot is there from the start too."""
    sid, cid, fid = step_id + "R", step_id + "C", step_id + "Find"
    scale = size / (1.28 if path.startswith("Art/Icons/") else ART)
    collider = comp("BoxCollider2D", {"size": [round(max(0.8, size) / scale, 3)] * 2}, cid)
    if hidden:
        collider["enabled"] = False
    return obj(name, pos, [
        sprite(path, order, id=sid), collider, tap(call(step_id, "InvokeHandle")), comp(kind, dict(fields), fid),
        step(step_id, "IncreaseProgress", 0.4, start=[call(fid, "Finded"), off(sid), off(cid)] + list(extra_start))],
        scale=scale, id=step_id + "Node")


def reveal(step_id):
    return call(step_id + "C", "SetEnabled", True)


def level_objects():
    """Hidden objects: mom has lost five things about the room; four lie where they do not belong, the key lies
    under the sleeping cat, which must be woken first. Every find flies into the tray."""
    def lost(path, pos, size, sid, **kw):
        return findable("Lost", path, pos, size, sid, "HiddenObject", {"hiddenSpriteDisplay": path}, extra_start=[play("momHop")], **kw)

    nodes = room() + [
        fixed_backdrop(),
        art("Window", "Art/Objects/window", (-1.4, 2.3), 1.4, order=1, hit=1.3),
        art("Clock", "Art/Objects/clock", (1.4, 2.3), 1.0, order=1, hit=1.0),
        art("Chair", "Art/Objects/chair", (-1.6, standing(1.3, -2.0)), 1.3, order=2, hit=1.1),
        art("TV", "Art/Objects/tv", (1.4, -0.75), 1.3, order=3, hit=1.2),
        rect("TVStand", (1.4, -1.6), (1.5, 0.45), "#7A5233FF", order=2),
        art("Mom", "Art/People/woman_standing", (-0.45, standing(2.6, -2.1)), 2.6, order=10, hit=1.3, comps=[hop("momHop", times=2), wiggle()]),
        rect("Rug", (0.2, -2.2), (2.4, 0.22), "#C0504DFF", order=1),
        lost("Art/Objects/book", (-1.25, -2.2), 0.45, "book", order=5),
        lost("Art/Objects/phone", (-1.35, 2.3), 0.4, "phone", order=3),
        lost("Art/Objects/scissors", (-1.6, -1.2), 0.45, "scissors", order=3),
        lost("Art/Objects/coin", (1.95, -1.55), 0.35, "coin", order=3),
        lost("Art/Objects/key", (0.75, -2.05), 0.5, "key", order=2, hidden=True),
        # The cat sleeps on the key: a tap wakes it and it jumps off the rug.
        obj("Cat", (0.75, -1.95), [
            sprite("Art/Animals/cat", 6), box(0.9, "catC"), tap(call("catJump", "Play"), off("catC"), hide("catZzz"), reveal("key")),
            tween("Move", (1.5, -2.0, 0), 0.5, id="catJump", ease="OutQuad")], scale=(1.2 / ART, 0.8 / ART, 1)),
        art("CatZzz", "Art/Icons/zzz", (0.25, -1.5), 0.4, order=7, id="catZzz", comps=[bob()]),
    ]
    data = level(OBJECTS_ID, nodes, [("book", "hint_lv%d_look" % OBJECTS_ID), ("phone", "hint_lv%d_look" % OBJECTS_ID),
                                     ("scissors", "hint_lv%d_look" % OBJECTS_ID), ("coin", "hint_lv%d_look" % OBJECTS_ID),
                                     ("key", "hint_lv%d_cat" % OBJECTS_ID)])
    data["components"][0]["fields"]["progressUIType"] = "FindHiddenObject"
    return data


def level_parts():
    """Hidden parts: the cook needs a burger's three parts; the bun is in the cupboard, the cheese is the mouse's,
    the egg is under the hen. Each found part flies into the tray and lands on the plate; a bought prompt marks
    the next part."""
    def part(path, pos, size, sid, plate_id):
        return findable("Part", path, pos, size, sid, "HiddenPart", {"partSprite": path, "hintNode": "#hint_" + sid}, order=2,
                        extra_start=[show(plate_id), play("cookHop")], hidden=True)

    nodes = room(wall="#FFF3D6FF", floor="#B7C9D6FF") + [
        fixed_backdrop(),
        # The cook is drawn to the waist: he stands behind the counter.
        art("Cook", "Art/People/cook", (-1.2, -0.35), 1.9, order=10, hit=1.4, comps=[hop("cookHop", times=2), wiggle()]),
        rect("Counter", (-0.9, -1.05), (2.6, 0.2), "#8A8F99FF", order=12),
        rect("CounterBody", (-0.9, -1.8), (2.4, 1.3), "#C9CED6FF", order=11),
        rect("Plate", (-0.9, -0.88), (1.0, 0.12), "#FFFFFFFF", order=13),
        # What the found parts build on the plate.
        art("PlateBread", "Art/Food/bread", (-0.9, -0.6), 0.7, order=14, active=False, id="plateBread", comps=[pop_in()]),
        art("PlateCheese", "Art/Food/cheese", (-0.9, -0.35), 0.55, order=15, active=False, id="plateCheese", comps=[pop_in()]),
        art("PlateEgg", "Art/Food/egg", (-0.9, -0.1), 0.5, order=16, active=False, id="plateEgg", comps=[pop_in()]),
        # The cupboard: a tap opens its door on the bun.
        rect("Cupboard", (1.35, 1.9), (1.4, 1.3), "#B5835AFF", order=1),
        part("Art/Food/bread", (1.35, 1.9), 0.6, "bread", "plateBread"),
        # The door swings open to the cupboard's left side.
        obj("CupboardDoor", (1.35, 1.9), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [1.3, 1.2], "color": "#9B6B43FF", "sortingOrder": 3}),
            comp("BoxCollider2D", {"size": [1.3, 1.2]}, "doorC"), tap(call("doorOpen", "Play"), call("doorSwing", "Play"), off("doorC"), hide("knob"), reveal("bread")),
            tween("Scale", (0.12, 1, 1), 0.3, id="doorOpen"), tween("Move", (0.78, 1.9, 0), 0.3, id="doorSwing")]),
        rect("Knob", (1.85, 1.9), (0.12, 0.12), "#F9C23CFF", order=4, id="knob"),
        # The mouse holds the cheese: a tap and it drops it and runs.
        part("Art/Food/cheese", (1.55, -2.0), 0.45, "cheese", "plateCheese"),
        obj("Mouse", (1.3, -1.95), [
            sprite("Art/Animals/mouse", 6), box(0.9, "mouseC"), tap(call("mouseRun", "Play"), off("mouseC"), reveal("cheese")),
            tween("Move", (3.6, -1.9, 0), 0.6, id="mouseRun", ease="InQuad")], scale=0.7 / ART),
        # The hen sits on the egg: a tap and she hops aside.
        part("Art/Food/egg", (0.6, 0.25), 0.4, "egg", "plateEgg"),
        obj("Hen", (0.6, 0.45), [
            sprite("Art/Animals/chicken", 6), box(0.9, "henC"), tap(call("henHop", "Play"), off("henC"), reveal("egg")),
            tween("Move", (-0.2, 1.6, 0), 0.5, id="henHop", ease="OutQuad")], scale=0.9 / ART),
        rect("HenShelf", (0.6, 0.02), (1.1, 0.12), "#9B6B43FF", order=2),
        art("Pot", "Art/Objects/teapot", (0.05, -0.62), 0.6, order=13, hit=0.8),
        art("Clock", "Art/Objects/clock", (-1.7, 2.6), 0.8, order=1, hit=0.8),
    ]
    data = level(PARTS_ID, nodes, [("bread", "hint_lv%d_bread" % PARTS_ID), ("cheese", "hint_lv%d_cheese" % PARTS_ID),
                                   ("egg", "hint_lv%d_egg" % PARTS_ID)])
    data["components"][0]["fields"]["progressUIType"] = "FindHidden"
    return data


CAMERA_LEVELS = [level_wide, level_objects, level_parts]
