"""The builder and erasing levels: a ladder whose rungs are found around the room (27), a frosted window that a candle
melts clear (28), a bridge made of fence boards (29), a rope let down a tower piece by piece (ROPE_LEVEL) and a bowl
of noodles eaten one by one (NOODLE_LEVEL). Imported by levels.py, which writes them with the others."""
from levels import (ART, GRASS, SKY, art, bob, box, call, comp, hide, hop, level, obj, off, panel, play, pop_in, rect, room,
                    show, sprite, standing, step, tap, tween, wiggle)
from drag_levels import dragged

WOOD, DARK_WOOD = "#B7814AFF", "#8B5A2BFF"
ROPE_LEVEL, NOODLE_LEVEL = 30, 31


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
        art("Duck", "Art/Animals/duck", (0.05, -3.3), 0.7, order=2, hit=0.8, comps=[bob(0.08, 0.9)]),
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


def sausage_string():
    """Four sausages on a string, 2.4 long, about its middle."""
    links = [rect("Link%d" % i, (0, 1.2 - 0.6 * i), (0.05, 0.2), "#F2E6C9FF", order=5) for i in range(4)]
    return links + [obj("Sausage%d" % i, (0, 0.9 - 0.6 * i), [comp("SpriteRenderer", {
        "sprite": "UI/panel", "drawMode": "Sliced", "size": [0.5, 1.1], "color": "#B5523BFF", "sortingOrder": 6})], scale=0.45)
        for i in range(4)]


