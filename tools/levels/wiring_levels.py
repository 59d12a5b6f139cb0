"""Levels wired with the step wiring components (a branch on which step started first, an automatic check over
several steps, the scene colour, a frozen moment) and the timed levels, which run the countdown. Imported by
levels.py, which writes them with the others.

Timed levels show the countdown below the title band, over the middle of the top of the view (|x| < 1.3,
y > 3.0): nothing is placed there."""
from levels import (ART, GRASS, SKY, art, bob, box, call, chooser, comp, crouched, double_tap, hide, hop, level, obj, off,
                    panel, play, pop_in, rect, room, show, sprite, standing, step, swipe, tap, tween, wiggle, with_comps)

FIRST_ID = 20
NIGHT = "#2E3A73FF"


def timed(data, seconds):
    data["components"][0]["fields"].update({"hasTimer": True, "totalTime": seconds})
    return data


def refuse(id):
    """A prop that only shakes its head: the move does nothing here."""
    return [wiggle(id, on_tap=False), tap(call(id, "Refuse"), once=False)]


def walk_in_the_rain(id):
    """Order, read by a branch: the door asks whether the umbrella was taken first. Straight out, she is soaked;
    with the umbrella open, she walks out dry."""
    girl = (-1.2, standing(2.5, -2.4))
    return level(id, room() + [
        art("Window", "Art/Objects/window", (-1.2, 2.0), 1.5, hit=1.4),
        obj("RainOutside", (-1.2, 2.0), [], [
            art("Drop" + str(i), "Art/Nature/water_drop", (x, 0.3), 0.3, order=3,
                comps=[tween("LocalMove", (0, -0.6, 0), 0.4, loops=-1, relative=True, auto=True, delay=i * 0.13)])
            for i, x in enumerate([-0.35, 0.05, 0.4])]),
        rect("Doorway", (1.4, -0.45), (1.3, 2.5), "#3B2A20FF"),
        art("Rain", "Art/Nature/rain", (1.4, 0.1), 1.1, order=1),
        obj("Door", (1.4, -0.45), [
            sprite("Art/Objects/door", 4), box(0.55), tap(call("doorBranch", "Check")),
            comp("BrachStep", {"stepHandleToCheck": "#umbrella", "stepHandleCheckTrue": "#outDry", "stepHandleCheckFalse": "#outWet"},
                 "doorBranch"),
            tween("Scale", (2.6 / ART * 0.15, 2.6 / ART, 1), 0.5, id="doorSwing", ease="InOutQuad"),
            tween("Move", (0.85, -0.45, 0), 0.5, id="doorSlide", ease="InOutQuad")], scale=2.6 / ART),
        obj("Girl", girl, [
            sprite("Art/People/woman_standing", 10), box(0.55), wiggle(),
            tween("Move", (1.4, girl[1], 0), 0.9, id="girlOut", delay=0.4, ease="InOutQuad"),
            hop("girlHop", times=3),
            step("outDry", "IncreaseProgress", 1.6, last=True, start=[play("doorSwing"), play("doorSlide"), play("girlOut"),
                                                                     play("girlHop"), show("happy")]),
            step("outWet", "Lose", 1.6, reason="lose_lv%d_wet" % id, start=[play("doorSwing"), play("doorSlide"), play("girlOut"),
                                                                            show("soaked")])],
            [obj("Opened", (0.8, 2.6), [sprite("Art/Objects/umbrella", 11), pop_in()], scale=0.6, id="opened", active=False)],
            scale=2.5 / ART),
        obj("Soaked", (1.4, 0.9), [], [
            art("Drip" + str(i), "Art/Nature/water_drop", (x, 0), 0.3, order=12,
                comps=[pop_in(1.3), tween("LocalMove", (0, -0.6, 0), 0.3, loops=-1, relative=True, auto=True, delay=1.3 + i * 0.1)])
            for i, x in enumerate([-0.35, 0.0, 0.35])], id="soaked", active=False),
        art("Happy", "Art/Icons/notes", (0.6, 1.4), 0.7, order=12, active=False, id="happy", comps=[pop_in(0.6), bob()]),
        rect("Stand", (-0.05, -2.05), (0.5, 0.12), "#7A5A3AFF", order=2),
        obj("Umbrella", (-0.05, standing(1.3, -2.0)), [
            sprite("Art/Objects/umbrella", 5, id="umbrellaR"), box(0.9, "umbrellaC"), tap(call("umbrella", "InvokeHandle")),
            tween("Move", (girl[0] + 0.7, girl[1] + 0.6, 0), 0.5, id="umbrellaGo", ease="InOutQuad"),
            step("umbrella", "None", 0.7, start=[off("umbrellaC"), play("umbrellaGo")], done=[off("umbrellaR"), show("opened")])],
            scale=1.3 / ART),
        art("Boots", "Art/Objects/bucket", (-0.5, standing(0.6, -2.6)), 0.6, order=4, hit=0.8),
    ], [("umbrella", "hint_lv%d_umbrella" % id), ("outDry", "hint_lv%d_door" % id)])


