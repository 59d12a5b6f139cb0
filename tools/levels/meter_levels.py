"""The meter levels: each drives one of the level meters toward its goal and shows it in the HUD widget of its kind
(a sleepy bear's sleepiness, a helicopter's load in kilograms, the debts still to pay, a hot man's temperature,
the minute before mom checks the room).
Imported by levels.py, which writes them with the others.

The widget slot sits over the top strip of the view, below the title band (about |x| < 1.7, y > 2.4 on a 9:16
screen, higher on a taller one): nothing but the background is placed there, and each step's object stays low
enough that its hint bulb stays under the strip too."""
from levels import (ART, GRASS, SKY, art, bob, call, comp, crouched, hide, hop, level, obj, off, play, pop_in, rect,
                    room, show, sprite, standing, step, swipe, tap, tween, wiggle)
from wiring_levels import comp_node, refuse

# The catalogue ids, in the order of MAKERS.
IDS = [32, 33, 34, 35, 39]
DARK_WOOD = "#8B5A2BFF"


def with_widget(data, kind):
    """Shows the HUD widget of this kind while the level runs."""
    data["components"][0]["fields"]["progressUIType"] = kind
    return data


def wake_the_bear(id):
    """Sleepiness: spring has come but the bear sleeps on in his cave. The drum only makes him roll over and the
    bird's song lulls him deeper (lose); the sun let in by swiping the cloud away and the smell of the honey pot
    bring his sleepiness down to nothing, and he comes out stretching."""
    cave = (-0.55, -1.55)
    nodes = room(wall="#B9D9EEFF", floor="#9BCB7AFF") + [
        obj("SleepyBear", (0, 0), [comp("SleepyController", {}, "sleepy")]),
        # The cave: a dark mouth in a grey hill.
        obj("Hill", (cave[0], cave[1] + 0.2), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced",
                                                                      "size": [3.4, 3.0], "color": "#8A8F99FF", "sortingOrder": 1})]),
        obj("Mouth", (cave[0], cave[1] - 0.15), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced",
                                                                        "size": [2.5, 2.1], "color": "#3B3540FF", "sortingOrder": 2})]),
        crouched(art("Bear", "Art/Animals/bear", (cave[0], cave[1] - 0.55), 1.7, order=10, hit=1.5, id="bear",
                     comps=[wiggle("bearW", on_tap=False), tap(call("bearW", "Refuse"), once=False),
                            tween("Scale", (1.7 / ART, 1.7 / ART, 1), 0.4, id="bearUp", ease="OutBack"),
                            tween("Move", (cave[0] + 1.1, standing(1.7, -2.8), 0), 0.6, id="bearOut", ease="OutQuad")]), 0.7),
        # Closed eyes over the bear's open ones, until he wakes.
        obj("Asleep", (cave[0], cave[1] - 0.56), [], [
            obj("Lid%d" % i, (x, 0), [], [rect("Fur", (0, 0), (0.2, 0.13), "#A5673FFF", order=11),
                                         rect("Lash", (0, -0.02), (0.2, 0.035), "#3B2416FF", order=12)])
            for i, x in enumerate([-0.22, 0.22])], id="lids"),
        art("Zzz", "Art/Icons/zzz", (cave[0] + 0.6, cave[1] + 0.55), 0.6, order=12, id="zzz", comps=[bob()]),
        art("Sun", "Art/Nature/sun", (1.5, 1.15), 1.2, order=1, hit=1.1, comps=[wiggle(), bob(0.06, 1.2)]),
        obj("Cloud", (1.4, 1.1), [
            sprite("Art/Nature/cloud", 3), comp("BoxCollider2D", {"size": [0.85 * ART, 0.85 * ART]}, "cloudC"), wiggle(),
            swipe(left=[call("sunUp", "InvokeHandle")], right=[call("sunUp", "InvokeHandle")], up=[call("sunUp", "InvokeHandle")]),
            tween("Move", (5.0, 1.5, 0), 0.8, id="cloudAway", ease="InQuad"),
            step("sunUp", "IncreaseProgress", 1.2, start=[off("cloudC"), play("cloudAway"), show("warm")],
                 done=[call("sleepy", "DecreaseSleepy", 40)])], scale=1.6 / ART),
        art("Warm", "Art/Icons/sparkles", (cave[0] + 0.9, cave[1] + 0.9), 0.6, order=12, active=False, id="warm",
            comps=[pop_in(), bob()]),
        # The honey by the tree: its smell drifts into the cave.
        art("Tree", "Art/Nature/tree", (1.37, standing(2.4, -2.0)), 2.4, order=2, hit=1.6),
        art("Honey", "Art/Food/honey", (1.55, standing(0.8, -3.0)), 0.8, order=6, hit=0.9, cid="honeyC",
            comps=[tap(call("honey", "InvokeHandle")),
                   step("honey", "IncreaseProgress", 1.2, start=[off("honeyC"), show("smell")],
                        done=[call("sleepy", "DecreaseSleepy", 60)])]),
        art("Smell", "Art/Icons/dash", (0.55, -2.2), 0.7, order=12, active=False, id="smell", rot=180,
            comps=[pop_in(), bob(0.1, 0.4)]),
        art("Drum", "Art/Objects/drum", (-1.7, standing(0.8, -3.6)), 0.8, order=6, hit=0.9,
            comps=[tap(play("drumBang"), call("bearW", "Refuse"), play("zzzBig"), once=False),
                   tween("Scale", (0.95 / ART, 0.7 / ART, 1), 0.08, id="drumBang", loops=2, yoyo=True)]),
        art("Bird", "Art/Animals/bird", (0.15, -3.15), 0.8, order=6, hit=0.9, flip=True,
            comps=[tap(call("song", "InvokeHandle")), hop("birdHop", 0.2, 3),
                   step("song", "Lose", 1.6, reason="lose_lv%d_bird" % id,
                        start=[show("lullaby"), play("birdHop"), call("sleepy", "Stun")])]),
        art("Lullaby", "Art/Icons/notes", (0.85, -3.2), 0.6, order=12, active=False, id="lullaby", comps=[pop_in(), bob()]),
        comp_node("Awake", "CheckCompleteLevelAuto", {"listStepListen": ["#sunUp", "#honey"],
                                                      "callBackEvent": [call("wake", "InvokeHandle")]}),
        obj("WakeUp", (0, 0), [step("wake", "IncreaseProgress", 1.6, last=True,
                                    start=[hide("zzz"), hide("lids"), hide("smell"), play("bearUp"), play("bearOut"), show("yum")])]),
        art("Yum", "Art/Icons/heart", (0.9, -0.3), 0.6, order=12, active=False, id="yum", comps=[pop_in(0.6), bob()]),
    ]
    zzz = next(n for n in nodes if n["name"] == "Zzz")
    zzz["components"].append(tween("Scale", (1.6 * 0.6 / 1.28, 1.6 * 0.6 / 1.28, 1), 0.15, id="zzzBig", loops=2, yoyo=True))
    return with_widget(level(id, nodes, [("sunUp", "hint_lv%d_sun" % id), ("honey", "hint_lv%d_honey" % id)]), "Sleepy")