def rope_level():
    """Builder, rope: she is at the top of a tower and her rope ends far above the ground. The sheet on the balcony
    below is the next length (and shows the floors beneath); the umbrella is no parachute and the grandmother's
    yarn snaps, but the butcher's string of sausages holds and gets her to the ground."""
    lv = ROPE_LEVEL
    rx, girl = -0.5, 1.5
    feet = -2.9                               # on her window sill
    # RopeControl lets her down 5 along the rope per piece (3 for the last) and lifts the tower 9 after the first.
    after_sheet, ground = feet - 5, feet - 8
    stone, dark = "#B9B2A6FF", "#4A3B32FF"
    # The rope's lengths, top to bottom: each piece ends a little below where it lets her down to.
    ends = [feet, -3.9, after_sheet - 0.3, ground]
    looks = [(0.12, DARK_WOOD), (0.3, "#EEF3FAFF"), (0.24, DARK_WOOD)]
    slots = [("Rope%d" % i, (rx, (ends[i] + ends[i + 1]) / 2), (w, ends[i] - ends[i + 1]), colour)
             for i, (w, colour) in enumerate(looks)]
    tower_top = [
        rect("Wall", (-0.55, -2.04), (2.3, 5.88), stone, order=1),
        obj("Battlements", (-0.55, 1.08), [], [rect("Merlon%d" % i, (-0.95 + 0.63 * i, 0), (0.4, 0.36), stone, order=1)
                                             for i in range(4)]),
        rect("Pole", (-0.55, 1.75), (0.06, 1.0), DARK_WOOD, order=1),
        rect("Flag", (-0.3, 2.05), (0.44, 0.3), "#E0344AFF", order=1),
        rect("Window", (rx, feet + 0.78), (0.95, 1.6), dark, order=2),
        rect("Sill", (rx, feet - 0.07), (1.3, 0.14), "#9A9286FF", order=3),
        rect("Slit", (-0.5, 0.2), (0.22, 0.7), dark, order=2),
        art("Flower", "Art/Nature/flower", (0.0, standing(0.5, feet)), 0.5, order=4, hit=0.8),
        art("Bird", "Art/Animals/bird", (0.15, standing(0.6, 1.26)), 0.6, order=4, hit=0.8, flip=True),
        # The balcony beside her window, a sheet drying over its rail.
        rect("Balcony", (1.2, feet - 0.05), (1.3, 0.14), "#9A9286FF", order=3),
        rect("Rail", (1.2, feet + 0.51), (1.25, 0.08), DARK_WOOD, order=3),
    ] + [rect("Post%d" % i, (0.6 + 0.3 * i, feet + 0.23), (0.06, 0.56), DARK_WOOD, order=3) for i in range(5)] + [
        obj("Sheet", (1.2, feet + 0.18), [
            comp("BoxCollider2D", {"size": [1.1, 1.0]}, "sheetC"), comp("RopeStep", {"spriteRope": "UI/white"}, "sheetPiece"),
            tap(call("sheet", "InvokeHandle")),
            step("sheet", "None", 0.9, start=[off("sheetC"), hide("sheetCloth"), show("below"),
                                             component_arg("tower", "AddNewRope", "sheetPiece")])], [
            obj("Cloth", (0, 0), [], [rect("Linen", (0, 0), (0.95, 0.85), "#EEF3FAFF", order=4),
                                      rect("Stripe0", (-0.22, 0), (0.1, 0.85), "#8FB8E8FF", order=5),
                                      rect("Stripe1", (0.22, 0), (0.1, 0.85), "#8FB8E8FF", order=5)], id="sheetCloth")]),
        obj("Umbrella", (-1.3, feet + 0.55), [
            sprite("Art/Objects/umbrella", 4), box(0.9), tap(call("umbrella", "InvokeHandle")),
            tween("LocalMove", (0.5, -4.6, 0), 0.7, id="umbrellaFall", ease="InQuad", delay=0.3, relative=True),
            tween("LocalRotate", (0, 0, 170), 0.3, id="umbrellaFlip", delay=0.5),
            step("umbrella", "Lose", 1.6, reason="lose_lv%d_umbrella" % lv,
                 start=[play("umbrellaFall"), play("umbrellaFlip"), play("girlJump"), show("thud")])], scale=0.85 / ART),
        art("Thud", "Art/Icons/collision", (-0.3, -4.2), 1.2, order=12, active=False, id="thud", comps=[pop_in(1.0)]),
        rect(*slots[0][:4], order=6, sid="rope0"),
    ]
    below = [
        rect("WallLow", (-0.55, (ground - 4.9) / 2), (2.3, -4.9 - ground), stone, order=1),
        rect("Grass", (0, ground - 2.4), (7, 4.8), GRASS, order=1),
        art("Bush", "Art/Nature/tree", (-1.5, standing(1.1, ground - 0.35)), 1.1, order=7, hit=1.0),
        # The grandmother's window, her yarn on the sill.
        rect("GranWindow", (-1.2, ground + 2.3), (0.8, 1.1), dark, order=2),
        art("Grandma", "Art/People/old_woman", (-1.2, ground + 2.3), 0.75, order=3, hit=0.8),
        rect("GranSill", (-1.2, ground + 1.69), (1.0, 0.12), "#9A9286FF", order=4),
        obj("Yarn", (-1.2, standing(0.55, ground + 1.75)), [
            sprite("Art/Objects/yarn", 5, id="yarnR"), box(1.5), tap(call("yarn", "InvokeHandle")),
            step("yarn", "Lose", 1.6, reason="lose_lv%d_yarn" % lv,
                 start=[off("yarnR"), show("thread"), play("girlDrop"), show("snap")])], scale=0.55 / ART),
        rect("Thread", (rx, after_sheet - 0.9), (0.03, 1.2), "#3D7BE0FF", order=6, id="thread", active=False),
        art("Snap", "Art/Icons/collision", (rx + 0.5, ground + 0.3), 1.0, order=12, active=False, id="snap", comps=[pop_in(0.9)]),
        # The butcher's beside the tower, a string of sausages hanging from the awning.
        # (inside a tall phone's width: the awning ends 0.15 short of its edge)
        rect("Shop", (1.4, ground + 1.0), (1.3, 2.0), "#F2D7B0FF", order=1),
        rect("ShopWindow", (1.4, ground + 0.85), (1.0, 1.0), "#6B4E3DFF", order=2),
        rect("Awning", (1.4, ground + 2.05), (1.5, 0.3), "#D9534FFF", order=3),
    ] + [rect("AwningStripe%d" % i, (0.9 + 0.33 * i, ground + 2.05), (0.15, 0.3), "#FFFFFFFF", order=4) for i in range(4)] + [
        obj("Sausages", (1.4, ground + 1.05), [
            comp("BoxCollider2D", {"size": [0.9, 1.6]}, "sausagesC"), tap(call("sausage", "InvokeHandle")),
            step("sausage", "None", 0.9, start=[off("sausagesC"), hide("shopSausages"), call("tower", "AddSausage")],
                 done=[call("land", "InvokeHandle")])], [
            obj("Links", (0, 0), [], sausage_string(), id="shopSausages", scale=0.8)]),
        art("Dog", "Art/Animals/dog", (0.5, standing(0.9, ground - 0.4)), 0.9, order=7, hit=0.9,
            comps=[hop("dogHop", 0.35, 3)]),
        obj("RopeOfSausages", slots[2][1], [], sausage_string(), id="sausageRope", active=False, scale=(1.0, (slots[2][2][1]) / 2.4, 1)),
        rect(*slots[1][:4], order=5, sid="rope1"),
        rect(*slots[2][:4], order=5, sid="rope2"),
    ]
    for r in below[-2:]:
        del r["components"][0]["fields"]["sprite"]      # empty until a piece is tied on
    tower = obj("Tower", (0, 0), [comp("RopeControl", {"listRope": ["#rope0", "#rope1", "#rope2"], "girl": "#girl",
                                                          "sausageNode": "#sausageRope"}, "tower")],
                tower_top + [obj("Below", (0, 0), [], below, id="below", active=False),
                             obj("Girl", (rx, standing(girl, feet)), [
                                 sprite("Art/People/woman_standing", 10), box(1.0 / girl), wiggle("girlW", on_tap=False),
                                 tap(call("girlW", "Refuse"), once=False), hop("girlHop", times=3),
                                 tween("LocalMove", (0.5, -4.6, 0), 0.7, id="girlJump", ease="InQuad", delay=0.3, relative=True),
                                 tween("LocalMove", (0, ground - after_sheet + 0.2, 0), 0.4, id="girlDrop", ease="InQuad",
                                       delay=0.4, relative=True),
                                 step("land", "IncreaseProgress", 1.6, last=True,
                                      start=[play("girlHop"), play("dogHop"), show("love")])],
                                 scale=girl / ART, id="girl"),
                             art("Love", "Art/Icons/heart", (rx + 0.55, ground + 1.9), 0.6, order=12, active=False, id="love",
                                 comps=[pop_in(0.3), bob()])])
    nodes = [panel("Sky", (0, 0), (7, 10.8), SKY),
             art("Sun", "Art/Nature/sun", (1.7, 2.6), 0.9, order=1, hit=0.9),
             art("Cloud", "Art/Nature/cloud", (-1.6, 2.5), 1.2, order=1, hit=1.0),
             tower]
    data = level(lv, nodes, [("sheet", "hint_lv%d_sheet" % lv), ("sausage", "hint_lv%d_sausage" % lv)])
    # A bulb over something on the tower rides up with it.
    bulbs = [n for n in data["children"] if n.get("id") in ("hint_sausage",)]
    for b in bulbs:
        data["children"].remove(b)
        tower["children"].append(b)
    return data