def sleep_baby(id):
    """Several steps, one check: the lamp, the television and the ringing phone must all be quiet; when the last
    goes off, the baby falls asleep. The drum wakes the whole street."""
    return level(id, room(wall="#D9E4F2FF", floor="#A98B72FF") + [
        art("Window", "Art/Objects/window", (-1.3, 2.3), 1.2, hit=1.1),
        art("Crib", "Art/Objects/bed", (-0.9, -1.9), 2.4, order=3),
        art("Baby", "Art/People/baby", (-0.9, -1.1), 1.3, order=5, hit=1.1, comps=refuse("babyW")),
        art("Crying", "Art/Icons/face_crying", (-0.1, -0.2), 0.6, order=16, id="crying", comps=[bob(0.08, 0.3)]),
        art("Sleeping", "Art/Icons/zzz", (-0.1, -0.2), 0.7, order=16, id="asleep", active=False, comps=[pop_in(), bob()]),
        comp_node("Quiet", "CheckCompleteLevelAuto", {"listStepListen": ["#lamp", "#tv", "#phone"],
                                                      "callBackEvent": [call("sleep", "InvokeHandle")]}),
        obj("Sleep", (0, 0), [step("sleep", "IncreaseProgress", 1.2, last=True, start=[hide("crying"), show("asleep")])]),
        rect("Dark", (0, 0), (7, 11), "#0A103060", order=15, id="dark", active=False),
        rect("Shelf", (1.2, 0.55), (1.6, 0.14), "#9B6B43FF", order=2),
        obj("Lamp", (0.7, standing(1.0, 0.62)), [
            sprite("Art/Objects/lamp", 4), box(0.9, "lampC"), tap(call("lamp", "InvokeHandle")),
            step("lamp", "None", 0.4, start=[off("lampC"), hide("lampGlow"), show("dark")])], scale=1.0 / ART),
        art("Glow", "Art/Icons/sparkles", (0.7, 1.9), 0.6, order=6, id="lampGlow", comps=[bob()]),
        obj("Phone", (1.7, standing(0.55, 0.62)), [
            sprite("Art/Objects/phone", 4), box(0.9, "phoneC"), tap(call("phone", "InvokeHandle")),
            tween("LocalRotate", (0, 0, 10), 0.08, loops=-1, yoyo=True, auto=True, id="ringing"),
            step("phone", "None", 0.4, start=[off("phoneC"), call("ringing", "Pause"), hide("ring")])], scale=0.55 / ART),
        art("Ring", "Art/Icons/notes", (1.7, 1.5), 0.5, order=6, id="ring", comps=[bob(0.06, 0.2)]),
        obj("TV", (1.3, standing(1.3, -2.4)), [
            sprite("Art/Objects/tv", 4), box(0.9, "tvC"), tap(call("tv", "InvokeHandle")),
            step("tv", "None", 0.4, start=[off("tvC"), hide("tvNoise")])], scale=1.3 / ART),
        art("Noise", "Art/Icons/speaker_high", (1.9, -0.9), 0.5, order=6, id="tvNoise", comps=[bob(0.05, 0.3)]),
        art("Drum", "Art/Objects/drum", (0.35, standing(0.7, -3.3)), 0.7, order=6, hit=0.9,
            comps=[tap(call("drum", "InvokeHandle")),
                   step("drum", "Lose", 1.2, reason="lose_lv%d_drum" % id, start=[show("loud")])]),
        art("Loud", "Art/Icons/collision", (0.35, -2.0), 1.2, order=12, active=False, id="loud", comps=[pop_in()]),
    ], [("lamp", "hint_lv%d_quiet" % id), ("tv", "hint_lv%d_quiet" % id), ("phone", "hint_lv%d_quiet" % id)])


