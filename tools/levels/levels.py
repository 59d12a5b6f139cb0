#!/usr/bin/env python3
"""Writes the level templates, content/Templates/Levels/Level<id>.json. The generated files are committed; edit a
level here, then re-run:
    python3 tools/levels/levels.py            (or --out DIR to write under DIR instead of the repository)

The view is 10 world units tall (y -5..5) and 5.6 wide (x -2.8..2.8). The title band covers y > 3.85 and the HUD
buttons sit in its corners, so nothing is placed above y = 3.4; the choice bar covers y < -2.75 while it is open;
the win effect lands around (+-1.7, 3.1). Art is 512 px (5.12 units at scale 1): sizes below are world heights.
"""
import json, os, re, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = 5.12          # world size of a 512 px sprite at scale 1
FLOOR = -1.3        # where the wall meets the floor

WALL_ROOM, FLOOR_ROOM = "#FBE9D0FF", "#C99A6EFF"
SKY, GRASS = "#A9DBF5FF", "#8FD17AFF"


# --- building blocks -------------------------------------------------------------------------------------------

def obj(name, pos, comps=(), children=(), scale=None, id=None, active=True, rot=None):
    n = {"name": name, "position": [round(pos[0], 3), round(pos[1], 3)]}
    if rot is not None:
        n["rotation"] = [0, 0, rot]
    if isinstance(scale, tuple):
        n["scale"] = [round(v, 4) for v in scale]
    elif scale is not None:
        n["scale"] = round(scale, 4)
    if id:
        n["id"] = id
    if not active:
        n["active"] = False
    n["components"] = list(comps)
    if children:
        n["children"] = list(children)
    return n


def with_comps(node, *comps):
    node["components"].extend(comps)
    return node


def crouched(node, squash):
    """Lower a figure to `squash` of its height (curled up asleep); a Scale tween stands it up again."""
    node["scale"] = [node["scale"], round(node["scale"] * squash, 4), 1]
    return node


def comp(kind, fields, id=None):
    c = {"type": kind}
    if id:
        c["id"] = id
    c["fields"] = fields
    return c


def call(target, method, arg=None):
    c = {"target": "#" + target, "method": method}
    if arg is not None:
        kind = "bool" if isinstance(arg, bool) else "int" if isinstance(arg, int) else "float" if isinstance(arg, float) else "string"
        c["arg"] = {kind: arg}
    return c


def show(target):
    return call(target, "SetActive", True)


def hide(target):
    return call(target, "SetActive", False)


def play(tween):
    return call(tween, "Play")


def off(component):
    return call(component, "SetEnabled", False)


def sprite(path, order=1, color=None, id=None, flip=False):
    f = {"sprite": path, "sortingOrder": order}
    if color:
        f["color"] = color
    if flip:
        f["flipX"] = True
    return comp("SpriteRenderer", f, id)


def panel(name, pos, size, color, order=0, id=None, active=True, sid=None):
    return obj(name, pos, [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": list(size),
                                                   "color": color, "sortingOrder": order}, sid)], id=id, active=active)


def rect(name, pos, size, color, order=1, id=None, sid=None, active=True, rot=None):
    """A plain coloured rectangle (a shelf, a string, a fill)."""
    return obj(name, pos, [comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": list(size),
                                                   "color": color, "sortingOrder": order}, sid)], id=id, active=active, rot=rot)


def box(size=0.9, id=None):
    s = round(size * ART, 3)
    return comp("BoxCollider2D", {"size": [s, s]}, id)


def wiggle(id=None, on_tap=True):
    return comp("PropWiggle", {} if on_tap else {"wiggleOnTap": False}, id)


def tap(*calls, once=True):
    return comp("ObjectClickAble", {"handleClick": list(calls), "isOneTimeClick": once})


def double_tap(*calls):
    return comp("DetectDoubleClick", {"handleClick": list(calls)})


def hold(seconds, *calls, id=None):
    return comp("DetectHold", {"CallBackDetected": list(calls), "holdTimeCheck": seconds}, id)


def swipe(once=True, **directions):
    f = {"isOneTimeCheck": once}
    for d, calls in directions.items():
        f["check" + d.capitalize()] = True
        f[d + "EventCallBack"] = list(calls)
    return comp("DetectSwipe", f)


def step(id, kind, time, start=(), done=(), icon=None, reason=None, last=False, once=True, stage=0):
    """A step; one of a later `stage` is not offered in its object's choice bar (something else invokes it)."""
    f = {"type": kind, "handleTime": time, "handleStartEvent": list(start), "handleDoneEvent": list(done)}
    if stage:
        f["handleIndex"] = stage
    if icon:
        f["iconHandle"] = icon
    if reason:
        f["failedReasonLocalize"] = reason
    if last:
        f["isLastHandle"] = True
    if not once:
        f["isOneTimeHandle"] = False
    if kind == "IncreaseProgress":
        f.update({"playCorrectSound": True, "correctSoundClipIndex": 0})
    if kind == "Lose":
        f.update({"playWrongSound": True, "wrongSoundClipIndex": 0})
    return comp("StepHandle", f, id)


def chooser(fx=None, requires=(), hint_at=None):
    """A HandleObject; `requires` lists (object, bubble key, calls made when it is still missing); the bubble stands
    at `hint_at` (else on the object)."""
    f = {"canClick": True}
    if hint_at:
        f["hintPositionNode"] = "#" + hint_at
    if fx:
        f["selectedFxNode"] = "#" + fx
    if requires:
        f["listRequireHandle"] = [{"requireHandle": "#" + r, "localizeKey": k, "requireHandleEvent": list(calls)}
                                  for r, k, calls in requires]
    return comp("HandleObject", f)


def tween(kind, end, time, id=None, ease=None, loops=None, yoyo=False, delay=None, auto=False, relative=False, start_from=False):
    f = {"animationType": kind, "duration": time, "autoPlay": auto}
    if kind in ("Fade",):
        f["endFloat"] = end
    elif kind == "Color":
        f["endColor"] = end
    else:
        f["endValue"] = [round(v, 3) for v in end]
    if ease:
        f["ease"] = ease
    if loops:
        f["loops"] = loops
    if yoyo:
        f["loopType"] = "Yoyo"
    if delay:
        f["delay"] = delay
    if relative:
        f["isRelative"] = True
    if start_from:
        f["isFrom"] = True
    return comp("TweenAnimation", f, id)


def pop_in(delay=None):
    """Grows from nothing to its authored size when it first shows."""
    return tween("Scale", (0, 0, 1), 0.3, ease="OutBack", auto=True, start_from=True, delay=delay)


def bob(dy=0.12, time=0.6):
    """A gentle endless up-and-down, from the moment it shows."""
    return tween("LocalMove", (0, dy, 0), time, loops=-1, yoyo=True, auto=True, relative=True, ease="InOutSine")


def hop(id, height=0.45, times=2, auto=False):
    """Jumps on the spot (call it from a step)."""
    return tween("LocalMove", (0, height, 0), 0.18, id=id, loops=times * 2, yoyo=True, relative=True, auto=auto)


def art(name, path, pos, size, order=1, hit=None, comps=(), children=(), id=None, sid=None, cid=None, active=True,
        flip=False, color=None, rot=None, prop=True):
    """A sprite of the art set, `size` world units across; `hit` gives it a collider of that size (in world
    units); a prop (the default, for anything with a collider) answers taps with a wiggle unless it has relays."""
    scale = size / (1.28 if path.startswith("Art/Icons/") else ART)
    cs = [sprite(path, order, color, sid, flip)]
    if hit:
        cs.append(box(hit / (scale * ART), cid))
    cs.extend(comps)
    if hit and prop and not any(c["type"] in ("PropWiggle", "ObjectClickAble", "DetectDoubleClick", "DetectHold", "DetectSwipe", "HandleObject") for c in comps):
        cs.append(wiggle())
    return obj(name, pos, cs, children, scale=scale, id=id, active=active, rot=rot)