def lift_the_helicopter(id):
    """A load to lighten: the helicopter is too heavy to take off. Its engine only strains, and balloons tied to it
    float it off without its pilot (lose); the two parcels on its roof come off, and the elephant hiding behind it
    is the real weight: with him out, the load is gone and it lifts off."""
    heli = (0.4, -1.55)
    nodes = room(wall=SKY, floor=GRASS) + [
        rect("Pad", (heli[0] - 0.27, -2.78), (2.5, 0.18), "#7D848FFF", order=1),
        art("Cloud", "Art/Nature/cloud", (-1.3, 1.2), 1.3, order=1, hit=1.0),
        art("SmallCloud", "Art/Nature/cloud", (1.5, 0.5), 0.9, order=1, hit=0.8),
        obj("Load", (0, 0), [comp("HelicopterWeightControl", {"maxWeight": 500, "helliCopter": "#heli", "idleTween": "#heliIdle",
                                                              "completeEvent": [call("takeoff", "InvokeHandle")]}, "heliLoad")]),
        art("Elephant", "Art/Animals/elephant", (heli[0] + 1.05, heli[1] + 0.7), 1.5, order=8, hit=1.1, cid="elephantC",
            comps=[tap(call("elephant", "InvokeHandle")),
                   tween("Move", (1.45, -3.75, 0), 0.7, id="elephantOff", ease="InOutQuad"),
                   step("elephant", "IncreaseProgress", 1.0, start=[off("elephantC"), play("elephantOff")],
                        done=[call("heliLoad", "RemoveWeight", 300)])]),
        # The helicopter floats off with the balloons (the whole of it), and idles on the spot (its body only).
        obj("Helicopter", heli, [tween("Move", (heli[0], 0.2, 0), 1.4, id="heliFloat", ease="InOutQuad")], [
            art("Thumbs", "Art/Icons/thumbs_up", (-0.35, 0.25), 0.55, order=12, active=False, id="thumbs", comps=[pop_in(0.2)]),
            art("Body", "Art/Vehicles/helicopter", (0, 0), 2.8, order=9, hit=1.6,
                comps=[wiggle("heliW", on_tap=False), tap(call("heliW", "Refuse"), once=False),
                       tween("LocalMove", (0, 0.04, 0), 0.12, loops=-1, yoyo=True, auto=True, relative=True, id="heliIdle")]),
        ], id="heli"),
        art("Pilot", "Art/People/man_standing", (-1.75, standing(2.0, -3.1)), 2.0, order=10, hit=1.1, id="pilot",
            comps=[wiggle()]),
        art("Shock", "Art/Icons/face_surprised", (-1.4, -0.8), 0.6, order=12, active=False, id="shock", comps=[pop_in(0.6)]),
        art("Balloons", "Art/Objects/balloon", (-1.55, standing(1.0, -3.6)), 1.0, order=11, hit=0.9,
            comps=[tap(call("balloons", "InvokeHandle")),
                   tween("Move", (heli[0], 0.8, 0), 1.2, id="balloonsUp", ease="InOutQuad"),
                   step("balloons", "Lose", 1.6, reason="lose_lv%d_balloons" % id,
                        start=[play("balloonsUp"), play("heliFloat"), call("heliIdle", "Kill", False), show("shock")])]),
        # He is aboard as it lifts off, and waves from the cabin.
        obj("TakeOff", (0, 0), [step("takeoff", "IncreaseProgress", 1.6, last=True, start=[hide("pilot"), show("thumbs")])]),
    ]
    # The parcels strapped on the skids: each one tapped drops onto the grass.
    for i, (x, land) in enumerate([(-1.1, (-0.85, -3.35)), (0.6, (0.15, -3.4))]):
        sid = "parcel%d" % i
        nodes.append(art("Parcel%d" % i, "Art/Objects/package", (heli[0] + x, heli[1] - 0.8), 0.65, order=11, hit=0.85,
                         cid=sid + "C", comps=[tap(call(sid, "InvokeHandle")),
                                               tween("Move", (land[0], land[1], 0), 0.5, id=sid + "Off", ease="InQuad"),
                                               step(sid, "IncreaseProgress", 0.8, start=[off(sid + "C"), play(sid + "Off")],
                                                    done=[call("heliLoad", "RemoveWeight", 100)])]))
    return with_widget(level(id, nodes, [("parcel0", "hint_lv%d_parcels" % id), ("parcel1", "hint_lv%d_parcels" % id),
                                         ("elephant", "hint_lv%d_elephant" % id)]), "Overload")