def comp_node(name, kind, fields, id=None):
    """An object that only carries one component."""
    return obj(name, (0, 0), [comp(kind, fields, id)])


def show_the_stars(id):
    """The scene colour: sent down behind the hill, the sun takes the day with it. The sky turns to night and the
    pond follows a moment later; the moon and the stars come out. The lamp keeps it too bright."""
    return level(id, [
        obj("Day", (0, 0), [comp("ChangeGameColor", {"color": SKY})]),
        obj("Sky", (0, 2.55), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [7, 6.1], "color": SKY,
                                                       "sortingOrder": 0}), comp("ReceiveGameColor", {})]),
        obj("Sun", (1.3, 1.6), [sprite("Art/Nature/sun", 1), box(0.8, "sunC"), wiggle(),
                                swipe(down=[call("sunset", "InvokeHandle")]),
                                tween("Move", (1.3, -0.5, 0), 1.0, id="sunDown", ease="InQuad"),
                                tween("Scale", (0, 0, 1), 0.4, id="sunGone", delay=0.8)], scale=1.3 / ART),
        with_comps(panel("Hill", (0, -2.95), (7, 4.9), GRASS, order=0), tween("Color", "#4C7A52FF", 0.8, id="hillDusk")),
        obj("Pond", (1.2, -2.7), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.8, 0.6], "color": SKY,
                                                          "sortingOrder": 1}), comp("ReceiveGameColor", {"delay": 0.5})]),
        art("House", "Art/Objects/house", (-1.45, standing(1.5, -1.2)), 1.5, order=3, hit=1.3),
        art("Tree", "Art/Nature/tree", (1.5, standing(1.6, -0.9)), 1.6, order=1, hit=1.3),
        art("Girl", "Art/People/woman_standing", (-0.6, standing(2.3, -3.0)), 2.3, order=10, hit=1.1, comps=[hop("girlHop", times=3), wiggle()]),
        obj("Lamp", (-1.55, standing(1.0, -2.7)), [
            sprite("Art/Objects/light_bulb", 5), box(0.9), tap(call("lamp", "InvokeHandle")),
            step("lamp", "Lose", 1.2, reason="lose_lv%d_lamp" % id, start=[show("glare")])], scale=1.0 / ART),
        art("Glare", "Art/Icons/sparkles", (-1.55, -1.6), 1.6, order=12, active=False, id="glare", comps=[pop_in()]),
        obj("Night", (0, 0), [comp("ChangeGameColor", {"color": NIGHT})], id="night", active=False),
        art("Moon", "Art/Nature/moon", (-1.5, 2.6), 0.9, order=1, active=False, id="moon", comps=[pop_in(0.6)]),
        obj("Stars", (0, 0), [], [art("Star" + str(i), "Art/Icons/star", p, 0.35, order=1, comps=[pop_in(0.8 + 0.15 * i)])
                                  for i, p in enumerate([(-0.5, 3.0), (0.5, 2.4), (1.7, 3.0), (-0.2, 1.6), (0.6, 1.1)])],
            id="stars", active=False),
        obj("Wish", (0, 0), [step("sunset", "IncreaseProgress", 2.2, last=True,
                                  start=[off("sunC"), play("sunDown"), play("sunGone"), play("hillDusk"), show("night"), show("moon"), show("stars"), play("girlHop")])]),
    ], [("sunset", "hint_lv%d_sun" % id)])