def room(wall=WALL_ROOM, floor=FLOOR_ROOM, clears_to=None, floor_top=FLOOR):
    """The background: a wall (or sky) down to the floor line, and the floor (or ground) below it. A sky that
    `clears_to` a colour gets the tween "skyClear" to play."""
    sky = panel("Wall", (0, (5.4 + floor_top) / 2), (7, 5.4 - floor_top + 0.2), wall)
    if clears_to:
        sky["components"].append(tween("Color", clears_to, 0.8, id="skyClear"))
    return [sky, panel("Ground", (0, (floor_top - 5.4) / 2), (7, floor_top + 5.4), floor)]


def backdrop(left, right, bottom=-5.4, top=5.5, **flags):
    """An invisible panel over the whole scene that registers with the camera: its width sets how far a drag pans
    the view, and its bottom (within the camera's limit frame) is where the voice subtitle sits."""
    return obj("Backdrop", ((left + right) / 2, (bottom + top) / 2),
               [comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [round(right - left, 3), round(top - bottom, 3)],
                                        "color": "#FFFFFF00", "sortingOrder": 0}, "backdropSprite"),
                comp("GameBackgroundComponent", dict(flags))], id="backdrop")


def level(id, children, hints, kind="PindleChoise", win_delay=1.2):
    """A level root: its hints in order (step, text key), each with a bulb over the step's object that a bought
    prompt (the next hint's step) or the answer (every step not yet started) shows, and the hint bubble list."""
    markers, entries = hint_markers(children, hints)
    return {"name": "Level%d" % id,
            "components": [comp("LevelBase", {"levelType": kind, "progressUIType": "None", "levelID": id,
                                               "delayShowWin": win_delay,
                                               "hints": [{"stepHandle": "#" + s, "localizeKey": k} for s, k in hints]}, "level"),
                           comp("LevelContent", {}), comp("HandleShowHint", {"listStepHint": entries})],
            "children": children + markers}


def scale_of(n):
    s = n.get("scale", 1.0)
    return s[1] if isinstance(s, list) else s


def world_of(nodes, comp_id, at=(0.0, 0.0), scale=1.0):
    """The world point and half height of the object carrying the component `comp_id` (rotations ignored): the
    height of its sprite (a sliced one's drawn size), else of its collider, else None (a holder with nothing to point at)."""
    for n in nodes:
        x, y = n["position"][:2]
        here = (at[0] + x * scale, at[1] + y * scale)
        own = scale * scale_of(n)
        if any(c.get("id") == comp_id for c in n["components"]):
            half = None
            for c in n["components"]:
                if c["type"] == "SpriteRenderer" and "sprite" in c["fields"]:
                    f = c["fields"]
                    if f.get("drawMode") == "Sliced" and "size" in f:
                        # A flat shape (a rug, a shelf) is as tall as its drawn size, not a whole sprite.
                        half = f["size"][1] * own / 2
                    else:
                        half = (1.28 if f["sprite"].startswith("Art/Icons/") else ART) * own / 2
                    break
                if c["type"] == "BoxCollider2D":
                    half = c["fields"]["size"][1] * own / 2
            return here[0], here[1], half
        found = world_of(n.get("children", ()), comp_id, here, own)
        if found:
            return found
    return None


def hint_markers(children, hints):
    """One bulb per hinted step, over the top of its object and inside the view, and one bubble entry per hint for
    the level's hint object (the bubble stands at the bulb). A step on a holder with nothing drawn gets no bulb."""
    bulbs, marks, entries = [], [], []
    for s, k in hints:
        x, y, half = world_of(children, s)
        if half is None:
            entries.append({"showHintType": "ShowWhenReachStep", "stepHanle": "#" + s, "hintKey": k})
            continue
        # Inside a tall phone's width (it shows x -2.25..2.25), bulb and all.
        at = (max(-1.9, min(1.9, x)), min(3.2, y + half * 0.85 + 0.3))
        if not any(b["id"] == "hint_" + s for b in bulbs):
            bulbs.append(art("Hint_" + s, "Art/Icons/hint", at, 0.6, order=20, active=False, id="hint_" + s, comps=[bob()]))
            marks.append(comp("CheckShowHint", {"hintNode": "#hint_" + s, "isMatchStep": True, "stepHandle": "#" + s}))
        entries.append({"showHintType": "ShowWhenReachStep", "stepHanle": "#" + s, "hintKey": k, "hintPostion": "#hint_" + s,
                        "isRight": at[0] < 0.4})
    return bulbs + [obj("HintMarkers", (0, 0), marks)], entries


def standing(size, feet):
    """The centre height of a whole figure `size` tall whose feet are at `feet`."""
    return feet + size * 0.47


# --- the levels ------------------------------------------------------------------------------------------------

def level0():
    """Tutorial, one tap: the alarm clock on the shelf wakes the sleeper, who gets up."""
    return level(0, room() + [
        art("Window", "Art/Objects/window", (-1.4, 2.2), 1.5, hit=1.4),
        rect("Shelf", (1.5, 0.85), (1.4, 0.16), "#9B6B43FF"),
        art("Bed", "Art/People/person_in_bed", (-0.5, -1.4), 3.4, order=4, hit=2.6, id="sleeper", comps=[wiggle()]),
        art("Zzz", "Art/Icons/zzz", (-1.2, 0.2), 0.8, order=6, id="zzz", comps=[bob()]),
        art("EmptyBed", "Art/Objects/bed", (-0.5, -1.6), 3.2, order=4, active=False, id="emptyBed"),
        art("Boy", "Art/People/person_standing", (1.2, standing(2.3, -2.3)), 2.3, order=10, active=False, id="boy",
            comps=[pop_in(), hop("boyHop", auto=True)]),
        art("Notes", "Art/Icons/notes", (0.6, 2.2), 0.7, order=6, active=False, id="notes", comps=[pop_in(), bob()]),
        obj("Alarm_Clock", (1.5, 1.6), [
            sprite("Art/Objects/alarm_clock", 5), box(0.9), tap(call("ring", "InvokeHandle")),
            tween("LocalRotate", (0, 0, 12), 0.06, id="ringShake", loops=16, yoyo=True),
            step("ring", "IncreaseProgress", 1.0, last=True,
                 start=[play("ringShake"), show("notes"), hide("zzz"), hide("sleeper"), show("emptyBed"), show("boy")])],
            scale=0.28),
    ], [("ring", "hint_lv0_alarm_clock")], win_delay=0.5)


