"""The builder and erasing levels (ids 27-29): a ladder whose rungs are found around the room, a frosted window
that a candle melts clear, and a bridge made of fence boards. Imported by levels.py, which writes them with the others."""
from levels import (ART, art, bob, box, call, comp, hide, hop, level, obj, off, play, pop_in, rect, room, show, sprite,
                    standing, step, tap, tween, wiggle)
from drag_levels import dragged

WOOD, DARK_WOOD = "#B7814AFF", "#8B5A2BFF"


def component_arg(target, method, component):
    """A call whose constant argument is a component of the template."""
    return {"target": "#" + target, "method": method, "arg": {"component": "#" + component}}


def level27():
    """Builder, stairs: the cake is on the top shelf; the chair is too wobbly and the ladder has no rungs. Each plank
    lying about becomes a rung and he climbs it; with the last rung he reaches the cake."""
    rungs = [-1.5, -0.6, 0.3]
    ladder_x = 0.75
    boy = 2.2
    nodes = room() + [
        art("Window", "Art/Objects/window", (-1.5, 2.2), 1.3, hit=1.2),
        art("Clock", "Art/Objects/clock", (-0.2, 2.6), 0.8, hit=0.9),
        rect("Shelf", (1.75, 1.95), (0.8, 0.14), DARK_WOOD, order=2),
        art("Cake", "Art/Food/cake", (1.75, 2.3), 0.6, order=5, hit=0.8, id="cake",
            comps=[tween("Move", (1.2, 1.55, 0), 0.5, id="cakeDown", ease="InOutQuad", delay=0.3)]),
        # The ladder: two rails and its top rung; the three below are missing.
        obj("Ladder", (ladder_x, -0.55), [comp("BoxCollider2D", {"size": [1.0, 3.8]}), wiggle()], [
            rect("RailL", (-0.42, 0), (0.1, 3.8), DARK_WOOD, order=3),
            rect("RailR", (0.42, 0), (0.1, 3.8), DARK_WOOD, order=3),
            rect("TopRung", (0, 1.75), (0.84, 0.12), WOOD, order=3),
        ]),
    ]
    for i, y in enumerate(rungs):
        nodes.append(obj("Rung%d" % i, (ladder_x, y), [
            comp("SpriteRenderer", {"drawMode": "Sliced", "size": [0.84, 0.12], "color": WOOD, "sortingOrder": 4}, "rung%d" % i),
            pop_in()], active=False))
        nodes.append(obj("Stand%d" % i, (ladder_x, standing(boy, y + 0.06)), [], id="stand%d" % i))
    nodes += [
        comp_holder("Stair", [comp("BuildStair", {
            "listStep": ["#rung%d" % i for i in range(3)], "listStepPos": ["#stand%d" % i for i in range(3)],
            "boy": "#boy", "doneEvent": [call("reachLater", "InvokeEvent")]}, "stair"),
            comp("CallEvent", {"delay": 0.8, "eventCall": [call("reach", "InvokeHandle")]}, "reachLater")]),
        obj("Boy", (-0.9, standing(boy, -2.4)), [
            sprite("Art/People/person_standing", 10), box(1.2 / boy), wiggle("boyW", on_tap=False),
            tap(call("boyW", "Refuse"), once=False), hop("boyHop", times=3),
            tween("Move", (1.65, standing(boy, -1.6), 0), 0.4, id="boyToChair", ease="OutQuad"),
            step("reach", "IncreaseProgress", 1.6, last=True,
                 start=[play("cakeDown"), show("yum"), play("boyHop")])], scale=boy / ART, id="boy"),
        art("Yum", "Art/Icons/heart", (1.75, 2.45), 0.6, order=12, active=False, id="yum", comps=[pop_in(0.8), bob()]),
        art("Chair", "Art/Objects/chair", (1.7, standing(1.1, -2.4)), 1.1, order=2, hit=1.1,
            comps=[tap(call("chair", "InvokeHandle")),
                   tween("LocalRotate", (0, 0, -75), 0.4, id="chairTip", ease="InQuad", delay=0.5),
                   step("chair", "Lose", 1.6, reason="lose_lv27_chair",
                        start=[play("boyToChair"), play("chairTip"), play("boyFall"), show("ouch")])]),
        art("Ouch", "Art/Icons/face_crying", (1.3, 1.0), 0.7, order=12, active=False, id="ouch", comps=[pop_in(0.7)]),
    ]
    # The planks: each one tapped flies off the floor and becomes the next rung.
    for i, (x, y, rot) in enumerate([(-1.65, -2.75, 8), (-0.3, -3.15, -6), (1.6, -3.3, 4)]):
        nodes.append(obj("Plank%d" % i, (x, y), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [0.84, 0.14], "color": WOOD,
                                    "sortingOrder": 5}, "plank%dR" % i),
            comp("BoxCollider2D", {"size": [1.0, 0.8]}, "plank%dC" % i),
            comp("StairStep", {"spriteStep": "UI/white"}, "plank%dPiece" % i),
            tap(call("plank%d" % i, "InvokeHandle")),
            step("plank%d" % i, "None", 0.6, start=[off("plank%dR" % i), off("plank%dC" % i),
                                                    component_arg("stair", "AddNewStep", "plank%dPiece" % i)])], rot=rot))
    boy_fall = tween("Move", (1.2, standing(boy, -2.4), 0), 0.4, id="boyFall", ease="InQuad", delay=0.6)
    find(nodes, "Boy")["components"].append(boy_fall)
    return level(27, nodes, [("plank0", "hint_lv27_planks"), ("reach", "hint_lv27_climb")])