def photo_of_the_bird(id):
    """A frozen moment: the bird is too quick, a photo of it is a blur. The hourglass stops time (the bird hangs in
    the air); the photo taken then is sharp, and time runs again."""
    return level(id, room(wall=SKY, floor=GRASS) + [
        art("Tree", "Art/Nature/tree", (-1.35, standing(1.9, -1.6)), 1.9, order=1, hit=1.6),
        obj("Flight", (0, 2.1), [tween("LocalMove", (2.6, 0.5, 0), 0.45, loops=-1, yoyo=True, auto=True, relative=True, ease="InOutSine")], [
            art("Bird", "Art/Animals/bird", (-1.3, 0), 0.9, order=6, hit=0.9)]),
        art("Boy", "Art/People/person_standing", (0.6, standing(2.4, -2.6)), 2.4, order=10, hit=1.1, comps=[hop("boyHop", times=3), wiggle()]),
        obj("Camera", (1.8, standing(0.7, -2.7)), [
            sprite("Art/Objects/phone", 11), box(0.9), tap(call("blurry", "InvokeHandle")),
            step("blurry", "Lose", 1.2, reason="lose_lv%d_blurry" % id, start=[show("blur")])], scale=0.7 / ART, id="camera"),
        obj("CameraReady", (1.8, standing(0.7, -2.7)), [
            sprite("Art/Objects/phone", 11), box(0.9), tap(call("photo", "InvokeHandle")),
            step("photo", "IncreaseProgress", 1.6, last=True, start=[hide("freeze"), show("flash"), show("picture"), play("boyHop")])],
            scale=0.7 / ART, id="cameraReady", active=False),
        comp_node("Swap", "ToggleActiveObjects", {"listObjectOne": ["#camera"], "listObjectTwo": ["#cameraReady", "#freeze"]}, "swap"),
        obj("Hourglass", (-0.6, standing(0.8, -2.7)), [
            sprite("Art/Objects/hourglass", 5), box(0.9, "hourglassC"),
            tap(call("hourglassC", "SetEnabled", False), call("swap", "Change"))], scale=0.8 / ART),
        obj("Freeze", (0, 0), [comp("StopWhenEnable", {})], [
            rect("Frost", (0, 0), (7, 11), "#BFE6FF55", order=15),
            art("Snow1", "Art/Nature/snowflake", (-1.9, 3.0), 0.5, order=16),
            art("Snow2", "Art/Nature/snowflake", (2.0, -0.3), 0.4, order=16)], id="freeze", active=False),
        obj("Blur", (-0.3, 0.4), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.6, 1.3],
                                                          "color": "#FFFFFFFF", "sortingOrder": 17}), pop_in(0.3)],
            [art("Smudge", "Art/Animals/bird", (0.15, 0.05), 1.0, order=18, color="#FFFFFF50"),
             art("Streak", "Art/Icons/dash", (-0.3, 0.05), 0.9, order=19)], id="blur", active=False),
        art("Flash", "Art/Icons/sparkles", (1.8, -1.3), 1.0, order=12, active=False, id="flash", comps=[pop_in()]),
        obj("Picture", (-0.3, 0.4), [comp("SpriteRenderer", {"sprite": "UI/panel", "drawMode": "Sliced", "size": [1.6, 1.3],
                                                             "color": "#FFFFFFFF", "sortingOrder": 17}), pop_in(0.3)],
            [art("Shot", "Art/Animals/bird", (0, 0.05), 1.0, order=18)], id="picture", active=False),
    ], [("photo", "hint_lv%d_hourglass" % id)])


def found_slots(count, icon, y=-3.35):
    """A row of greyed slots at the bottom; `found<i>` lights one."""
    nodes = []
    for i in range(count):
        x = (i - (count - 1) / 2) * 0.8
        nodes.append(art("Slot" + str(i), icon, (x, y), 0.5, order=20, color="#FFFFFF55"))
        nodes.append(art("Found" + str(i), icon, (x, y), 0.5, order=21, id="found" + str(i), active=False, comps=[pop_in()]))
    return nodes