def level1():
    """Tutorial, the choice bar: a bone for the dog (it flies to its mouth); cake makes it ill."""
    mouth = (0.9, -0.85)
    dog = 2.2 / ART
    # The dog asks for food until it is given something, and says what it thinks of it, in a bubble above and
    # behind its head, clear of the glow of the chosen dog and of what it feels.
    bubble_at, bubble = (-0.55, 1.75), (2.2, 0.8)
    chat = comp("ChatHandle", {"popupChat": "#dogSays", "chatTxt": "#dogSaysText",
                               "listChatBranchAfterHandle": [{"stepHanle": "#bone", "localizeKey": "chat_lv1_yum"},
                                                             {"stepHanle": "#cake", "localizeKey": "chat_lv1_cake"}]})
    return level(1, room() + [
        art("Window", "Art/Objects/window", (1.5, 2.2), 1.4, hit=1.3),
        art("Clock", "Art/Objects/clock", (-1.6, 2.3), 1.0, hit=1.0),
        art("Chair", "Art/Objects/chair", (-1.65, standing(1.7, -2.1)), 1.7, order=2, hit=1.5),
        obj("Dog", (0.1, standing(2.2, -2.2)), [
            sprite("Art/Animals/dog", 10, flip=True), box(0.9), chooser(fx="dogFx"),
            hop("dogHop"), chat,
            step("bone", "IncreaseProgress", 1.6, icon="Art/Food/bone", last=True,
                 start=[show("boneShown"), hide("dogAsks")], done=[play("dogHop"), show("heart")]),
            step("cake", "Lose", 1.6, icon="Art/Food/cake", reason="lose_lv1_cake",
                 start=[show("cakeShown"), hide("dogAsks")], done=[show("sick")])], [
            obj("Asks", (0, 0), [comp("ChatAutoRepeat", {"timeDisplay": 2.5, "targetNode": "#dogAsksBubble", "timeHidden": 1.5})],
                [speech("Bubble", bubble_at, bubble, dog, key="chat_lv1_hungry", id="dogAsksBubble", tail_x=0.75)], id="dogAsks"),
            speech("Says", bubble_at, bubble, dog, id="dogSays", text_id="dogSaysText", active=False, tail_x=0.75),
        ], scale=dog),
        art("Glow", "Art/Icons/sparkles", (1.2, 0.2), 0.9, order=6, active=False, id="dogFx", comps=[bob()]),
        art("BoneShown", "Art/Food/bone", (1.8, 0.4), 0.7, order=11, active=False, id="boneShown",
            comps=[tween("Move", (mouth[0], mouth[1], 0), 0.7, auto=True, ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.3, auto=True, delay=0.9)]),
        art("CakeShown", "Art/Food/cake", (1.8, 0.4), 0.7, order=11, active=False, id="cakeShown",
            comps=[tween("Move", (mouth[0], mouth[1], 0), 0.7, auto=True, ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.3, auto=True, delay=0.9)]),
        art("Heart", "Art/Icons/heart", (1.3, 1.0), 0.7, order=12, active=False, id="heart", comps=[pop_in(), bob()]),
        art("Sick", "Art/Icons/face_crying", (1.3, 1.0), 0.8, order=12, active=False, id="sick", comps=[pop_in()]),
    ], [("bone", "hint_lv1_dog")])


def level2():
    """Tutorial, a swipe: push the cloud off the sun and the sky clears; the umbrella calls the rain."""
    return level(2, room(wall="#9FB3C2FF", floor=GRASS, clears_to="#8FD3FFFF") + [
        art("Sun", "Art/Nature/sun", (0.2, 2.3), 1.6, order=1, hit=1.2, id="sun", comps=[wiggle(), bob(0.08, 1.2)]),
        obj("Cloud", (0.15, 2.15), [
            sprite("Art/Nature/cloud", 3), box(0.85, "cloudC"), wiggle(),
            swipe(left=[call("cloud", "InvokeHandle")], right=[call("cloud", "InvokeHandle")]),
            tween("Move", (5.0, 2.6, 0), 0.8, id="cloudAway", ease="InQuad"),
            step("cloud", "IncreaseProgress", 1.2, last=True,
                 start=[off("cloudC"), play("cloudAway"), play("skyClear"), show("bloom"), play("girlHop")])],
            scale=2.4 / ART),
        art("Girl", "Art/People/woman_standing", (-1.1, standing(2.5, -2.4)), 2.5, order=10, hit=1.4,
            comps=[hop("girlHop", times=3), wiggle()]),
        art("Bud", "Art/Nature/seedling", (0.6, standing(0.6, -2.3)), 0.6, order=4, hit=0.8),
        art("Bloom", "Art/Nature/flower", (0.6, -1.9), 1.0, order=5, active=False, id="bloom", comps=[pop_in(0.5)]),
        obj("Umbrella", (1.7, standing(1.1, -2.5)), [
            sprite("Art/Objects/umbrella", 4), box(0.9), tap(call("umbrella", "InvokeHandle")),
            step("umbrella", "Lose", 1.0, reason="lose_lv2_umbrella", start=[show("rain")])], scale=1.1 / ART),
        art("Rain", "Art/Nature/rain", (-1.0, 1.6), 1.7, order=6, active=False, id="rain",
            comps=[pop_in(), bob(0.1, 0.3)]),
    ], [("cloud", "hint_lv2_cloud")])


def level3():
    """Hold: the balloon swells while it is held and falls back when let go early; the scissors pop it."""
    knot = (0.35, -1.72)
    popped = (knot[0] + 1.3 * 0.17, knot[1] + 1.85 * 0.17)
    return level(3, room(wall="#FFE0EBFF") + [
        art("Window", "Art/Objects/window", (-1.6, 2.2), 1.3, hit=1.2),
        art("Gift", "Art/Objects/gift", (0.35, standing(0.8, -2.5)), 0.8, order=3, hit=0.9),
        art("Kid", "Art/People/person_standing", (-1.3, standing(2.4, -2.4)), 2.4, order=10, hit=1.2,
            comps=[hop("kidHop", times=3), wiggle()]),
        # The balloon's string is tied to the present: it swells about the knot, so the string stays tied.
        obj("Knot", knot, [], [
            obj("Balloon", (1.3, 1.85), [
                sprite("Art/Objects/balloon", 5, id="balloonR"), box(0.95, "balloonC"), wiggle(),
                hold(1.2, call("inflate", "InvokeHandle")),
                comp("HoldFill", {"gauge": "#gauge", "fill": "#gaugeFill", "fullSize": [1.56, 0.22],
                                  "grow": "#knotT", "growFrom": [0.17, 0.17, 1], "growTo": [0.42, 0.42, 1]}),
                bob(0.3, 0.8),
                step("inflate", "IncreaseProgress", 1.0, last=True, start=[play("kidHop")])]),
        ], scale=0.17, id="knotT"),
        obj("Gauge", (0.9, 0.75), [comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced",
                                                          "size": [1.7, 0.34], "color": "#3A3F58FF", "sortingOrder": 6})],
            [rect("Fill", (0, 0), (1.56, 0.22), "#7BD65AFF", order=7, sid="gaugeFill")], id="gauge", active=False),
        obj("Scissors", (1.85, standing(0.9, -2.6)), [
            sprite("Art/Objects/scissors", 5), box(0.95), tap(call("cut", "InvokeHandle")),
            tween("Move", (popped[0], popped[1], 0), 0.4, id="scissorsGo", ease="InQuad"),
            step("cut", "Lose", 1.2, reason="lose_lv3_scissors",
                 start=[play("scissorsGo"), show("popped")], done=[off("balloonR")]),
        ], scale=0.9 / ART),
        art("Popped", "Art/Icons/collision", popped, 1.4, order=8, active=False, id="popped",
            comps=[pop_in(0.35)]),
    ], [("inflate", "hint_lv3_small")])