def comp_holder(name, comps):
    """An object that only carries components (a builder, a delayed call)."""
    return obj(name, (0, 0), comps)


def find(nodes, name):
    return next(n for n in nodes if n["name"] == name)


def level28():
    """Erase to open: someone knocks but the window is frosted over. Tapping the frost does nothing and the hammer
    breaks the glass; the candle, dragged over the frost, melts it piece by piece until the dog outside shows."""
    wx, wy, pane = 0.3, 1.3, 1.15
    tiles = [(-pane / 2, pane / 2), (pane / 2, pane / 2), (-pane / 2, -pane / 2), (pane / 2, -pane / 2)]
    frame = "#C9CED8FF"
    nodes = room(wall="#DCE9F5FF", floor="#9C7A5BFF") + [
        # The window: the sky and the dog outside, the frost on the glass, the frame over both.
        rect("Sky", (wx, wy), (2 * pane, 2 * pane), "#9FD8F7FF", order=1),
        art("Dog", "Art/Animals/dog", (wx + 0.1, wy - 0.25), 1.4, order=2, id="dog", comps=[hop("dogHop", 0.3, 3)]),
        rect("FrameTop", (wx, wy + pane), (2 * pane + 0.3, 0.16), frame, order=6),
        rect("FrameBottom", (wx, wy - pane), (2 * pane + 0.5, 0.2), frame, order=6),
        rect("FrameLeft", (wx - pane, wy), (0.16, 2 * pane + 0.3), frame, order=6),
        rect("FrameRight", (wx + pane, wy), (0.16, 2 * pane + 0.3), frame, order=6),
        rect("MullionV", (wx, wy), (0.08, 2 * pane), frame, order=6),
        rect("MullionH", (wx, wy), (2 * pane, 0.08), frame, order=6),
        art("Hello", "Art/Icons/heart", (wx + 0.8, wy + 0.5), 0.6, order=12, active=False, id="hello",
            comps=[pop_in(0.3), bob()]),
        obj("Frost", (wx, wy), [comp("TaskDoor", {
            "listMaskCollider": ["#frost%d" % i for i in range(len(tiles))],
            "openDoorEvent": [call("see", "InvokeHandle")]}, "door"),
            step("see", "IncreaseProgress", 1.6, last=True, start=[play("dogHop"), show("hello"), play("girlHop")])], [
            obj("Frost%d" % i, (x, y), [
                comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [pane, pane],
                                        "color": ["#EEF6FFFF", "#E6F1FCFF", "#E9F4FFFF", "#F1F7FFFF"][i], "sortingOrder": 4}),
                comp("BoxCollider2D", {"size": [pane, pane]}), wiggle(),
                comp("MaskCollison", {"taskDoor": "#door"}, "frost%d" % i)], [
                art("Flake", "Art/Nature/snowflake", (0.2 if i % 2 else -0.2, 0.15 if i < 2 else -0.15), 0.4, order=5),
            ]) for i, (x, y) in enumerate(tiles)]),
        art("Girl", "Art/People/woman_standing", (-1.65, standing(2.4, -2.5)), 2.4, order=10, hit=1.3,
            comps=[hop("girlHop", times=3), wiggle()]),
        art("Question", "Art/Icons/question", (-1.45, 0.75), 0.5, order=12, comps=[bob()]),
        rect("Table", (1.55, -1.75), (1.0, 0.14), DARK_WOOD, order=2),
        rect("TableLeg", (1.55, -2.15), (0.14, 0.8), DARK_WOOD, order=2),
        obj("Candle", (1.55, standing(0.9, -1.68)), [
            sprite("Art/Objects/candle", 6, id="candleR"), comp("BoxCollider2D", {"size": [0.95 * ART, 0.95 * ART], "isTrigger": True}),
            comp("Rigidbody2D", {"bodyType": "Kinematic"}), comp("Easer", {}),
            dragged([], renderer="candleR"), wiggle(on_tap=False)], scale=0.9 / ART),
        obj("Hammer", (-0.2, -2.75), [
            sprite("Art/Objects/hammer", 5), box(0.9), tap(call("smash", "InvokeHandle")),
            tween("Move", (wx - 0.1, wy - 0.4, 0), 0.4, id="hammerGo", ease="InQuad"),
            step("smash", "Lose", 1.4, reason="lose_lv28_hammer", start=[play("hammerGo"), show("crack"), show("cold")])],
            scale=0.8 / ART),
        art("Crack", "Art/Icons/collision", (wx, wy - 0.2), 1.6, order=8, active=False, id="crack", comps=[pop_in(0.35)]),
        art("Cold", "Art/Nature/snowflake", (-1.45, 0.75), 0.7, order=12, active=False, id="cold", comps=[pop_in(0.6), bob()]),
    ]
    return level(28, nodes, [("see", "hint_lv28_candle")])