def counter_band(name, y, height, colour, order):
    """A band across the whole view: in front of the characters where a tall phone shows it, behind them beyond."""
    return [rect(name + "Back", (0, y), (7, height), colour, order=0), rect(name, (0, y), (4.5, height), colour, order=order)]


def noodle_level():
    """Builder, noodles: his noodles have come, steaming. A bite straight away burns his tongue; the fan on the
    counter cools them, and then each tap on the bowl lifts one noodle to his mouth until the bowl is empty."""
    lv = NOODLE_LEVEL
    counter, sunk = -2.0, 2.2                 # the counter's top, and how far his feet are below it
    man, man_x = 4.6, -0.8
    bowl, bowl_size = (0.35, counter + 0.68), 1.5
    mouth = (man_x, counter - sunk + 0.745 * man)
    noodle = "#F2B43CFF"                     # darker than the bowl's own, so the one lifted shows
    # The counter's front below its top, flat (a panel's shading would show a seam beside the front drawn over him).
    nodes = room(wall="#F3DDBDFF", floor_top=counter)[:1] + [
        rect("Ground", (0, (counter - 5.4) / 2), (7, counter + 5.4), "#7A4E2DFF", order=0),
        rect("Cord", (0.35, 3.35), (0.04, 0.9), "#5B5B66FF", order=1),
        art("Light", "Art/Objects/light_bulb", (0.35, 2.6), 0.8, order=1, hit=0.9, rot=180),
        art("Clock", "Art/Objects/clock", (-1.65, 2.2), 0.8, order=1, hit=0.9),
        # The menu board: noodles, and nothing else.
        obj("Menu", (1.55, 1.55), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.1, 1.3],
                                                          "color": "#3A3F58FF", "sortingOrder": 1}), box(1.2 / ART), wiggle()], [
            art("Dish", "Art/Food/noodles", (0, 0.05), 0.8, order=2)]),
        art("Cook", "Art/People/cook", (1.45, counter + 0.95), 1.7, order=3, hit=1.4),
        art("Man", "Art/People/man_standing", (man_x, standing(man, counter - sunk)), man, order=10, hit=1.4, id="man",
            comps=[wiggle("manW", on_tap=False), tap(call("manW", "Refuse"), once=False), hop("manHop", 0.3, 3),
                   tween("LocalMove", (0, 0.08, 0), 0.1, id="chew", loops=4, yoyo=True, relative=True, delay=0.7),
                   step("full", "IncreaseProgress", 1.6, last=True, start=[play("manHop"), show("yum")])]),
        # The counter hides him from the chest down: in front of him within a tall phone's width, and (as background)
        # across the rest of a wider screen.
    ] + counter_band("CounterTop", counter, 0.24, "#C98B4EFF", 12) + counter_band("CounterEdge", counter - 0.2, 0.16, "#5E3B22FF", 12) + [
        rect("Counter", (0, (counter - 4.99) / 2), (4.5, counter + 4.99), "#7A4E2DFF", order=11),
        art("Teapot", "Art/Objects/teapot", (1.5, standing(0.8, counter + 0.1)), 0.8, order=13, hit=0.9),
        obj("Mouth", (mouth[0], mouth[1] - 0.3), [], id="mouth"),      # a noodle arrives with its top end at his lips
        obj("Bowl", bowl, [sprite("Art/Food/noodles", 13), wiggle("bowlW", on_tap=False),
                           comp("NoodleStep", {"stepSpirte": "UI/white"}, "strand"),
                           tween("Scale", (1.15 * bowl_size / ART, 0.9 * bowl_size / ART, 1), 0.12, id="bowlSquash", loops=2, yoyo=True)], [
            obj("Hot", (0, 0), [box(0.9), tap(call("burn", "InvokeHandle")),
                                step("burn", "Lose", 1.6, reason="lose_lv%d_hot" % lv,
                                     start=[play("bowlSquash"), play("manHop"), show("ouch"), show("flames")])], id="bowlHot"),
            obj("Cool", (0, 0), [box(0.9), tap(*[call("bite%d" % i, "InvokeHandle") for i in range(3)], once=False)] +
                [step("bite%d" % i, "None", 1.0, start=[play("bowlSquash"), component_arg("eater", "Setup", "strand"), play("chew")])
                 for i in range(3)], id="bowlCool", active=False),
        ], scale=bowl_size / ART),
        obj("Steam", (bowl[0], bowl[1] + 1.05), [], [
            art("Puff%d" % i, "Art/Icons/dash", (x, 0), 0.45, order=14, rot=90,
                comps=[tween("LocalMove", (0, 0.25, 0), 0.6 + 0.1 * i, loops=-1, yoyo=True, relative=True, auto=True)])
            for i, x in enumerate([-0.3, 0.0, 0.3])], id="steam"),
        # What the chopsticks lift out of the bowl: the first at the chopsticks, the rest waiting in the bowl.
        obj("Lift", (bowl[0] - 0.17, bowl[1] + 0.15), [], [
            obj("Noodle%d" % i, (0, 0) if i == 0 else (0, -0.35), [
                comp("SpriteRenderer", {"drawMode": "Sliced", "size": [0.06, 0.75], "color": noodle, "sortingOrder": 15},
                     "noodle%dR" % i),
                comp("Noodle", {"stepIcon": "#noodle%dR" % i}, "noodle%d" % i)]) for i in range(3)]),
        comp_holder("Eater", [
            comp("NoodleController", {"listNoodle": ["#noodle%d" % i for i in range(3)], "targetMovePostion": "#mouth"}, "eater"),
            comp("CheckCompleteLevelAuto", {"listStepListen": ["#bite%d" % i for i in range(3)],
                                            "callBackEvent": [call("full", "InvokeHandle")]})]),
        obj("Fan", (-1.75, standing(0.75, counter + 0.05)), [
            sprite("Art/Objects/fan", 13), box(1.0, "fanC"), tap(call("fan", "InvokeHandle")),
            tween("Move", (bowl[0] + 0.55, bowl[1] + 1.25, 0), 0.5, id="fanGo", ease="OutQuad"),
            tween("Move", (-1.8, standing(0.75, counter + 0.05), 0), 0.4, id="fanBack", ease="InOutQuad", delay=1.6),
            tween("LocalRotate", (0, 0, 35), 0.15, id="fanWave", loops=8, yoyo=True, delay=0.4),
            step("fan", "None", 2.0, start=[off("fanC"), play("fanGo"), play("fanWave"), play("fanBack")],
                 done=[hide("steam"), hide("bowlHot"), show("bowlCool")])], scale=0.9 / ART, rot=-20),
        art("Ouch", "Art/Icons/hot_face", (man_x - 0.9, counter + 1.5), 0.7, order=16, active=False, id="ouch", comps=[pop_in(0.3)]),
        art("Flames", "Art/Nature/fire", (mouth[0] + 0.05, mouth[1] + 0.05), 0.5, order=16, active=False, id="flames",
            comps=[pop_in(0.2), bob(0.08, 0.2)]),
        art("Yum", "Art/Icons/heart", (man_x - 0.9, counter + 2.5), 0.6, order=16, active=False, id="yum", comps=[pop_in(0.4), bob()]),
    ]
    return level(lv, nodes, [("fan", "hint_lv%d_fan" % lv), ("bite0", "hint_lv%d_eat" % lv)])


GADGET_LEVELS = [level27, level28, level29, rope_level, noodle_level]