def level4():
    """Double tap: one knock gets no answer, two open the door on the cat; the key on the mat is a neighbour's."""
    door = 3.0 / ART
    return level(4, room() + [
        art("Window", "Art/Objects/window", (-1.55, 1.8), 1.3, hit=1.2, comps=[wiggle()]),
        art("Cactus", "Art/Nature/cactus", (1.65, standing(1.2, -2.2)), 1.2, order=3, hit=1.0),
        rect("Doorway", (0, -0.05), (1.5, 2.6), "#3B2A20FF"),
        art("Cat", "Art/Animals/cat", (0.15, standing(1.4, -1.35)), 1.4, order=3, active=False, id="cat",
            comps=[pop_in(0.3)]),
        art("Hello", "Art/Icons/face_smiling", (0.8, 1.0), 0.7, order=12, active=False, id="hello",
            comps=[pop_in(0.6), bob()]),
        obj("Door", (0, -0.1), [
            sprite("Art/Objects/door", 4), box(0.9), wiggle(), double_tap(call("knock", "InvokeHandle")),
            tween("Scale", (door * 0.15, door, 1), 0.5, id="doorSwing", ease="InOutQuad"),
            tween("Move", (-0.72, -0.1, 0), 0.5, id="doorSlide", ease="InOutQuad"),
            step("knock", "IncreaseProgress", 1.2, last=True,
                 start=[play("doorSwing"), play("doorSlide"), show("cat"), show("hello")])], scale=door),
        rect("Mat", (0, -1.75), (1.7, 0.3), "#6E8B3DFF", order=2),
        obj("Key", (-1.5, -2.5), [
            sprite("Art/Objects/key", 5), box(0.9), tap(call("wrongKey", "InvokeHandle")),
            tween("Move", (0.45, -0.2, 0), 0.5, id="keyToLock", ease="InOutQuad"),
            step("wrongKey", "Lose", 1.2, reason="lose_lv4_key", start=[play("keyToLock"), show("angry")])],
            scale=0.75 / ART),
        art("Angry", "Art/Icons/face_angry", (-1.55, 1.8), 0.8, order=12, active=False, id="angry", comps=[pop_in(0.5)]),
    ], [("knock", "hint_lv4_door")])


def level5():
    """Look up: every tool offered for the campfire is wrong and the bucket is empty; the rain cloud does it."""
    fire = 1.6 / ART
    return level(5, room(wall=SKY, floor=GRASS) + [
        art("Tree", "Art/Nature/tree", (-1.3, standing(2.4, -1.6)), 2.4, order=1, hit=2.0),
        art("Tent", "Art/Nature/tent", (1.55, standing(1.6, -1.5)), 1.6, order=1, hit=1.4),
        art("Wood", "Art/Objects/wood", (0.3, -2.1), 1.3, order=3),
        obj("Fire", (0.3, -1.4), [
            sprite("Art/Nature/fire", 5), box(0.9), chooser(fx="fireFx"),
            tween("Scale", (fire * 1.5, fire * 1.5, 1), 0.6, id="fireGrow", ease="OutBack"),
            tween("Scale", (0, 0, 1), 0.8, id="fireOut", delay=1.2),
            step("broom", "Lose", 1.4, icon="Art/Objects/broom", reason="lose_lv5_broom",
                 start=[show("broomShown"), play("fireGrow")]),
            step("bomb", "Lose", 1.2, icon="Art/Objects/bomb", reason="lose_lv5_bomb", start=[show("boom")]),
            # Not in the bar: the rain cloud puts the fire out.
            step("rain", "IncreaseProgress", 2.4, last=True, stage=1,
                 start=[play("cloudOver"), play("cloudDark"), show("raining"), play("fireOut"), show("smoke")])],
            scale=fire, id="fire"),
        art("FireFx", "Art/Icons/sparkles", (0.3, 0.0), 0.8, order=6, active=False, id="fireFx", comps=[bob()]),
        art("BroomShown", "Art/Objects/broom", (1.4, -1.0), 1.1, order=7, active=False, id="broomShown",
            comps=[tween("LocalRotate", (0, 0, 40), 0.2, loops=6, yoyo=True, auto=True)]),
        art("Boom", "Art/Icons/collision", (0.3, -1.2), 2.2, order=8, active=False, id="boom", comps=[pop_in()]),
        obj("Bucket", (-1.4, standing(0.9, -2.6)), [
            sprite("Art/Objects/bucket", 4), box(0.95), wiggle("bucketW", on_tap=False),
            tap(call("bucketW", "Refuse"), once=False)], scale=0.9 / ART),
        obj("Cloud", (-1.4, 2.5), [
            sprite("Art/Nature/cloud", 3), box(0.85, "cloudC"), wiggle(),
            swipe(right=[call("rain", "InvokeHandle")], down=[call("rain", "InvokeHandle")]),
            tween("Move", (0.3, 1.3, 0), 0.8, id="cloudOver", ease="InOutQuad"),
            tween("Color", "#8D96A8FF", 0.5, id="cloudDark", delay=0.6)],
            scale=1.5 / ART),
        obj("Raining", (0.3, 0.2), [], [
            art("Drop" + str(i), "Art/Nature/water_drop", (x, y), 0.4, order=6,
                comps=[tween("LocalMove", (0, -0.7, 0), 0.35, loops=-1, relative=True, auto=True, delay=0.8 + i * 0.1)])
            for i, (x, y) in enumerate([(-0.4, 0.3), (0.05, 0.1), (0.45, 0.35)])], id="raining", active=False),
        art("Smoke", "Art/Icons/dash", (0.3, -0.8), 0.9, order=6, active=False, id="smoke",
            comps=[pop_in(1.8), tween("LocalMove", (0, 0.6, 0), 1.2, relative=True, auto=True, delay=1.8)], rot=90),
    ], [("rain", "hint_lv5_cloud")])


def level6():
    """Order: the astronaut boards, then the candle lights the fuse, then a swipe launches. Light it first and the
    rocket leaves without her; swipe it cold and it only rocks."""
    rocket = 2.6 / ART
    return level(6, room(wall="#2E3A73FF", floor="#8A8FA3FF") + [
        art("Moon", "Art/Nature/moon", (-1.7, 2.6), 0.9, hit=1.0),
        art("Star1", "Art/Icons/star", (1.0, 2.9), 0.4, order=1),
        art("Star2", "Art/Icons/star", (-0.4, 2.2), 0.3, order=1),
        art("Star3", "Art/Icons/star", (1.9, 1.6), 0.35, order=1),
        # The launch pad hides the rocket's exhaust until it lifts off.
        rect("Pad", (0.3, -2.35), (1.7, 0.62), "#5A5E70FF", order=6),
        art("Flames", "Art/Nature/fire", (0.3, -1.95), 0.6, order=7, active=False, id="flames",
            comps=[pop_in(), tween("Scale", (0.75 / ART, 0.75 / ART, 1), 0.15, loops=-1, yoyo=True, auto=True, delay=0.3)]),
        obj("Rocket", (0.3, standing(2.6, -2.3)), [
            sprite("Art/Vehicles/rocket", 5), wiggle("rocketW", on_tap=False),
            tween("Move", (0.3, 8.0, 0), 1.3, id="launchGo", ease="InQuad", delay=0.3)], [
            obj("Cold", (0, 0), [box(0.8), tap(call("rocketW", "Wiggle"), once=False),
                                 swipe(once=False, up=[call("rocketW", "Refuse")])], id="cold"),
            obj("Hot", (0, 0), [box(0.8), tap(call("rocketW", "Wiggle"), once=False), swipe(up=[call("launch", "InvokeHandle")]),
                                step("launch", "IncreaseProgress", 1.8, last=True,
                                     start=[play("launchGo"), hide("flames"), show("sparkle")])], id="hot", active=False),
        ], scale=rocket, rot=45),
        art("Sparkle", "Art/Icons/sparkles", (-0.6, 1.2), 1.0, order=6, active=False, id="sparkle", comps=[pop_in(0.8), bob()]),
        obj("Astronaut", (-1.6, standing(2.2, -2.3)), [
            sprite("Art/People/woman_standing", 10), box(0.8), tap(call("board", "InvokeHandle")),
            tween("Move", (0.25, -0.9, 0), 0.9, id="walkIn", ease="InOutQuad"),
            tween("Scale", (0, 0, 1), 0.3, id="shrinkIn", delay=0.7),
            step("board", "IncreaseProgress", 1.1, start=[play("walkIn"), play("shrinkIn")],
                 done=[hide("candleEarly"), show("candleReady")])], scale=2.2 / ART, id="astronaut"),
        art("Sad", "Art/Icons/face_crying", (-1.6, 0.3), 0.7, order=12, active=False, id="sad", comps=[pop_in(1.2)]),
        rect("Crate", (1.7, -2.0), (0.9, 0.6), "#B07A45FF", order=2),
        art("Candle", "Art/Objects/candle", (1.7, standing(1.1, -1.7)), 1.1, order=4, children=[
            obj("Early", (0, 0), [box(0.8), tap(call("early", "InvokeHandle")),
                                  step("early", "Lose", 2.0, reason="lose_lv6_empty",
                                       start=[show("flames"), play("launchGo"), show("sad")])], id="candleEarly"),
            obj("Ready", (0, 0), [box(0.8), tap(call("ignite", "InvokeHandle")),
                                  step("ignite", "IncreaseProgress", 0.8, start=[show("flames")],
                                       done=[hide("cold"), show("hot")])], id="candleReady", active=False),
        ]),
    ], [("board", "hint_lv6_board"), ("ignite", "hint_lv6_lighter"), ("launch", "hint_lv6_swipe")])