def pay_the_bills(id):
    """Debts: two bills on the wall, 300 in all. The purse is empty and the lottery ticket loses the rest (lose);
    the gem under the rug pays the rent and the old gold trophy, sold, pays the lights."""
    man = (-1.65, standing(2.4, -2.7))
    bills = [("Rent", (-0.3, 1.3), 200, "rentDebt"), ("Lights", (0.95, 1.3), 100, "lightsDebt")]
    nodes = room(wall="#E9DCC6FF", floor="#A67B5BFF") + [
        obj("Debts", (0, 0), [comp("DebtController", {})]),
        art("Man", "Art/People/man_standing", man, 2.4, order=10, hit=1.2, comps=[wiggle(), hop("manHop", times=3)]),
        art("Worry", "Art/Icons/face_thinking", (man[0] + 0.6, -0.3), 0.55, order=12, id="worry", comps=[bob()]),
        rect("Shelf", (1.7, 0.05), (1.0, 0.14), DARK_WOOD, order=2),
        art("Trophy", "Art/Objects/trophy", (1.7, standing(0.8, 0.12)), 0.8, order=5, hit=0.9, cid="trophyC",
            comps=[tap(call("trophy", "InvokeHandle")),
                   tween("Move", (0.95, 1.3, 0), 0.6, id="trophyGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="trophyIn", delay=0.6),
                   step("trophy", "IncreaseProgress", 1.1, start=[off("trophyC"), play("trophyGo"), play("trophyIn")],
                        done=[call("lightsDebt", "RemoveDebt"), show("lightsPaid")])]),
        rect("Table", (0.35, -1.75), (1.2, 0.14), DARK_WOOD, order=2),
        rect("TableLeg", (0.35, -2.15), (0.14, 0.8), DARK_WOOD, order=2),
        art("Purse", "Art/Objects/purse", (0.05, standing(0.6, -1.68)), 0.6, order=5, hit=0.85,
            comps=refuse("purseW")),
        art("Ticket", "Art/Objects/ticket", (0.7, standing(0.55, -1.68)), 0.55, order=5, hit=0.85,
            comps=[tap(call("ticket", "InvokeHandle")),
                   step("ticket", "Lose", 1.4, reason="lose_lv%d_ticket" % id, start=[show("gone"), play("manHop")])]),
        art("Gone", "Art/Icons/face_crying", (man[0] + 0.6, -0.3), 0.6, order=13, active=False, id="gone", comps=[pop_in(0.3)]),
        # The gem under the rug: the rug swiped aside shows it.
        art("Gem", "Art/Objects/gem", (0.9, -3.3), 0.55, order=3, hit=0.85, cid="gemC",
            comps=[tap(call("gem", "InvokeHandle")),
                   tween("Move", (-0.3, 1.3, 0), 0.6, id="gemGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="gemIn", delay=0.6),
                   step("gem", "IncreaseProgress", 1.1, start=[off("gemC"), play("gemGo"), play("gemIn")],
                        done=[call("rentDebt", "RemoveDebt"), show("rentPaid")])]),
        obj("Rug", (0.6, -3.15), [
            comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [2.4, 0.9], "color": "#B2403AFF",
                                    "sortingOrder": 4}),
            comp("BoxCollider2D", {"size": [2.4, 0.9]}, "rugC"), wiggle(),
            swipe(left=[call("rug", "InvokeHandle")], right=[call("rug", "InvokeHandle")]),
            tween("LocalMove", (0, -0.75, 0), 0.5, id="rugAside", relative=True, ease="OutQuad"),
            tween("Scale", (1, 0.35, 1), 0.5, id="rugRoll", ease="OutQuad"),
            step("rug", "None", 0.6, start=[off("rugC"), play("rugAside"), play("rugRoll"), hide("glint"),
                                             call("gemC", "SetEnabled", True)])]),
        art("Glint", "Art/Icons/sparkles", (1.65, -3.0), 0.4, order=5, id="glint", comps=[bob(0.05, 0.5)]),
        comp_node("AllPaid", "CheckCompleteLevelAuto", {"listStepListen": ["#gem", "#trophy"],
                                                        "callBackEvent": [call("cheer", "InvokeHandle")]}),
        obj("Cheer", (0, 0), [step("cheer", "IncreaseProgress", 1.4, last=True, start=[hide("worry"), show("relief"), play("manHop")])]),
        art("Relief", "Art/Icons/face_smiling", (man[0] + 0.6, -0.3), 0.6, order=12, active=False, id="relief", comps=[pop_in(), bob()]),
    ]
    # Under the rug the gem cannot be touched.
    gem = next(n for n in nodes if n["name"] == "Gem")
    next(c for c in gem["components"] if c["type"] == "BoxCollider2D")["enabled"] = False
    for name, pos, amount, debt in bills:
        nodes.append(obj(name, pos, [sprite("Art/Objects/receipt", 3), comp("Debt", {"debt": amount}, debt)], [
            obj("Amount", (0, -0.35 * ART), [comp("WorldText", {"text": str(amount), "fontSize": 60, "color": "#C0392BFF",
                                                               "sortingOrder": 4})], scale=0.5 * ART / 1.1),
            obj("Paid", (0.22 * ART, 0.2 * ART), [sprite("Art/Icons/check", 5), pop_in()], scale=0.5 / 1.28 * ART / 1.1,
                id=name.lower() + "Paid", active=False),
        ], scale=1.1 / ART))
    data = level(id, nodes, [("rug", "hint_lv%d_rug" % id), ("gem", "hint_lv%d_gem" % id), ("trophy", "hint_lv%d_trophy" % id)])
    # The rug is a flat shape: its bulb stands just above it, not a sprite's height above.
    next(n for n in data["children"] if n["name"] == "Hint_rug")["position"] = [0.6, -2.5]
    return with_widget(data, "Debt")