def level29():
    """Builder, walls: grandma's house is across the stream and the water is too deep to wade. The two loose boards
    of the fence, each tapped, become a plank of a bridge, and she walks over plank by plank."""
    feet = -3.0
    girl = 2.3
    stream = "#4FA3E0FF"
    nodes = room(wall="#A9DBF5FF", floor="#8FD17AFF") + [
        art("Sun", "Art/Nature/sun", (1.6, 2.6), 1.0, order=1, hit=1.0),
        art("Cloud", "Art/Nature/cloud", (-1.2, 2.4), 1.3, order=1, hit=1.0),
        obj("Stream", (0, -3.14), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [1.4, 3.68], "color": stream,
                                    "sortingOrder": 1}),
            comp("BoxCollider2D", {"size": [1.4, 3.68]}), tap(call("wade", "InvokeHandle")),
            step("wade", "Lose", 1.4, reason="lose_lv29_water", start=[play("girlWade"), show("splash")])]),
        art("Duck", "Art/Animals/duck", (0.05, -4.2), 0.7, order=2, hit=0.8, comps=[bob(0.08, 0.9)]),
        art("House", "Art/Objects/house", (-1.5, standing(1.6, -2.0)), 1.6, order=2, hit=1.4),
        art("Grandma", "Art/People/old_woman", (-0.95, standing(1.5, -2.1)), 1.5, order=3, active=False, id="grandma",
            comps=[pop_in(0.4)]),
        art("Love", "Art/Icons/heart", (-1.2, 0.3), 0.6, order=12, active=False, id="love", comps=[pop_in(0.8), bob()]),
        # The fence behind her on this bank; two of its boards are loose.
        rect("FenceRail", (1.55, -0.75), (1.15, 0.1), DARK_WOOD, order=2),
        rect("Board1", (1.1, -0.7), (0.22, 1.1), WOOD, order=3),
        rect("Board4", (2.0, -0.7), (0.22, 1.1), WOOD, order=3),
    ]
    for i, x in enumerate([1.4, 1.7]):
        nodes.append(obj("Loose%d" % i, (x, -0.7), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [0.22, 1.1], "color": WOOD,
                                    "sortingOrder": 3}, "loose%dR" % i),
            comp("BoxCollider2D", {"size": [0.3, 1.1]}, "loose%dC" % i),
            comp("WallStep", {"spriteStep": "UI/white"}, "loose%dPiece" % i),
            tap(call("board%d" % i, "InvokeHandle")),
            step("board%d" % i, "None", 0.8, start=[off("loose%dR" % i), off("loose%dC" % i),
                                                    component_arg("bridge", "AddNewStep", "loose%dPiece" % i)])]))
    for i, x in enumerate([0.35, -0.35]):
        nodes.append(obj("Plank%d" % i, (x, feet - 0.05), [
            comp("SpriteRenderer", {"drawMode": "Sliced", "size": [0.72, 0.16], "color": WOOD, "sortingOrder": 4}, "plank%d" % i),
            pop_in()], active=False))
    nodes += [
        comp_holder("Bridge", [
            comp("BuildWall", {"listStep": ["#plank0", "#plank1"], "girl": "#girlMove"}, "bridge"),
            comp("CheckCompleteLevelAuto", {"listStepListen": ["#board0", "#board1"],
                                            "callBackEvent": [call("arrive", "InvokeHandle")]}),
            step("arrive", "IncreaseProgress", 1.6, last=True, start=[show("grandma"), show("love"), play("girlHop")])]),
        obj("Girl", (1.75, standing(girl, feet)), [
            box(1.2 / girl), wiggle("girlW", on_tap=False), tap(call("girlW", "Refuse"), once=False),
            comp("GirlMove114", {"girlIdle": "#girlIdle", "girlMove": "#girlWalk"}, "girlMove"),
            tween("Move", (0.35, standing(girl, feet) - 0.8, 0), 0.5, id="girlWade", ease="InQuad")], [
            obj("Idle", (0, 0), [sprite("Art/People/woman_standing", 10), hop("girlHop", times=3)], id="girlIdle"),
            obj("Walk", (0, 0), [sprite("Art/People/woman_walking", 10)], id="girlWalk", active=False),
        ], scale=girl / ART),
        obj("Splash", (0.35, -2.6), [], [
            art("Drop" + str(i), "Art/Nature/water_drop", (x, 0), 0.35, order=12,
                comps=[tween("LocalMove", (0, 0.5, 0), 0.3, loops=-1, yoyo=True, relative=True, auto=True, delay=i * 0.1)])
            for i, x in enumerate([-0.4, 0.0, 0.4])], id="splash", active=False),
    ]
    return level(29, nodes, [("board0", "hint_lv29_fence")])


GADGET_LEVELS = [level27, level28, level29]