def level7():
    """Look under and combine: the rock rolls aside on the key; the locked present opens with it (the hammer
    smashes it)."""
    gift = 1.7 / ART
    return level(7, room(wall="#FFE0EBFF") + [
        art("Window", "Art/Objects/window", (-1.65, 2.2), 1.3, hit=1.2),
        art("Clock", "Art/Objects/clock", (1.6, 2.2), 1.0, hit=1.0),
        art("Girl", "Art/People/woman_standing", (-1.6, standing(2.5, -2.3)), 2.5, order=10, hit=1.4,
            comps=[hop("girlHop", times=3), wiggle()]),
        obj("Gift", (0.6, standing(1.7, -2.0)), [
            sprite("Art/Objects/gift", 5, id="giftR"), box(0.9), chooser(fx="giftFx", requires=[("keyHandle", "req_lv7_key", [call("giftW", "Refuse")])],
                                              hint_at="giftHint"),
            wiggle("giftW", on_tap=False),
            tween("Scale", (gift * 1.4, gift * 0.35, 1), 0.25, id="squash"),
            step("open", "IncreaseProgress", 1.6, icon="Art/Objects/key", last=True,
                 start=[off("giftR"), show("openBox"), show("crown"), play("girlHop")]),
            step("smash", "Lose", 1.2, icon="Art/Objects/hammer", reason="lose_lv7_hammer",
                 start=[play("squash"), show("broken")])], scale=gift),
        art("GiftFx", "Art/Icons/sparkles", (0.6, 1.0), 0.8, order=6, active=False, id="giftFx", comps=[bob()]),
        obj("GiftHint", (0.45, -0.45), id="giftHint"),
        # Opened: the lid flies off and the crown rises out of the box.
        obj("OpenBox", (0.6, -1.55), [], [
            rect("Body", (0, 0), (1.3, 0.85), "#F9C23CFF", order=6),
            rect("Ribbon", (0, 0), (0.22, 0.85), "#E0344AFF", order=7),
            obj("Lid", (0, 0.52), [tween("LocalMove", (1.0, 1.5, 0), 0.5, auto=True, relative=True, ease="OutQuad"),
                                   tween("LocalRotate", (0, 0, -40), 0.5, auto=True)], [
                rect("Top", (0, 0), (1.45, 0.3), "#FFD75EFF", order=8),
                rect("Band", (0, 0), (0.22, 0.3), "#E0344AFF", order=9)]),
        ], id="openBox", active=False),
        art("Crown", "Art/Objects/crown", (0.6, -1.6), 1.0, order=5, active=False, id="crown",
            comps=[tween("Move", (0.6, -0.85, 0), 0.6, auto=True, delay=0.3, ease="OutBack")]),
        art("Broken", "Art/Icons/collision", (0.6, -1.1), 1.8, order=8, active=False, id="broken", comps=[pop_in()]),
        obj("Key", (1.7, -2.55), [
            sprite("Art/Objects/key", 4), box(0.95, "keyC"), comp("HandleObject", {"canClick": False}, "keyHandle"),
            tap(call("take", "InvokeHandle")),
            tween("Move", (-1.1, -1.2, 0), 0.6, id="keyToHand", ease="InOutQuad"),
            step("take", "IncreaseProgress", 0.7, start=[off("keyC"), play("keyToHand")])],
            scale=0.7 / ART, id="key", active=False),
        obj("Rock", (1.7, -2.45), [
            sprite("Art/Nature/rock", 3), box(0.9, "rockC"), tap(call("rock", "InvokeHandle")),
            tween("Move", (1.8, -1.7, 0), 0.5, id="rockRoll", ease="OutQuad"),
            tween("LocalRotate", (0, 0, -100), 0.5, id="rockTurn"),
            step("rock", "None", 0.5, start=[off("rockC"), play("rockRoll"), play("rockTurn"), show("key")])],
            scale=0.95 / ART),
    ], [("take", "hint_lv7_key"), ("open", "hint_lv7_gift")])


def level8():
    """Hold until full: a tap on the teapot pours one drop; held, the glass fills. The mop bucket is not a drink."""
    water = (0.56, 0.72)
    glass = (1.75, -1.0)
    return level(8, room() + [
        art("Window", "Art/Objects/window", (0.0, 2.2), 1.4, hit=1.3),
        art("Man", "Art/People/man_standing", (-1.85, standing(2.6, -2.3)), 2.6, order=10, hit=1.4,
            comps=[hop("manHop", times=3), wiggle("manW")]),
        rect("Table", (1.25, -1.5), (1.9, 0.16), "#9B6B43FF", order=2),
        rect("LegL", (0.45, -1.95), (0.14, 0.8), "#9B6B43FF", order=2),
        rect("LegR", (2.05, -1.95), (0.14, 0.8), "#9B6B43FF", order=2),
        # Full, the glass goes to his mouth and is drunk.
        with_comps(rect("Rim", glass, (0.78, 0.96), "#8FB8D6FF", order=11),
                   tween("Move", (-1.45, -0.05, 0), 0.7, id="rimGo", ease="InOutQuad"),
                   tween("Fade", 0.0, 0.4, id="rimFade", delay=1.0)),
        with_comps(rect("Glass", glass, (0.7, 0.9), "#F2FAFFFF", order=12), box(0.9 / ART),
                   wiggle("glassW", on_tap=False), tap(call("glassW", "Refuse"), once=False),
                   tween("Move", (-1.45, -0.05, 0), 0.7, id="glassGo", ease="InOutQuad"),
                   tween("Fade", 0.0, 0.4, id="glassFade", delay=1.0)),
        with_comps(rect("Water", (glass[0], glass[1] - 0.04), water, "#5DB8F0D0", order=13, sid="waterR"),
                   tween("Move", (-1.45, -0.09, 0), 0.7, id="waterGo", ease="InOutQuad"),
                   tween("Fade", 0.0, 0.4, id="waterFade", delay=1.0)),
        obj("Teapot", (0.75, standing(1.2, -1.45)), [
            sprite("Art/Objects/teapot", 5), box(0.9), wiggle(),
            hold(1.6, call("pour", "InvokeHandle")),
            comp("HoldFill", {"fill": "#waterR", "fullSize": list(water), "vertical": True}),
            tween("LocalRotate", (0, 0, -25), 0.3, id="tilt"),
            step("pour", "IncreaseProgress", 1.6, last=True,
                 start=[play("tilt"), play("glassGo"), play("rimGo"), play("waterGo"), play("rimFade"), play("glassFade"),
                        play("waterFade"), play("manHop"), show("heart")])],
            scale=1.2 / ART),
        art("Heart", "Art/Icons/heart", (-1.2, 0.6), 0.7, order=12, active=False, id="heart", comps=[pop_in(0.8), bob()]),
        art("Bucket", "Art/Objects/bucket", (-0.5, standing(0.9, -2.7)), 0.9, order=4, hit=0.95,
            comps=[tap(call("mop", "InvokeHandle")),
                   step("mop", "Lose", 1.2, reason="lose_lv8_bucket", start=[show("yuck")])]),
        art("Broom", "Art/Objects/broom", (0.05, standing(1.3, -2.7)), 1.3, order=3, hit=1.0, rot=-12),
        art("Yuck", "Art/Icons/face_crying", (-1.9, 0.6), 0.8, order=12, active=False, id="yuck", comps=[pop_in()]),
    ], [("pour", "hint_lv8_teapot")])