def cool_him_down(id):
    """Temperature: a man bakes on the beach. A tap on the sun changes nothing and hot tea makes him boil (lose);
    the umbrella's shade, the ice cream and the cloud swiped over the sun each cool him, and the heat fades off him."""
    feet = -2.9
    size = 2.4
    at = (-0.3, standing(size, feet))
    cool = [call("heat", "DecreaseTemperature")] * 3
    nodes = room(wall="#8FD3FFFF", floor="#F2D99BFF") + [
        rect("Sea", (0, -1.05), (7, 0.5), "#3FA2DDFF", order=0),
        rect("Stand", (1.75, -2.0), (0.9, 0.12), "#E8E8F0FF", order=2),
        rect("StandLeg", (1.75, -2.45), (0.12, 0.9), "#B7B7C4FF", order=2),
        art("Sun", "Art/Nature/sun", (1.5, 1.1), 1.2, order=1, hit=1.1, comps=[wiggle(), bob(0.06, 1.2)]),
        obj("Cloud", (-1.5, 1.15), [
            sprite("Art/Nature/cloud", 3), comp("BoxCollider2D", {"size": [0.85 * ART, 0.85 * ART]}, "cloudC"), wiggle(),
            swipe(right=[call("cloud", "InvokeHandle")]),
            tween("Move", (1.45, 1.05, 0), 0.8, id="cloudOver", ease="InOutQuad"),
            step("cloud", "IncreaseProgress", 1.0, start=[off("cloudC"), play("cloudOver")], done=cool)], scale=1.6 / ART),
        obj("Man", at, [sprite("Art/People/man_standing", 10), comp("BoxCollider2D", {"size": [1.2 / size * ART, 1.2 / size * ART]}),
                        wiggle(), hop("manHop", times=3),
                        comp("TemperatureControl", {"spriteHot": "#hot"}, "heat")], [
            obj("Hot", (0, 0), [sprite("Art/People/man_standing", 11, color="#FF6A4AFF", id="hot")]),
        ], scale=size / ART),
        obj("Sweat", (at[0] + 0.45, at[1] + 0.9), [], [
            art("Drop%d" % i, "Art/Nature/water_drop", (x, 0), 0.28, order=12,
                comps=[tween("LocalMove", (0, -0.3, 0), 0.4, loops=-1, relative=True, auto=True, delay=i * 0.2)])
            for i, x in enumerate([0.0, 0.25])], id="sweat"),
        art("Umbrella", "Art/Objects/umbrella", (0.95, standing(1.0, -3.6)), 1.0, order=6, hit=0.9, cid="umbrellaC",
            comps=[tap(call("umbrella", "InvokeHandle")),
                   tween("Move", (at[0] + 0.1, at[1] + 1.7, 0), 0.6, id="umbrellaUp", ease="OutQuad"),
                   tween("Scale", (1.8 / ART, 1.8 / ART, 1), 0.6, id="umbrellaOpen", ease="OutBack"),
                   step("umbrella", "IncreaseProgress", 1.0, start=[off("umbrellaC"), play("umbrellaUp"), play("umbrellaOpen")],
                        done=cool)]),
        art("IceCream", "Art/Food/ice_cream", (1.75, standing(0.8, -1.95)), 0.8, order=6, hit=0.9, cid="iceC",
            comps=[tap(call("iceCream", "InvokeHandle")),
                   tween("Move", (at[0] + 0.55, at[1] + 0.15, 0), 0.5, id="iceGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.3, id="iceEaten", delay=0.7),
                   step("iceCream", "IncreaseProgress", 1.1, start=[off("iceC"), play("iceGo"), play("iceEaten")], done=cool)]),
        art("Teapot", "Art/Objects/teapot", (-1.75, standing(0.8, -3.6)), 0.8, order=6, hit=0.9,
            comps=[tap(call("tea", "InvokeHandle")),
                   step("tea", "Lose", 1.4, reason="lose_lv%d_tea" % id, start=[show("boiling")])]),
        art("Boiling", "Art/Icons/face_angry", (at[0] + 0.6, at[1] + 1.4), 0.6, order=13, active=False, id="boiling",
            comps=[pop_in(0.3)]),
        comp_node("Cooled", "CheckCompleteLevelAuto", {"listStepListen": ["#umbrella", "#iceCream", "#cloud"],
                                                       "callBackEvent": [call("cooled", "InvokeHandle")]}),
        obj("CoolDown", (0, 0), [step("cooled", "IncreaseProgress", 1.4, last=True,
                                      start=[call("heat", "DecreaseTemperature"), hide("sweat"), show("happy"), play("manHop")])]),
        art("Happy", "Art/Icons/face_smiling", (at[0] + 0.6, at[1] + 1.4), 0.6, order=12, active=False, id="happy",
            comps=[pop_in(0.3), bob()]),
    ]
    return with_widget(level(id, nodes, [("umbrella", "hint_lv%d_shade" % id), ("iceCream", "hint_lv%d_ice" % id),
                                         ("cloud", "hint_lv%d_cloud" % id)]), "TemperatureDown")


def tidy_up(id):
    """A check against the clock: mom looks in after a minute (the bar fills meanwhile). Stuffing it all under the
    bed loses, and so does a mess left when she comes; the ball goes in its box, the dog eats the pizza, and the
    banana peel behind the curtain goes in the bin: with the last one tidied she comes in early, happy."""
    messes = ["ball", "pizza", "peel"]
    nodes = room(wall="#DDEBD5FF", floor="#B98E68FF") + [
        obj("MomCheck", (0, 0), [comp("HusbandCheck", {
            "listHandleToCheck": ["#" + m for m in messes], "timeRemaing": 60.0,
            "angryHusband": "#momAngry", "happyHusband": "#momHappy",
            "eventCheckSuccess": [call("happy", "InvokeHandle")], "eventCheckFailed": [call("late", "InvokeHandle")]}, "check")]),
        obj("Happy", (0, 0), [step("happy", "IncreaseProgress", 1.4, last=True, start=[show("mom"), show("love")])]),
        obj("Late", (0, 0), [step("late", "Lose", 1.4, reason="lose_lv%d_late" % id, start=[show("mom")])]),
        art("Door", "Art/Objects/door", (-1.45, standing(2.6, -2.0)), 2.6, order=1, hit=1.4),
        obj("Mom", (-1.45, standing(2.3, -2.1)), [], [
            art("MomHappy", "Art/People/woman_standing", (0, 0), 2.3, order=3, active=False, id="momHappy"),
            art("MomAngry", "Art/People/woman_standing", (0, 0), 2.3, order=3, active=False, id="momAngry", color="#FFB3A8FF"),
        ], id="mom", active=False),
        art("Love", "Art/Icons/heart", (-0.95, 0.5), 0.6, order=12, active=False, id="love", comps=[pop_in(0.3), bob()]),
        art("Cross", "Art/Icons/face_angry", (-0.95, 0.5), 0.6, order=12, active=False, id="cross", comps=[pop_in(0.3)]),
        art("Bed", "Art/Objects/bed", (0.9, standing(1.8, -2.2)), 2.2, order=2, hit=1.4,
            comps=[tap(call("bed", "InvokeHandle")),
                   step("bed", "Lose", 1.4, reason="lose_lv%d_bed" % id, start=[show("mom"), show("cross")])]),
        art("Window", "Art/Objects/window", (0.9, 1.2), 1.3, order=1),
        # The curtain hides a banana peel on the sill; swiped aside it shows.
        obj("Curtain", (0.9, 1.2), [
            comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [1.4, 1.5], "color": "#C9567AFF",
                                    "sortingOrder": 4}),
            comp("BoxCollider2D", {"size": [1.4, 1.5]}, "curtainC"), wiggle(),
            swipe(left=[call("curtain", "InvokeHandle")], right=[call("curtain", "InvokeHandle")]),
            tween("Scale", (0.2, 1, 1), 0.5, id="curtainOpen", ease="OutQuad"),
            tween("LocalMove", (0.6, 0, 0), 0.5, id="curtainAside", relative=True, ease="OutQuad"),
            step("curtain", "None", 0.6, start=[off("curtainC"), play("curtainOpen"), play("curtainAside"),
                                                 call("peelC", "SetEnabled", True)])],
            [rect("Fold%d" % i, (x, 0), (0.05, 1.5), "#A8405FFF", order=5) for i, x in enumerate([-0.35, 0.0, 0.35])]),
        rect("Rod", (0.9, 1.98), (1.8, 0.08), DARK_WOOD, order=6),
        art("Peel", "Art/Food/banana", (0.75, 0.75), 0.55, order=3, hit=0.85, cid="peelC",
            comps=[tap(call("peel", "InvokeHandle")),
                   tween("Move", (1.85, -2.6, 0), 0.6, id="peelGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="peelIn", delay=0.6),
                   step("peel", "None", 0.9, start=[off("peelC"), play("peelGo"), play("peelIn")], done=[call("check", "CheckDone")])]),
        art("Bin", "Art/Objects/bucket", (1.85, standing(0.8, -3.0)), 0.8, order=5, hit=0.9),
        art("Box", "Art/Objects/package", (-0.3, standing(0.9, -3.6)), 0.9, order=5, hit=0.9),
        art("Ball", "Art/Objects/soccer_ball", (0.6, -3.35), 0.6, order=6, hit=0.85, cid="ballC",
            comps=[tap(call("ball", "InvokeHandle")),
                   tween("Move", (-0.3, -3.3, 0), 0.5, id="ballGo", ease="OutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="ballIn", delay=0.5),
                   step("ball", "None", 0.8, start=[off("ballC"), play("ballGo"), play("ballIn")], done=[call("check", "CheckDone")])]),
        art("Dog", "Art/Animals/dog", (-1.55, standing(1.2, -3.6)), 1.2, order=10, hit=1.0, comps=[wiggle(), hop("dogHop", 0.3, 3)]),
        art("Pizza", "Art/Food/pizza", (-0.7, -2.5), 0.6, order=6, hit=0.85, cid="pizzaC",
            comps=[tap(call("pizza", "InvokeHandle")),
                   tween("Move", (-1.3, -3.2, 0), 0.5, id="pizzaGo", ease="InOutQuad"),
                   tween("Scale", (0, 0, 1), 0.2, id="pizzaIn", delay=0.5),
                   step("pizza", "None", 0.9, start=[off("pizzaC"), play("pizzaGo"), play("pizzaIn"), play("dogHop")],
                        done=[call("check", "CheckDone")])]),
    ]
    peel = next(n for n in nodes if n["name"] == "Peel")
    next(c for c in peel["components"] if c["type"] == "BoxCollider2D")["enabled"] = False
    data = level(id, nodes, [("ball", "hint_lv%d_ball" % id), ("pizza", "hint_lv%d_pizza" % id),
                             ("curtain", "hint_lv%d_curtain" % id), ("peel", "hint_lv%d_peel" % id)])
    # The curtain is a flat shape: its bulb stands beside it, under the widget strip.
    next(n for n in data["children"] if n["name"] == "Hint_curtain")["position"] = [-0.1, 1.6]
    return with_widget(data, "ProgressTimingLevel13")


MAKERS = [wake_the_bear, lift_the_helicopter, pay_the_bills, cool_him_down, tidy_up]


def bound(make, id):
    def made():
        return make(id)
    made.__doc__ = make.__doc__
    return made


METER_LEVELS = [bound(make, id) for make, id in zip(MAKERS, IDS)]