def find_coins(id):
    """Timed, hidden things: four coins, under the rock, behind the cloud, in the bucket and on the roof of the
    doghouse. The sun is not a coin."""
    coins = []
    for i, (pos, active) in enumerate([((1.4, -2.5), False), ((-1.3, 1.9), False), ((0.25, -2.75), False), ((-1.55, -0.1), True)]):
        n = i + 1
        coins.append(obj("Coin%d" % n, pos, [
            sprite("Art/Objects/coin", 6 if n != 2 else 2, id="coin%dR" % n), box(0.8 / 0.45, "coin%dC" % n),
            tap(call("coin%d" % n, "InvokeHandle")),
            step("coin%d" % n, "IncreaseProgress", 0.4, start=[show("found%d" % i), off("coin%dR" % n), off("coin%dC" % n)])],
            scale=0.45 / ART, id="coinNode%d" % n, active=active))
    return timed(level(id, room(wall=SKY, floor=GRASS) + [
        art("Sun", "Art/Nature/sun", (1.6, 2.4), 1.0, order=1, hit=1.0, comps=refuse("sunW")),
        obj("Cloud", (-1.3, 1.9), [sprite("Art/Nature/cloud", 3), box(0.85, "cloudC"), wiggle(),
                                   swipe(left=[call("cloud", "InvokeHandle")], right=[call("cloud", "InvokeHandle")]),
                                   tween("Move", (-4.5, 2.2, 0), 0.7, id="cloudAway", ease="InQuad"),
                                   step("cloud", "None", 0.5, start=[off("cloudC"), play("cloudAway"), show("coinNode2")])],
            scale=1.7 / ART),
        art("Doghouse", "Art/Objects/house", (-1.55, standing(1.6, -1.9)), 1.6, order=3, hit=1.3),
        art("Dog", "Art/Animals/dog", (-0.3, standing(1.2, -2.1)), 1.2, order=8, hit=1.0, comps=[wiggle()]),
        art("Rock", "Art/Nature/rock", (1.4, -2.45), 1.0, order=7, hit=0.9, cid="rockC",
            comps=[tap(call("rock", "InvokeHandle")), tween("Move", (2.1, -2.45, 0), 0.5, id="rockRoll", ease="OutQuad"),
                   step("rock", "None", 0.5, start=[off("rockC"), play("rockRoll"), show("coinNode1")])]),
        art("Bucket", "Art/Objects/bucket", (0.6, standing(0.9, -2.7)), 0.9, order=7, hit=0.95, cid="bucketC",
            comps=[tap(call("bucket", "InvokeHandle")), tween("LocalRotate", (0, 0, 100), 0.4, id="bucketTip"),
                   step("bucket", "None", 0.5, start=[off("bucketC"), play("bucketTip"), show("coinNode3")])]),
    ] + coins + found_slots(4, "Art/Objects/coin"), [
        ("coin4", "hint_lv%d_roof" % id), ("coin1", "hint_lv%d_rock" % id), ("coin2", "hint_lv%d_cloud" % id),
        ("coin3", "hint_lv%d_bucket" % id)]), 90)


def feed_the_animals(id):
    """Timed, the choice bar three times: each animal has its own food (bone for the dog, fish for the cat, carrot
    for the rabbit); the wrong food upsets it."""
    animals = [("Dog", "Art/Animals/dog", -1.6, "Art/Food/bone", "Art/Food/cake", "cake"),
               ("Cat", "Art/Animals/cat", 0.0, "Art/Animals/fish", "Art/Food/carrot", "carrot"),
               ("Rabbit", "Art/Animals/rabbit", 1.6, "Art/Food/carrot", "Art/Food/bone", "bone")]
    nodes = room(wall=SKY, floor=GRASS)
    for name, path, x, right, wrong, wrong_name in animals:
        low = name.lower()
        nodes.append(obj(name, (x, standing(1.3, -1.9)), [
            sprite(path, 10, flip=name == "Dog"), box(0.9), chooser(fx=low + "Fx"), hop(low + "Hop")], scale=1.3 / ART))
        steps = [step(low + "Fed", "IncreaseProgress", 0.9, icon=right, start=[play(low + "Hop"), show(low + "Heart")]),
                 step(low + "Wrong", "Lose", 1.2, icon=wrong, reason="lose_lv%d_%s" % (id, wrong_name), start=[show(low + "Angry")])]
        # The right food is not always the first choice.
        nodes[-1]["components"].extend(reversed(steps) if name == "Cat" else steps)
        nodes.append(art(name + "Fx", "Art/Icons/sparkles", (x, 0.1), 0.7, order=6, active=False, id=low + "Fx", comps=[bob()]))
        nodes.append(art(name + "Heart", "Art/Icons/heart", (x, 0.3), 0.6, order=12, active=False, id=low + "Heart", comps=[pop_in(), bob()]))
        nodes.append(art(name + "Angry", "Art/Icons/face_angry", (x, 0.3), 0.7, order=12, active=False, id=low + "Angry", comps=[pop_in()]))
    nodes.append(art("Barn", "Art/Objects/house", (0.0, standing(1.5, -0.75)), 1.5, order=1, hit=1.2))
    return timed(level(id, nodes, [("dogFed", "hint_lv%d_dog" % id), ("catFed", "hint_lv%d_cat" % id),
                                   ("rabbitFed", "hint_lv%d_rabbit" % id)]), 90)