def level9():
    """An unexpected use: the drum only makes her cover her ears, water makes her cross; the smell of an opened
    can of fish wakes her."""
    cat = (-0.5, standing(1.5, -2.3))
    return level(9, room(wall="#E3EEDCFF") + [
        art("Window", "Art/Objects/window", (-1.6, 2.2), 1.3, hit=1.2),
        rect("Cord", (0.9, 3.37), (0.04, 0.96), "#5B5B66FF"),
        art("Lamp", "Art/Objects/light_bulb", (0.9, 2.55), 0.8, hit=0.9, rot=180),
        rect("Rug", (-0.5, -2.3), (2.4, 0.45), "#C9504BFF", order=1),
        crouched(art("Cat", "Art/Animals/cat", (cat[0], cat[1] - 0.15), 1.5, order=10, hit=1.3, id="cat", flip=True,
                     comps=[wiggle("catW"), hop("catHop", 0.5, 2), tween("Move", (0.35, cat[1], 0), 0.7, id="catGo", delay=0.9),
                            tween("Scale", (1.5 / ART, 1.5 / ART, 1), 0.3, id="catUp")]), 0.8),
        art("Zzz", "Art/Icons/zzz", (-0.9, -0.55), 0.6, order=12, id="zzz", comps=[bob()]),
        art("Drum", "Art/Objects/drum", (1.75, standing(1.1, -2.2)), 1.1, order=4, hit=1.0,
            comps=[wiggle("drumW", on_tap=False), tap(call("drumW", "Wiggle"), call("catW", "Refuse"), once=False)]),
        art("Bucket", "Art/Objects/bucket", (-1.85, standing(0.9, -2.6)), 0.9, order=4, hit=0.95,
            comps=[tap(call("splash", "InvokeHandle")),
                   step("splash", "Lose", 1.2, reason="lose_lv9_water", start=[show("wet"), show("cross"), hide("zzz")])]),
        obj("Wet", (-0.5, -0.6), [], [
            art("Drop" + str(i), "Art/Nature/water_drop", (x, 0), 0.35, order=12,
                comps=[tween("LocalMove", (0, -0.6, 0), 0.3, loops=-1, relative=True, auto=True, delay=i * 0.1)])
            for i, x in enumerate([-0.4, 0.0, 0.4])], id="wet", active=False),
        art("Cross", "Art/Icons/face_angry", (-0.1, 0.4), 0.7, order=12, active=False, id="cross", comps=[pop_in(0.4)]),
        art("Can", "Art/Food/canned_food", (1.0, standing(0.75, -2.6)), 0.75, order=5, hit=0.9, sid="canR",
            comps=[tap(call("open", "InvokeHandle")),
                   step("open", "IncreaseProgress", 2.0, last=True,
                        start=[off("canR"), show("fish"), show("smell"), hide("zzz"), play("catUp"), play("catGo"), play("catHop"),
                               show("happy")])]),
        art("Fish", "Art/Animals/fish", (1.0, -2.35), 0.8, order=11, active=False, id="fish",
            comps=[pop_in(), tween("Move", (0.95, -1.85, 0), 0.3, auto=True, delay=1.6),
                   tween("Scale", (0, 0, 1), 0.3, auto=True, delay=1.9)]),
        art("Smell", "Art/Icons/dash", (0.5, -1.6), 0.7, order=6, active=False, id="smell", rot=180,
            comps=[pop_in(0.2), bob(0.15, 0.4), tween("Fade", 0.0, 0.4, auto=True, delay=1.2)]),
        art("Happy", "Art/Icons/heart", (0.6, 0.2), 0.6, order=12, active=False, id="happy", comps=[pop_in(1.4)]),
    ], [("open", "hint_lv9_can")])


def level10():
    """Order: seed, then water, then sun. Water on bare soil only runs off, and the cloud will not move until
    something has sprouted."""
    return level(10, room(wall="#9FB3C2FF", floor=GRASS, clears_to="#8FD3FFFF") + [
        art("Sun", "Art/Nature/sun", (1.0, 2.5), 1.3, order=1),
        obj("Cloud", (0.9, 2.4), [sprite("Art/Nature/cloud", 3), wiggle("cloudW", on_tap=False),
                                  tween("Move", (5.0, 2.8, 0), 0.8, id="cloudAway", ease="InQuad")], [
            obj("Early", (0, 0), [box(0.85), tap(call("cloudW", "Wiggle"), once=False)], id="cloudEarly"),
            obj("Ready", (0, 0), [box(0.85, "cloudReadyC"), tap(call("cloudW", "Wiggle"), once=False),
                                  swipe(left=[call("sun", "InvokeHandle")], right=[call("sun", "InvokeHandle")]),
                                  step("sun", "IncreaseProgress", 1.6, last=True,
                                       start=[off("cloudReadyC"), play("cloudAway"), play("skyClear"), hide("sprout"),
                                              show("sunflower"), play("girlHop")])], id="cloudReady", active=False),
        ], scale=2.2 / ART),
        art("Girl", "Art/People/woman_standing", (-1.7, standing(2.4, -2.1)), 2.4, order=10, hit=1.3,
            comps=[hop("girlHop", times=3), wiggle()]),
        rect("Soil", (0.4, -1.95), (1.6, 0.4), "#7A4E2DFF", order=2),
        art("Sprout", "Art/Nature/seedling", (0.4, -1.35), 0.9, order=4, active=False, id="sprout", comps=[pop_in()]),
        art("Sunflower", "Art/Nature/sunflower", (0.4, -0.55), 2.6, order=4, active=False, id="sunflower",
            comps=[pop_in(0.5)]),
        art("Seed", "Art/Food/chestnut", (-0.7, -2.8), 0.55, order=5, hit=0.9, id="seed",
            comps=[tap(call("plant", "InvokeHandle")),
                   tween("Move", (0.4, -1.9, 0), 0.6, id="seedGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="seedIn", delay=0.6),
                   step("plant", "IncreaseProgress", 0.9, start=[play("seedGo"), play("seedIn")],
                        done=[hide("canEarly"), show("canReady")])]),
        obj("Bucket", (1.7, standing(1.0, -2.5)), [sprite("Art/Objects/bucket", 4), wiggle("bucketW", on_tap=False),
                                                   tween("LocalRotate", (0, 0, 35), 0.3, id="bucketTip", loops=2, yoyo=True)], [
            obj("Early", (0, 0), [box(0.95), tap(call("bucketW", "Refuse"), show("runoff"), once=False)], id="canEarly"),
            obj("Ready", (0, 0), [box(0.95), tap(call("water", "InvokeHandle")),
                                  step("water", "IncreaseProgress", 1.2, start=[play("bucketTip"), show("drops")],
                                       done=[hide("drops"), show("sprout"), hide("cloudEarly"), show("cloudReady")])],
                id="canReady", active=False),
        ], scale=1.0 / ART),
        obj("Drops", (0.4, -1.1), [], [
            art("Drop" + str(i), "Art/Nature/water_drop", (x, 0), 0.35, order=6,
                comps=[tween("LocalMove", (0, -0.5, 0), 0.3, loops=-1, relative=True, auto=True, delay=i * 0.1)])
            for i, x in enumerate([-0.4, 0.0, 0.4])], id="drops", active=False),
        art("Runoff", "Art/Nature/water_drop", (0.4, -2.0), 0.5, order=3, active=False, id="runoff",
            comps=[tween("Fade", 0.0, 1.0, auto=True, delay=0.3)]),
    ], [("plant", "hint_lv10_seed"), ("water", "hint_lv10_water"), ("sun", "hint_lv10_sun")])


def level11():
    """Read the clues: the one in gold is an actor, one crown is paper; the king is the one his dog sits by."""
    feet, size = -2.3, 2.4
    y = standing(size, feet)
    crown_y = feet + size * 0.98
    men = [("Actor", -1.7, "#FFD34DFF", "#FFFFFFFF", "actor", "Lose", "lose_lv11_actor"),
           ("Paper", -0.45, None, "#A9B1C4FF", "paper", "Lose", "lose_lv11_paper"),
           ("King", 0.75, None, None, "king", "IncreaseProgress", None)]
    nodes = room(wall="#F6D9A8FF", floor="#B5523BFF")
    nodes += [rect("CurtainL", (-2.65, 1.8), (0.5, 6.4), "#8E2B3AFF", order=0),
              rect("CurtainR", (2.65, 1.8), (0.5, 6.4), "#8E2B3AFF", order=0)]
    for name, x, tint, crown_tint, sid, kind, reason in men:
        starts = [show("sparkle"), play("dogHop"), play("kingHop")] if kind != "Lose" else [show(sid + "Face")]
        nodes.append(art(name, "Art/People/man_standing", (x, y), size, order=10, hit=1.3, color=tint, id=sid + "Man",
                         comps=[tap(call(sid, "InvokeHandle")), hop(sid + "Hop", 0.35, 2),
                                step(sid, kind, 1.4, reason=reason, last=kind != "Lose", start=starts)]))
        nodes.append(art(name + "Crown", "Art/Objects/crown", (x, crown_y), 0.6, order=11, color=crown_tint,
                         rot=-12 if sid == "paper" else None))
        if kind == "Lose":
            nodes.append(art(name + "Face", "Art/Icons/face_surprised" if sid == "actor" else "Art/Icons/face_crying",
                             (x + 0.5, crown_y + 0.5), 0.6, order=12, active=False, id=sid + "Face", comps=[pop_in()]))
    nodes += [
        # The one who glitters is the obvious pick.
        art("Glitter", "Art/Icons/sparkles", (-1.15, -0.1), 0.6, order=12, comps=[bob(0.1, 0.5)]),
        art("Dog", "Art/Animals/dog", (1.7, standing(1.2, -2.4)), 1.2, order=10, hit=1.1,
            comps=[hop("dogHop", 0.4, 3), wiggle()]),
        art("Sparkle", "Art/Icons/sparkles", (0.75, crown_y + 0.7), 0.8, order=12, active=False, id="sparkle",
            comps=[pop_in(), bob()]),
    ]
    return level(11, nodes, [("king", "hint_lv11_dog")])


def level12():
    """Combine: the broom is too short and the axe fells the tree; the bone thrown into the branches makes the dog
    leap and shake the ball loose."""
    base = (0.4, -1.9)
    tree_up = standing(3.8, -1.9) - base[1]
    return level(12, room(wall=SKY, floor=GRASS) + [
        art("Cloud", "Art/Nature/cloud", (-1.4, 2.8), 1.2, order=1, hit=1.0),
        # The tree sways and falls about the foot of its trunk, the ball in its branches with it.
        obj("TreeFoot", base, [tween("LocalRotate", (0, 0, 6), 0.1, id="treeShake", loops=6, yoyo=True, delay=1.0),
                               tween("LocalRotate", (0, 0, -80), 0.8, id="treeFall", ease="InQuad", delay=0.3)], [
            art("Tree", "Art/Nature/tree", (0, tree_up), 3.8, order=2, hit=2.6, id="tree"),
            art("Ball", "Art/Objects/soccer_ball", (0.55, 2.8), 0.6, order=6, id="ball",
                comps=[tween("Move", (-1.45, -0.9, 0), 0.6, id="ballFall", delay=1.4, ease="OutBounce")]),
        ]),
        art("Boy", "Art/People/person_standing", (-1.9, standing(2.3, -2.3)), 2.3, order=10, hit=1.2,
            comps=[wiggle("boyW"), hop("boyHop", times=2)]),
        art("Broom", "Art/Objects/broom", (-1.0, -2.55), 1.2, order=5, hit=1.0, rot=50,
            comps=[tap(play("broomPoke"), call("boyW", "Refuse"), once=False),
                   tween("LocalMove", (0.2, 0.9, 0), 0.25, id="broomPoke", loops=2, yoyo=True, relative=True)]),
        art("Axe", "Art/Objects/axe", (-0.1, -2.75), 0.8, order=5, hit=0.9,
            comps=[tap(call("chop", "InvokeHandle")),
                   step("chop", "Lose", 1.6, reason="lose_lv12_axe", start=[play("treeFall"), show("shock")])]),
        art("Shock", "Art/Icons/face_surprised", (-1.4, 0.5), 0.7, order=12, active=False, id="shock", comps=[pop_in(0.6)]),
        art("Dog", "Art/Animals/dog", (1.7, standing(1.2, -2.3)), 1.2, order=10, hit=1.1,
            comps=[wiggle(), tween("LocalMove", (0, 1.2, 0), 0.3, id="dogJump", loops=2, yoyo=True, relative=True, delay=0.6)]),
        art("Bone", "Art/Food/bone", (1.1, -2.7), 0.6, order=5, hit=0.9,
            comps=[tap(call("throw", "InvokeHandle")),
                   tween("Move", (1.0, 1.3, 0), 0.6, id="boneUp", ease="OutQuad"),
                   step("throw", "IncreaseProgress", 2.4, last=True,
                        start=[play("boneUp"), play("dogJump"), play("treeShake"), play("ballFall"), play("boyHop")])]),
    ], [("throw", "hint_lv12_bone")])


def level13():
    """Hidden things: two stars in the sky, one behind the cloud, one on the top of the tree, one on the present.
    The moon is not a star."""
    slots = [(-1.6 + 0.8 * i, -3.35) for i in range(5)]
    nodes = room(wall="#1F2A5CFF", floor="#2F5D3AFF") + [
        art("Moon", "Art/Nature/moon", (-1.7, 2.7), 0.9, hit=1.0, comps=[wiggle("moonW", on_tap=False),
                                                                      tap(call("moonW", "Refuse"), once=False)]),
        art("Tree", "Art/Nature/christmas_tree", (1.35, standing(3.0, -2.0)), 3.0, order=2),
        art("Kid", "Art/People/person_standing", (0.1, standing(2.2, -2.3)), 2.2, order=10, hit=1.1,
            comps=[wiggle(), hop("kidHop", times=3)]),
        art("Gift", "Art/Objects/gift", (-1.6, standing(1.1, -2.4)), 1.1, order=3),
        obj("Cloud", (-0.6, 1.7), [sprite("Art/Nature/cloud", 4), box(0.85, "cloudC"), wiggle(),
                                   swipe(left=[call("cloud", "InvokeHandle")], right=[call("cloud", "InvokeHandle")],
                                         up=[call("cloud", "InvokeHandle")]),
                                   tween("Move", (-4.0, 2.0, 0), 0.7, id="cloudAway", ease="InQuad"),
                                   step("cloud", "None", 0.6, start=[off("cloudC"), play("cloudAway"), show("star3")])],
            scale=1.9 / ART),
    ]
    for i, (x, y) in enumerate(slots):
        nodes.append(obj("Slot" + str(i), (x, y), [sprite("UI/star_empty", 20)], scale=0.5 / 1.6))
        nodes.append(obj("Found" + str(i), (x, y), [sprite("UI/star_filled", 21), pop_in()], scale=0.5 / 1.6,
                         id="found" + str(i), active=False))
    stars = [("Star1", (-0.3, 3.0), 0.5, True, "Art/Icons/star"),
             ("Star2", (1.1, 2.3), 0.45, True, "Art/Icons/star"),
             ("Star3", (-0.6, 1.7), 0.5, False, "Art/Icons/star"),
             ("Star4", (1.35, 0.95), 0.45, True, None),
             ("Star5", (-1.6, -1.85), 0.35, True, "Art/Objects/star_sticker")]
    for i, (name, pos, size, active, path) in enumerate(stars):
        sid = "star%d" % (i + 1)
        glow = [show("found%d" % i), play(sid + "Glow")]
        if i == 4:
            glow.append(play("kidHop"))
        found = step(sid + "Found", "IncreaseProgress", 0.4, start=glow)
        base = size / (ART if path is None or not path.startswith("Art/Icons/") else 1.28)
        relays = [box(0.9 / size if path is None else 0.9 / size), tap(call(sid + "Found", "InvokeHandle")), found,
                  tween("Scale", (1.5 * base, 1.5 * base, 1), 0.15, id=sid + "Glow", loops=2, yoyo=True)]
        if path:
            n = art(name, path, pos, size, order=3 if i == 2 else 5, id=sid, active=active, comps=relays)
        else:
            n = obj(name, pos, relays, id=sid, scale=size / ART)
        nodes.append(n)
    return level(13, nodes, [("star1Found", "hint_lv13_sky"), ("star2Found", "hint_lv13_sky"),
                             ("star3Found", "hint_lv13_cloud"), ("star4Found", "hint_lv13_tree"),
                             ("star5Found", "hint_lv13_gift")])


# --- voices and speech bubbles -----------------------------------------------------------------------------------

def voice_key(level_id, step_object=None):
    """A level's voice key, or a step's: "voice_lv" + id, then "_" + the step object's name, lower-cased, "-" as "_"."""
    key = "voice_lv%d" % level_id
    return key if step_object is None else key + "_" + step_object.lower().replace("-", "_")


BUBBLE_SCALE = 0.5    # a bubble panel's slices at half size: 1 world unit is 200 of its pixels


def speech(name, at, size, parent_scale, key=None, order=30, id=None, text_id=None, active=True, comps=(), tail_x=0.0):
    """A speech bubble (a panel with a tail at its foot and a line of text) centred `at` world units from its
    speaker, `size` world units across, made as a child of a speaker drawn at `parent_scale`, so it follows it. With
    `key` it shows that line in the player's language; without, a ChatHandle fills it in."""
    k = BUBBLE_SCALE
    w, h = size
    text = comp("WorldText", {"fontSize": 56, "color": "#3A3F58FF", "sortingOrder": order + 2}, text_id)
    label = obj("Text", (0, 0.06 / k), [text] + ([comp("LocalizedText", {"LocalizationKey": key})] if key else []))
    # The panel's visible foot is 0.07 above its box (the shadow); the tail's open top covers the edge above that.
    tail = obj("Tail", (tail_x / k, -(h / 2 + 0.03) / k), [sprite("UI/chat_tail", order + 1)])
    panel_sprite = comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [round(w / k, 3), round(h / k, 3)],
                                           "sortingOrder": order})
    return obj(name, (at[0] / parent_scale, at[1] / parent_scale), [panel_sprite] + list(comps), [tail, label],
               scale=k / parent_scale, id=id, active=active)