def wake_the_family(id):
    """Timed, three sleepers and three ways: dad wakes to two knocks on the bed, the cat to the smell of an open
    can, the one dozing in the chair to the sun once the curtain is pulled. The alarm clock is broken."""
    grandpa = (1.45, standing(2.1, -2.35))
    return timed(level(id, room() + [
        art("Window", "Art/Objects/window", (1.4, 1.9), 1.4, order=1),
        art("Sunbeam", "Art/Nature/sun", (1.4, 1.9), 0.8, order=2),
        obj("Curtain", (1.4, 1.9), [comp("SpriteRenderer", {"sprite": "UI/white", "drawMode": "Sliced", "size": [1.5, 1.6],
                                                            "color": "#C0504DFF", "sortingOrder": 3}),
                                    box(1.3 / ART), wiggle(),
                                    swipe(left=[call("grandpa", "InvokeHandle")], right=[call("grandpa", "InvokeHandle")]),
                                    tween("LocalMove", (1.3, 0, 0), 0.5, id="curtainOpen", relative=True, ease="OutQuad")]),
        rect("Rod", (1.4, 2.8), (1.7, 0.1), "#6B4A2FFF", order=4),
        art("AlarmClock", "Art/Objects/alarm_clock", (-0.1, 1.2), 0.8, order=3, hit=0.9, comps=refuse("clockW")),
        art("Chair", "Art/Objects/chair", (1.45, standing(1.6, -2.5)), 1.6, order=9),
        crouched(art("Brother", "Art/People/person_standing", grandpa, 2.1, order=10, hit=1.1, id="grandpaN",
                     comps=[tween("Scale", (2.1 / ART, 2.1 / ART, 1), 0.4, id="grandpaUp"), wiggle()]), 0.75),
        art("ZzzGrandpa", "Art/Icons/zzz", (1.9, 0.6), 0.5, order=12, id="zzz3", comps=[bob()]),
        obj("WakeGrandpa", (0, 0), [step("grandpa", "IncreaseProgress", 1.0, start=[play("curtainOpen"), hide("zzz3"), play("grandpaUp")])]),
        art("Bed", "Art/People/person_in_bed", (-0.95, -1.35), 2.6, order=4, hit=1.9, id="sleeper",
            comps=[wiggle(), double_tap(call("dad", "InvokeHandle"))]),
        # Not on the bed: the step hides the bed it would wait on.
        obj("WakeDad", (0, 0), [step("dad", "IncreaseProgress", 1.0, start=[hide("sleeper"), show("emptyBed"), show("dadUp"), hide("zzz1")])]),
        art("ZzzDad", "Art/Icons/zzz", (-1.4, 0.0), 0.6, order=12, id="zzz1", comps=[bob()]),
        art("EmptyBed", "Art/Objects/bed", (-0.95, -1.55), 2.4, order=4, active=False, id="emptyBed"),
        art("Dad", "Art/People/man_standing", (-0.2, standing(2.3, -2.4)), 2.3, order=11, active=False, id="dadUp",
            comps=[pop_in(), hop("dadHop", auto=True)]),
        crouched(art("Cat", "Art/Animals/cat", (0.5, standing(1.0, -2.8) - 0.1), 1.0, order=9, hit=0.9, id="catN",
                     comps=[hop("catHop", 0.4, 2), wiggle()]), 0.8),
        art("ZzzCat", "Art/Icons/zzz", (0.8, -1.8), 0.45, order=12, id="zzz2", comps=[bob()]),
        art("Can", "Art/Food/canned_food", (-1.9, standing(0.6, -2.8)), 0.6, order=8, hit=0.9, cid="canC",
            comps=[tap(call("cat", "InvokeHandle")),
                   step("cat", "IncreaseProgress", 1.0, start=[off("canC"), show("smell"), hide("zzz2"), play("catHop")])]),
        art("Smell", "Art/Icons/dash", (-1.2, -2.2), 0.6, order=6, active=False, id="smell", rot=180,
            comps=[pop_in(), bob(0.1, 0.4), tween("Fade", 0.0, 0.4, auto=True, delay=1.0)]),
    ], [("dad", "hint_lv%d_dad" % id), ("cat", "hint_lv%d_cat" % id), ("grandpa", "hint_lv%d_curtain" % id)]), 90)


MAKERS = [walk_in_the_rain, sleep_baby, show_the_stars, photo_of_the_bird, find_coins, feed_the_animals, wake_the_family]


def bound(make, id):
    def made():
        return make(id)
    made.__doc__ = make.__doc__
    return made


WIRING_LEVELS = [bound(make, FIRST_ID + i) for i, make in enumerate(MAKERS)]