def with_voices(data):
    """Gives a level its voice table: the opening line, and a line when each progress step (or the last step) starts.
    Losing steps say nothing: the lose panel gives the reason. Steps on objects of one name share their line."""
    level_id = data["components"][0]["fields"]["levelID"]
    records = []

    def walk(node):
        for c in node["components"]:
            f = c["fields"]
            if c["type"] == "StepHandle" and f["type"] != "Lose" and (f["type"] == "IncreaseProgress" or f.get("isLastHandle")):
                records.append({"stepHandle": "#" + c["id"], "showVoiceType": "OnStart",
                                "localizeData": {"localizeKey": voice_key(level_id, node["name"])}})
        for child in node.get("children", []):
            walk(child)

    walk(data)
    data["components"].append(comp("ShowVoiceController", {"startVoice": {"localizeKey": voice_key(level_id)}, "listVoice": records}))
    return data


LEVELS = [level0, level1, level2, level3, level4, level5, level6, level7, level8, level9, level10, level11, level12,
          level13]


def write(rel, data, header):
    path = os.path.join(OUT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("// " + header + " Generated by tools/levels/levels.py; edit that script, then re-run it.\n")
        text = json.dumps(data, ensure_ascii=False, indent=1)
        # Short arrays of numbers on one line.
        text = re.sub(r"\[\s*(-?[\d.e-]+(?:,\s*-?[\d.e-]+)*)\s*\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", text)
        f.write(text)
        f.write("\n")


if __name__ == "__main__":
    # --out DIR writes the files under DIR instead of the repository (the level test compares the two).
    OUT = sys.argv[sys.argv.index("--out") + 1] if "--out" in sys.argv else ROOT
    from drag_levels import DRAG_LEVELS
    LEVELS += DRAG_LEVELS
    from wiring_levels import WIRING_LEVELS
    LEVELS += WIRING_LEVELS
    from gadget_levels import GADGET_LEVELS
    LEVELS += GADGET_LEVELS
    from meter_levels import METER_LEVELS
    LEVELS += METER_LEVELS
    from camera_levels import CAMERA_LEVELS
    LEVELS += CAMERA_LEVELS
    for make in LEVELS:
        data = with_voices(make())
        write("content/Templates/Levels/%s.json" % data["name"], data, "Level %d: %s" % (
            data["components"][0]["fields"]["levelID"], " ".join(make.__doc__.split())))
