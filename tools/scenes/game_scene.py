"""The game scene, content/Scenes/Game.json: the level controller, the drag controller, the HUD (title band with the home,
replay and skip buttons in its corners, the countdown of timed levels below it), the item tray of drag levels with its
card template, the choice bar, the hint bubbles, the end effects and panels, the hint, bonus-hint, skip, time-up and
no-internet popups, the rating popup, the level-opening overlay and the loading cover. Written by shell_scenes.py with the shell scenes."""
from shell_scenes import (AD_BAND, INK, WHITE, ad_band, camera, canvas_root, colored_button, icon, image, label, no_internet_popup, node, popup_frame,
                          rate_template, rect, round_button, stretch, text)

NAVY = "#2E3A73FF"
# The middle of the subtitle strip, in reference units above the foot of the screen: just above the ad banner's band.
SUBTITLE_MID = AD_BAND + 5 + 50
# The HUD's corner buttons, and the room they leave the title between them.
HUD_BUTTON = (112, 120)
HUD_MARGIN = 24
HUD_STEP = 124
TITLE_INSET = 2 * (HUD_MARGIN + HUD_STEP + HUD_BUTTON[0] + 16)


def hud_button(name, color, sprite, slot, right, calls, extra=(), id=None, badge=None):
    x = HUD_MARGIN + HUD_BUTTON[0] / 2 + slot * HUD_STEP
    b = round_button(name, color, sprite, (-x if right else x, -110), calls, amin=(1, 1) if right else (0, 1), size=HUD_BUTTON, extra=extra, id=id)
    if badge:
        b["children"].append(icon("Badge", badge, (54, 54), (40, -40)))
    return b


def choice_bar():
    choices = []
    for i, x in enumerate((-330, 0, 330)):
        choices.append(node("Choice%d" % i, rect(pos=(x, 0), size=(260, 260)),
                            [image("UI/tray_card", kind="Sliced", raycast=True), {"type": "BTNSelectHandle", "id": "choice%d" % i, "fields": {"icon": "#choiceIcon%d" % i}},
                             {"type": "Button", "fields": {"onClick": [{"target": "#choice%d" % i, "method": "Click"}]}}],
                            [node("Icon", rect(size=(190, 190)), [image("Art/Icons/question", id="choiceIcon%d" % i)])]))
    # The shown choices sit side by side in the middle of the bar, however many the object offers.
    row = {"type": "HorizontalLayoutGroup", "fields": {"spacing": 40, "childAlignment": "MiddleCenter", "childControlWidth": False, "childControlHeight": False,
                                                       "childForceExpandWidth": False, "childForceExpandHeight": False}}
    return node("ChoiceBar", rect((0, 0), (1, 0), (0, AD_BAND + 115 + 170), (-60, 340)), [image("UI/panel", "#FFFFFFE6", kind="Sliced", raycast=True), row],
                choices, active=False, id="bar")


# The tray's cards, and the item inside each (its box is what a finger picks up).
CARD = (230, 230)
CARD_ITEM = (176, 176)


def item_tray():
    """The item tray of drag levels, on a canvas in front of the camera so that its items live in the level's world:
    a finger picks an item up with the same hit test as a scene item, and a dragged item draws above the level."""
    item = node("Item", rect(size=CARD_ITEM), [image("Art/Icons/question", id="cardIcon", preserveAspect=True),
                                               {"type": "BoxCollider2D", "fields": {"size": list(CARD_ITEM)}},
                                               {"type": "DragAble", "id": "cardItem"}])
    template = node("CardTemplate", rect(size=CARD), [image("UI/tray_card", kind="Sliced", raycast=True),
                                                      {"type": "DragObjectUI", "fields": {"dragObject": "#cardItem", "imageIcon": "#cardIcon"}}],
                    [item], active=False, id="cardTemplate")
    content = node("Content", rect(size=(0, CARD[1])),
                   [{"type": "HorizontalLayoutGroup", "fields": {"spacing": 24, "childAlignment": "MiddleCenter", "padding": {"Left": 12, "Right": 12},
                                                                 "childControlWidth": False, "childControlHeight": False,
                                                                 "childForceExpandWidth": False, "childForceExpandHeight": False}},
                    {"type": "ContentSizeFitter", "fields": {"horizontalFit": "PreferredSize"}}], id="trayContent")
    view = node("View", stretch((24, 20, 24, 20)), [image(None, "#FFFFFF00", raycast=True),
                                                    {"type": "ScrollRect", "id": "trayScroll", "fields": {"content": "#trayContentRect", "horizontal": True, "vertical": False}}],
                [content])
    content["components"][0]["id"] = "trayContentRect"
    panel = node("ItemTray", rect((0.5, 0), None, (0, 415), (900, 290)), [image("UI/panel", "#FFFFFFE0", kind="Sliced", raycast=True),
                                                                         {"type": "CanvasGroup", "id": "trayGroup"}],
                 [view], active=False, id="trayPanel")
    fields = {"popup": "#trayPanel", "contentNode": "#trayContent", "dragObjectUITemplate": "#cardTemplate", "scollRect": "#trayScroll", "canvasGroup": "#trayGroup"}
    comps = [{"type": "Canvas", "fields": {"renderMode": "ScreenSpaceCamera", "worldCamera": "#mainCam", "planeDistance": 10, "sortingOrder": 50}},
             {"type": "CanvasScaler", "fields": {"referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}},
             {"type": "GraphicRaycaster"}, {"type": "SelectHandleDag", "fields": fields}]
    return {"name": "TrayCanvas", "components": comps, "children": [panel, template]}


# The trays of found things (hidden-object mode and hidden-part finder): the same panel and place as the item tray,
# holding one slot per thing to find; five slots fit side by side, more scroll.
SLOT = (150, 150)
SLOT_ICON = (124, 124)
# The hidden-thing trays: the panel, and the inset of its scrolling view.
TRAY_SIZE = (900, 230)
TRAY_INSET = 24


def hidden_tray(name, kind, controller, slot_component, extra=()):
    """A tray of found things on a canvas in front of the camera, so that a found thing's icon flies in the level's
    own world units (from over the thing, and for objects through the middle of the scene). It is a progress widget
    of its kind: the level's set-up shows it, and its controller wakes with it."""
    key = name[0].lower() + name[1:]
    slot = node(name + "Slot", rect(size=SLOT), [image("UI/tray_card", kind="Sliced"), {"type": slot_component, "fields": {"icon": "#" + key + "SlotIcon"}}],
                [node("Icon", rect(size=SLOT_ICON), [image(None, id=key + "SlotIcon", preserveAspect=True)], active=False)],
                active=False, id=key + "Slot")
    content = node("Content", rect((0, 0.5), None, (0, 0), (0, SLOT[1]), pivot=(0, 0.5)),
                   [{"type": "HorizontalLayoutGroup", "fields": {"spacing": 18, "childAlignment": "MiddleCenter", "padding": {"Left": 12, "Right": 12},
                                                                 "childControlWidth": False, "childControlHeight": False,
                                                                 "childForceExpandWidth": False, "childForceExpandHeight": False}},
                    # At least as wide as the view, so a tray of few slots shows them centred rather than bunched at the left.
                    {"type": "LayoutElement", "fields": {"minWidth": TRAY_SIZE[0] - 2 * TRAY_INSET}},
                    {"type": "ContentSizeFitter", "fields": {"horizontalFit": "PreferredSize"}}], id=key + "Content")
    view = node("View", stretch((TRAY_INSET, 20, TRAY_INSET, 20)), [image(None, "#FFFFFF00", raycast=True),
                                                    {"type": "ScrollRect", "id": key + "Scroll", "fields": {"content": "#" + key + "ContentRect", "horizontal": True, "vertical": False}},
                                                    {"type": "ScrollToTarget", "id": key + "Glide", "fields": {"scroll": "#" + key + "Scroll", "leftOffset": 400}}],
                [content])
    content["components"][0]["id"] = key + "ContentRect"
    fields = {"hiddenPartUITemplate": "#" + key + "Slot", "content": "#" + key + "Content", "scrollToTarget": "#" + key + "Glide", "popup": "#" + key}
    panel = node(name, rect((0.5, 0), None, (0, 415), TRAY_SIZE),
                 [image("UI/panel", "#FFFFFFE0", kind="Sliced", raycast=True), {"type": "GameProgress", "id": key + "Widget", "fields": {"progresssUIType": kind}},
                  {"type": controller, "fields": fields}] + list(extra),
                 [view], active=False, id=key)
    return [panel, slot]


HIDDEN_TRAYS = (("HiddenObjectTray", "FindHiddenObject", "FindHiddenObjectController", "HiddenObjectUI", ()),
                ("HiddenPartTray", "FindHidden", "FindHiddenController", "HiddenPartUI", ({"type": "HiddenHintController"},)))


def hidden_tray_canvas():
    comps = [{"type": "Canvas", "fields": {"renderMode": "ScreenSpaceCamera", "worldCamera": "#mainCam", "planeDistance": 10, "sortingOrder": 55}},
             {"type": "CanvasScaler", "fields": {"referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}},
             {"type": "GraphicRaycaster"}]
    children = []
    for t in HIDDEN_TRAYS:
        children += hidden_tray(*t)
    return {"name": "HiddenTrayCanvas", "components": comps, "children": children}


def effects():
    win = node("FxWin", stretch(), [], [icon("Popper", "Art/Icons/party_popper", (260, 260), (-330, 600)),
                                        icon("Confetti", "Art/Icons/confetti", (260, 260), (330, 600))], active=False, id="fxWin")
    lose = node("FxLose", stretch(), [{"type": "AutoDisable", "fields": {"delay": 1.8}}], [icon("Cross", "Art/Icons/cross", (360, 360), (0, 300))],
                active=False, id="fxLose")
    return [win, lose]


# The end panels stand just below the HUD's title band: below them the MREC (300 x 250 dp, just above the banner's
# band) has its room at 540x960 and at 1080x2400.
END_PANEL = (940, 760)
END_PANEL_TOP = 230


def panel_button(name, color, sprite, x, component, method, id):
    return node(name, rect(pos=(x, -290), size=(300 if component == "BTNNextLevel" and method == "ClickNext" else 240, 150)),
                [image("UI/button_" + color, kind="Sliced", raycast=True), {"type": "Button", "fields": {"onClick": [{"target": "#" + id, "method": method}]}},
                 {"type": component, "id": id}, {"type": "BTNBase"}],
                [icon("Icon", sprite, (104, 104))])


def end_panel(name, id, control, children, anim_id, placement):
    """A dimmed end screen with an MREC below its panel; the panel opens with the shell popups' animation."""
    mrec = {"type": "ShowMREComponent", "fields": {"position": "bot", "mrec_placement": placement}}
    return node(name, stretch(), [image("UI/dim", "#000000B0", raycast=True), control, {"type": "EndGameUI"}, mrec],
                [node("Panel", rect((0.5, 1), None, (0, -END_PANEL_TOP - END_PANEL[1] / 2), END_PANEL), [image("UI/panel", kind="Sliced", raycast=True),
                                                        {"type": "Animator", "id": anim_id, "fields": {"controller": "Anim/ShellPopup"}}], children)],
                active=False, id=id)


def win_panel():
    stars = [node("StarSlot%d" % i, rect(pos=(x, y), size=(130, 130)), [image("UI/star_empty")],
                  [node("Star%d" % i, rect(size=(130, 130)), [image("UI/star_filled")], id="star%d" % i)])
             for i, (x, y) in enumerate(((-170, 270), (0, 295), (170, 270)))]
    body = stars + [
        node("WinArt", rect(pos=(0, 75), size=(240, 240)), [image("Art/Icons/trophy", id="winArt", preserveAspect=True)]),
        node("WinText", rect(pos=(0, -120), size=(840, 110)), [text("", 54, NAVY, id="winText", fit=28)]),
        panel_button("BTNReplay", "orange", "Art/Icons/replay", -300, "BTNReplay", "ClickReplay", "winReplay"),
        panel_button("BTNNextLevel", "green", "Art/Icons/next", 0, "BTNNextLevel", "ClickNext", "winNext"),
        panel_button("BTNLoadHome", "blue", "Art/Icons/home", 300, "BTNLoadHome", "ClickLoadHome", "winHome"),
    ]
    control = {"type": "WinUIControl", "fields": {"previewImg": "#winArt", "description": "#winText", "listStar": ["#star0", "#star1", "#star2"]}}
    return end_panel("WinPanel", "win", control, body, "animWin", "win_panel")


def lose_panel():
    body = [
        icon("Face", "Art/Icons/face_crying", (110, 110), (0, 300)),
        # The band of the level, square: as wide as the screen and as high.
        node("Shot", rect(pos=(0, 90), size=(280, 280)), [image("UI/dim", id="shot", preserveAspect=True)]),
        node("LoseText", rect(pos=(0, -120), size=(840, 110)), [text("", 48, NAVY, id="loseText", fit=24)]),
        panel_button("BTNReplay", "green", "Art/Icons/replay", -300, "BTNReplay", "ClickReplay", "loseReplay"),
        panel_button("BTNSkip", "orange", "Art/Icons/video", 0, "BTNNextLevel", "SkipNextLevel", "loseSkip"),
        panel_button("BTNLoadHome", "blue", "Art/Icons/home", 300, "BTNLoadHome", "ClickLoadHome", "loseHome"),
    ]
    return end_panel("LosePanel", "lose", {"type": "LoseUIControl", "fields": {"screenShotImage": "#shot", "description": "#loseText"}}, body, "animLose", "lose_panel")


def skip_popup():
    """Skipping the level for a video, through an ad button as the other video buttons."""
    frame = node("Frame", rect(size=(820, 900)), [image("UI/popup_frame", kind="Sliced", raycast=True),
                                                  {"type": "Animator", "id": "animSkip", "fields": {"controller": "Anim/ShellPopup"}}], [
        icon("TitleIcon", "Art/Icons/next", (96, 96), (0, 372)),
        icon("Icon", "Art/Icons/film", (300, 300), (0, 60)),
        video_button("Watch", (0, -260), (480, 150), "skip_level", "#skipPopup", "SkipLevelSuccess", button_id="skipWatchBtn"),
        round_button("Close", "red", "Art/Icons/cross", (-40, -40), [("#skipNode", "SetActive", {"bool": False})], amin=(1, 1), size=(120, 128), extra=[{"type": "BTNBase"}]),
    ])
    return node("SkipLevelPopup", stretch(), [{"type": "SkipLevelPopup", "id": "skipPopup"}],
                [node("Dim", stretch(), [image(None, "#10183080", raycast=True)]), frame], active=False, id="skipNode")


def countdown():
    """The countdown of timed levels, a pill below the title band: hourglass, the time left as a bar, the seconds."""
    pill = node("TimeNode", rect((0.5, 1), None, (0, -300), (440, 110)), [image("UI/panel", "#FFFFFFF0", kind="Sliced")], [
        icon("Hourglass", "Art/Objects/hourglass", (84, 84), (-162, 0)),
        node("Bar", rect(pos=(-14, 0), size=(190, 44)), [image("UI/progress_bg", kind="Sliced")],
             [node("Fill", stretch((6, 6, 6, 6)), [image("UI/progress_fill", kind="Filled", id="timeFill", fillMethod="Horizontal", fillOrigin=0, fillAmount=1)])]),
        node("Seconds", rect(pos=(148, 0), size=(116, 90)), [text("0", 60, NAVY, id="timeText", fit=30)]),
    ], active=False, id="timeNode")
    return node("Countdown", stretch(), [{"type": "RemainingTimeController", "fields": {"timeNode": "#timeNode", "timeTxt": "#timeText", "progressImg": "#timeFill"}}],
                [pill])


# The progress widgets: one per kind, hidden, in one slot below the title band and the countdown pill.
WIDGET_Y = -425
WIDGET_SIZE = (640, 110)
# Each entry: the node's name, its kind, what it shows (bar, slider, text, bar+text, hearts, none), its icon,
# and the widget component (None: a bare marker of the kind).
WIDGETS = [
    ("Thermometer", "NhietKe", "bar", "Art/Objects/candle", "GameProgressUI"),
    ("Mood", "Mood", "bar", "Art/Icons/face_thinking", "GameProgressUI"),
    ("Timing", "ProgressTimingLevel13", "slider", "Art/Objects/hourglass", "GameProgressTiming"),
    ("Thieves", "FindThief", "text", "Art/Icons/face_surprised", "GameProgresFindThief"),
    ("Overload", "Overload", "text", None, "GameProgressOverWeight"),
    ("Sleepy", "Sleepy", "text", "Art/Icons/zzz", "GameProgressSleepy"),
    ("Horizontal", "ProgressHorizontal", "bar+text", None, "GameProgressHorizontal"),
    ("Temperature", "TemperatureDown", "bar", "Art/Icons/thermometer", "GameprogressTemperature"),
    ("FindHidden", "FindHidden", "none", None, None),
    ("Swabs", "FindSwab", "text", None, "GameProgressSwab"),
    ("Smile", "Smile", "bar", "Art/Icons/face_smiling", "GameProgressUI"),
    ("Speed", "DecreaseSpeed", "text", "Art/Icons/dash", "GameProgressSpeed"),
    ("WifeBackHome", "WifeBackHome", "slider", "Art/Objects/house", "GameProgressWife"),
    ("Overweights", "Overweights", "text", None, "GameProgressOverWeight2"),
    ("Hearts", "HeartLife", "hearts", None, "GameProgressHeartLife"),
    ("FindHiddenObject", "FindHiddenObject", "none", None, None),
    ("Debt", "Debt", "text", "Art/Objects/coin", "GameProgressDebt"),
]
HEARTS = 3


def widget(name, kind, shows, sprite, component):
    """One progress widget: a pill with an optional icon at its left and a bar, a slider, a text or a row of hearts."""
    key = name[0].lower() + name[1:]
    fields = {"progresssUIType": kind}
    comps, children = [], []
    left = -WIDGET_SIZE[0] / 2 + 30
    if sprite:
        children.append(icon("Icon", sprite, (84, 84), (left + 42, 0)))
        left += 96
    body_w = WIDGET_SIZE[0] / 2 - 30 - left
    body_x = left + body_w / 2
    if shows in ("bar", "bar+text", "slider"):
        bar_w = body_w - (150 if shows == "bar+text" else 0)
        fill_id = key + "Fill"
        start = 1 if component == "GameprogressTemperature" else 0
        if shows == "slider":
            fill = node("Fill", stretch(), [image("UI/progress_fill", kind="Sliced")])
            fill["components"][0]["id"] = fill_id
            area = node("Area", stretch((6, 6, 6, 6)), [], [fill])
            children.append(node("Bar", rect(pos=(left + bar_w / 2, 0), size=(bar_w, 44)),
                                 [image("UI/progress_bg", kind="Sliced"),
                                  {"type": "Slider", "id": key + "Slider", "fields": {"fillRect": "#" + fill_id, "interactable": False, "value": 0}}],
                                 [area]))
            fields["slider"] = "#" + key + "Slider"
        else:
            children.append(node("Bar", rect(pos=(left + bar_w / 2, 0), size=(bar_w, 44)), [image("UI/progress_bg", kind="Sliced")],
                                 [node("Fill", stretch((6, 6, 6, 6)), [image("UI/progress_fill", kind="Filled", id=fill_id, fillMethod="Horizontal",
                                                                             fillOrigin=0, fillAmount=start)])]))
            fields["fillImg"] = "#" + fill_id
        if shows == "bar+text":
            children.append(node("Count", rect(pos=(left + bar_w + 75, 0), size=(140, 90)), [text("", 56, NAVY, id=key + "Text", fit=28)]))
            fields["progressTxt"] = "#" + key + "Text"
    elif shows == "text":
        children.append(node("Text", rect(pos=(body_x, 0), size=(body_w, 96)), [text("", 46, NAVY, id=key + "Text", fit=22)]))
        text_field = {"GameProgresFindThief": "findingThiefTxt", "GameProgressOverWeight": "overWeightTxt", "GameProgressOverWeight2": "overWeightTxt",
                      "GameProgressSleepy": "sleepyTxt", "GameProgressSwab": "findTxt", "GameProgressSpeed": "speedTxt", "GameProgressDebt": "debtTxt"}[component]
        fields[text_field] = "#" + key + "Text"
    elif shows == "hearts":
        ids = []
        for i in range(HEARTS):
            ids.append("heart%d" % i)
            children.append(icon("Heart%d" % i, "Art/Icons/heart", (84, 84), ((i - (HEARTS - 1) / 2) * 110, 0), id=ids[-1]))
        fields["listHeartUI"] = ["#" + h for h in ids]
    comps.append({"type": component or "GameProgress", "id": key + "Widget", "fields": fields})
    if shows == "none":
        return node(name, rect((0.5, 1), None, (0, WIDGET_Y), WIDGET_SIZE), comps, active=False, id=key)
    back = [image("UI/panel", "#FFFFFFF0", kind="Sliced")] if shows != "hearts" else []
    return node(name, rect((0.5, 1), None, (0, WIDGET_Y), WIDGET_SIZE if shows != "hearts" else (HEARTS * 110, 110)), back + comps, children,
                active=False, id=key)


def progress_widgets():
    return node("ProgressWidgets", stretch(), [], [widget(*w) for w in WIDGETS])


def widget_refs():
    return ["#" + w[0][0].lower() + w[0][1:] + "Widget" for w in WIDGETS]


def time_up_popup():
    """At 0 s: 60 s more for a video (placeholder: granted at once), or give up and lose the level. No close button:
    the player chooses one of the two."""
    give_up = node("GiveUp", rect(pos=(-250, -290), size=(230, 150)),
                   [image("UI/button_grey", kind="Sliced", raycast=True), {"type": "Button", "fields": {"onClick": [{"target": "#timeUpPopup", "method": "GiveUp"}]}},
                    {"type": "BTNBase"}], [icon("Icon", "Art/Icons/cross", (96, 96), (0, 6))])
    body = [
        icon("Hourglass", "Art/Objects/hourglass", (300, 300), (-90, 60)),
        node("Plus", rect(pos=(170, 40), size=(260, 140)), [text("+60", 100, "#3FA34DFF")]),
        give_up,
        video_button("Watch", (115, -290), (430, 150), "revive", "#timeUpPopup", "SaveMe", button_id="timeUpWatchBtn"),
    ]
    return node("PopupTimeUp", stretch(), [{"type": "PopupTimeUp", "id": "timeUpPopup"}],
                popup_frame(820, 860, "Title.lose_by_timeup", None, body, "animTimeUp"), active=False, id="timeUpNode")


def video_button(name, pos, size, location, target, method, key="UI.Watch", counter=None, active=True, button_id=None):
    """A rewarded-video button: its ad button asks the ads front for a video at its location; the video's reward
    calls the grant."""
    ads = {"type": "AdsButton", "fields": {"localtion": location, "callBackSuccessEvent": [{"target": target, "method": method}]}}
    b = colored_button(name, "green", key, size, pos, [], icon_sprite="Art/Icons/video", extra=[ads, {"type": "BTNBase"}],
                       active=active, button_id=button_id or name + "Btn")
    if counter:
        b["children"].append(node("Count", rect((1, 1), None, (-34, -26), (110, 64)), [image("UI/button_orange", kind="Sliced")],
                                  [node("Text", stretch(), [text("x2", 40, WHITE, id=counter)])]))
    return b


def hint_button(name, pos, size, hints, target, method, active=True):
    """Pays with hints from the stock: the bulb and the number it costs."""
    return node(name, rect(pos=pos, size=size), [image("UI/button_blue", kind="Sliced", raycast=True),
                                                 {"type": "Button", "id": name + "Btn", "fields": {"onClick": [{"target": target, "method": method}]}}, {"type": "BTNBase"}],
                [icon("Icon", "Art/Icons/hint", (96, 96), (-50, 6)), node("Cost", rect(pos=(50, 6), size=(90, 90)), [text(str(hints), 64, WHITE)])], active=active)


def star_cost(pos):
    return node("StarCost", rect(pos=pos, size=(180, 80)), [], [icon("Star", "UI/star_filled", (70, 70), (-40, 0)),
                                                                 node("Text", rect(pos=(40, 0), size=(90, 80)), [text("-1", 52, "#E0344AFF")])])


HELP = (230, 150)
HINT_FRAME = (900, 1060)


def help_section(name, key, y, buttons):
    return node(name, rect(pos=(0, y), size=(820, 330)), [image("UI/panel", "#FFFFFFFF", kind="Sliced")],
                [label("Label", key, rect(pos=(-90, 100), size=(580, 90)), 56, NAVY), star_cost((290, 100))] + buttons)


def hint_page(name, key, id, widget, text_id):
    """A page of the hint popup over its frame: the text, a back button to the choices and the popup's close button."""
    return node(name, rect(size=HINT_FRAME), [image("UI/popup_frame", kind="Sliced", raycast=True)], [
        label("Title", key, rect((0, 1), (1, 1), (0, -78), (-200, 110)), 66, WHITE, upper=True, fit=30),
        icon("Bulb", "Art/Icons/hint", (150, 150), (0, 300)),
        node("Text", rect(pos=(0, -30), size=(760, 460)), [text("", 60, NAVY, id=text_id, fit=26), widget]),
        round_button("Back", "blue", "Art/Icons/back", (0, -380), [("#" + id, "SetActive", {"bool": False})], size=(150, 160), extra=[{"type": "BTNBase"}]),
        round_button("Close", "red", "Art/Icons/cross", (-40, -40), [("#" + id, "SetActive", {"bool": False}), ("#hintNode", "SetActive", {"bool": False})],
                     amin=(1, 1), size=(120, 128), extra=[{"type": "BTNBase"}]),
    ], active=False, id=id)


def bonus_button():
    """Opens the bonus-hint popup; its badge shows once enough videos were watched for a free hint."""
    b = round_button("BTNBonusHint", "orange", "Art/Icons/gift", (40, -40), [], amin=(0, 1), size=(120, 128),
                     extra=[{"type": "BTNBonusHint", "fields": {"noticeNode": "#bonusBadge"}}, {"type": "OpenPopupBTN", "fields": {"popupName": "ReceiveHint"}}, {"type": "BTNBase"}])
    b["children"].append(icon("Badge", "UI/badge", (50, 50), (42, 44), active=False, id="bonusBadge"))
    return b


def hint_popup():
    """The hint popup: the next hint (prompt) for 1 hint or a video, every hint (answer) for videos, each for a star;
    free once the answer was seen. The answer section and its buttons are found by their paths."""
    prompt = help_section("Prompt", "UI.Prompt", 90, [
        hint_button("BTNShowPromptWithHint", (-260, -50), HELP, 1, "#hintPopup", "ShowPromptWithHint"),
        video_button("BTNShowPromptWithAds", (0, -50), HELP, "hint_prompt", "#hintPopup", "ShowPromptWithAdsSuccess"),
        colored_button("BTNPromptFree", "orange", "UI.Free", HELP, (260, -50), [("#hintPopup", "ShowPrompt", None)], id="promptFree", active=False, extra=[{"type": "BTNBase"}]),
    ])
    answer = help_section("Answer", "UI.Answer", -270, [
        hint_button("BTNShowAwnserWithHint", (-260, -50), HELP, 2, "#hintPopup", "ShowAnswerWithHint", active=False),
        video_button("BTNShowAwnserWithAds", (0, -50), HELP, "hint_answer", "#hintPopup", "ShowAnswerWithAdsSuccess", counter="answerCount"),
        colored_button("BTNAnswerFree", "orange", "UI.Free", HELP, (260, -50), [("#hintPopup", "ShowAnswer", None)], id="answerFree", active=False, extra=[{"type": "BTNBase"}]),
    ])
    stock = node("Stock", rect(pos=(0, 330), size=(260, 110)), [image("UI/panel", "#FFFFFFFF", kind="Sliced"), {"type": "GetHintQuantity", "fields": {"hintTxt": "#hintStock"}}],
                 [icon("Bulb", "Art/Icons/hint", (90, 90), (-60, 0)), node("Text", rect(pos=(50, 0), size=(130, 90)), [text("x0", 56, NAVY, id="hintStock")])])
    frame = node("Popup", rect(size=HINT_FRAME), [image("UI/popup_frame", kind="Sliced", raycast=True)], [
        label("Title", "UI.Hint", rect((0, 1), (1, 1), (0, -78), (-200, 110)), 66, WHITE, upper=True, fit=30),
        round_button("Close", "red", "Art/Icons/cross", (-40, -40), [("#hintNode", "SetActive", {"bool": False})], amin=(1, 1), size=(120, 128), extra=[{"type": "BTNBase"}]),
        bonus_button(), stock, prompt, answer])
    body = node("Popup", rect(size=HINT_FRAME), [{"type": "Animator", "fields": {"controller": "Anim/ShellPopup"}}], [
        frame,
        hint_page("PromptPage", "UI.Prompt", "promptPage", {"type": "GetPrompt", "fields": {"promtTxt": "#promptText"}}, "promptText"),
        hint_page("AnswerPage", "UI.Answer", "answerPage", {"type": "GetAnswer", "fields": {"answerTxt": "#answerText"}}, "answerText")])
    fields = {"popupAnswer": "#answerPage", "popupPrompt": "#promptPage", "btnAnswerFree": "#answerFree", "btnPromptFree": "#promptFree",
              "answerAdsCountTxt": "#answerCount", "listBtnBuyPrompt": ["#BTNShowPromptWithHintBtn", "#BTNShowPromptWithAdsBtn"]}
    return node("PopupShowHint", stretch(), [{"type": "PopupShowHintController", "id": "hintPopup", "fields": fields}, {"type": "HiddenAllHint"}],
                [node("Dim", stretch(), [image(None, "#10183080", raycast=True)]), body], active=False, id="hintNode")


BONUS_DOTS = 5


def receive_hint_popup():
    """Free hints for videos watched: a dot per video, claimed at a full row."""
    dots = []
    for i in range(BONUS_DOTS):
        x = (i - (BONUS_DOTS - 1) / 2) * 130
        dots.append(node("Dot%d" % i, rect(pos=(x, 40), size=(100, 100)), [image("UI/star_empty")],
                         [node("Fill", stretch(), [image("UI/star_filled")], id="bonusDot%d" % i)]))
    claim = colored_button("Claim", "green", "UI.Claim", (420, 150), (0, -290), [("#bonusPopup", "Claim", None)], extra=[{"type": "BTNBase"}], button_id="claimBtn")
    claim["children"].append(icon("Notice", "UI/badge", (56, 56), (190, 60), id="bonusNotice"))
    body = dots + [
        icon("Bulb", "Art/Icons/hint", (200, 200), (0, 250)),
        node("Description", rect(pos=(0, -120), size=(680, 160)), [text("", 46, NAVY, id="bonusDes", fit=24)]),
        label("DescriptionClaim", "UI.Claim_ready", rect(pos=(0, -120), size=(680, 160)), 46, NAVY, id="bonusDesClaim"),
        claim,
        icon("Fx", "Art/Icons/sparkles", (300, 300), (0, 250), active=False, id="bonusFx"),
    ]
    body[-1]["components"].append({"type": "AutoDisable", "fields": {"delay": 1.0}})
    fields = {"popupName": "ReceiveHint", "listCloseButton": ["#closeBonus"], "animPopup": "#animBonus",
              "listProgressNode": ["#bonusDot%d" % i for i in range(BONUS_DOTS)], "btnClaim": "#claimBtn", "fxNode": "#bonusFx", "notice": "#bonusNotice",
              "descriptTxt": "#bonusDes", "descriptTxtClaim": "#bonusDesClaim"}
    frame = popup_frame(820, 900, "UI.Bonus_hint_title", "closeBonus", body, "animBonus")
    return node("ReceiveHintPopup", stretch(), [{"type": "ReceiveHintPopup", "id": "bonusPopup", "fields": fields}, {"type": "HiddenAllHint"}], frame,
                active=False, id="bonusNode")


def bubble(name, pivot_x):
    """A speech bubble whose pivot is its tail's tip: it stands above the point it is placed on."""
    tail = node("Tail", rect((pivot_x, 0), None, (0, 66), (60, 60)), [image("UI/white", "#FFFFFFFF")])
    tail["rotation"] = [0, 0, 45]
    body = node("Body", rect((0, 0), (1, 0), (0, 60), (0, 190), pivot=(0.5, 0)), [image("UI/panel", "#FFFFFFFF", kind="Sliced")],
                [node("Text", stretch((26, 14, 26, 14)), [text("", 44, NAVY, id=name + "Text", fit=22)])])
    return node(name, rect(size=(470, 250), pivot=(pivot_x, 0)), [{"type": "HintPopup", "fields": {"hintTxt": "#" + name + "Text"}}], [tail, body],
                active=False, id=name)


def bubble_canvas():
    """The hint bubbles, on a canvas in front of the camera so that a bubble stands at a level object's world point."""
    comps = [{"type": "Canvas", "fields": {"renderMode": "ScreenSpaceCamera", "worldCamera": "#mainCam", "planeDistance": 9, "sortingOrder": 60}},
             {"type": "CanvasScaler", "fields": {"referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}},
             {"type": "FxController", "fields": {"hintTemplateRight": "#bubbleRight", "hintTemplateLeft": "#bubbleLeft"}}]
    return {"name": "HintCanvas", "components": comps, "children": [bubble("bubbleRight", 0.2), bubble("bubbleLeft", 0.8)]}


def hint_hud_button():
    """Opens the hint popup; a badge counts the hints owned while there are any."""
    b = hud_button("BTNHint", "orange", "Art/Icons/hint", 1, True, [("#hintNode", "SetActive", {"bool": True})],
                   extra=[{"type": "BTNBase", "fields": {"hasAnim": True}}, {"type": "CheckHintAvailable", "fields": {"hintNode": "#hudHintCount", "hintTxt": "#hudHintText"}}],
                   id="hudHint")
    b["children"].append(node("Count", rect(pos=(40, -40), size=(58, 58)), [image("UI/badge")],
                              [node("Text", stretch(), [text("0", 36, WHITE, id="hudHintText", fit=20)])], id="hudHintCount"))
    return b


def hud():
    return [
        node("TitleBand", rect((0, 1), (1, 1), (0, -110), (0, 220)), [image("UI/dim", "#2E3A7380")]),
        node("Title", rect((0, 1), (1, 1), (0, -110), (-TITLE_INSET, 170)), [text("", 70, WHITE, id="title", overflow="Overflow")]),
        hud_button("BTNBackHome", "blue", "Art/Icons/home", 0, False, [], extra=[{"type": "BTNBase"}, {"type": "BTNBackHome"}]),
        hud_button("BTNReplay", "green", "Art/Icons/replay", 1, False, [("#hudReplay", "ClickReplay", None)], extra=[{"type": "BTNBase"}, {"type": "BTNReplay", "id": "hudReplay"}]),
        hud_button("BTNSkip", "orange", "Art/Icons/next", 0, True, [("#skipNode", "SetActive", {"bool": True})], extra=[{"type": "BTNBase", "fields": {"hasAnim": True}}], badge="Art/Icons/video"),
        hint_hud_button(),
    ]


def subtitles():
    """The voice player and its subtitle strip: along the foot of the screen just above the ad banner's band, below the
    open choice bar and the tray, and under the end panels and popups."""
    box = node("VoiceBox", rect((0, 0), (1, 0), (0, SUBTITLE_MID), (-40, 100)), [image("UI/toast_pill", kind="Sliced")],
               [node("VoiceText", stretch((36, 8, 36, 10)), [text("", 40, WHITE, id="voiceText", fit=20)])], active=False, id="voiceBox")
    box["components"][0]["id"] = "voiceBoxRect"
    return node("Voice", stretch(), [{"type": "AudioSource", "id": "voiceSource", "fields": {"playOnAwake": False}},
                                     {"type": "VoiceController", "fields": {"voiceNode": "#voiceBoxRect", "voiceTxt": "#voiceText", "audioSouce": "#voiceSource"}}],
                [box])


def loading_open():
    return node("LoadingOpen", stretch(), [image("UI/dim", "#FFFFFF00"), {"type": "AutoDisable", "fields": {"delay": 0.8}}],
                [icon("Sparkles", "Art/Icons/sparkles", (420, 420))], active=False, id="opening")


def loading_cover():
    return node("LoadingCover", stretch(), [image("UI/dim", "#8CCBF5FF", raycast=True), {"type": "LoadingCache", "fields": {"levelIcon": "#coverIcon"}},
                                            {"type": "AutoDisable", "fields": {"delay": 0.5}}],
                [node("LevelIcon", rect(pos=(0, 120), size=(360, 360)), [image("Art/Icons/star", id="coverIcon", preserveAspect=True)]),
                 label("Loading", "UI.Loading", rect(pos=(0, -200), size=(800, 120)), 90, WHITE)], active=False, id="cover")


# The camera's borders: dark panels just outside a registered background, behind everything a level draws, so a
# screen wider than the scene shows a frame beside it rather than an empty sky. Until a background registers they
# wait far outside the view.
BORDER_SIDE, BORDER_CAP = (20, 40), (40, 20)
BORDERS = (("LeftBorder", (-30, 0), BORDER_SIDE), ("RightBorder", (30, 0), BORDER_SIDE),
           ("TopBorder", (0, 30), BORDER_CAP), ("BotBorder", (0, -30), BORDER_CAP))
# The vertical limit frames (invisible). The bottom of both is where the subtitle strip's middle sits at the foot
# of the screen, since the camera puts the subtitle at the scene's bottom edge; the first reaches the top of the
# view, the second stops under the title band.
SUBTITLE_Y = -5 + SUBTITLE_MID / 192
LIMIT_FRAMES = (("LimitFrame0", (SUBTITLE_Y + 5) / 2, 5 - SUBTITLE_Y), ("LimitFrame1", (SUBTITLE_Y + 3.85) / 2, 3.85 - SUBTITLE_Y))


def world_panel(name, pos, size, color, order, id):
    return {"name": name, "position": list(pos), "id": id,
            "components": [{"type": "SpriteRenderer", "fields": {"sprite": "UI/white", "drawMode": "Sliced", "size": list(size),
                                                                 "color": color, "sortingOrder": order}}]}


def camera_frames():
    borders = [world_panel(n, p, size, "#3A4466FF", -50, n[0].lower() + n[1:]) for n, p, size in BORDERS]
    frames = [world_panel(n, (0, y), (1, h), "#FFFFFF00", -100, n[0].lower() + n[1:]) for n, y, h in LIMIT_FRAMES]
    return borders + frames


def camera_fields():
    """The level camera: a drag pans the scene with the finger; its borders and limit frames are the objects above."""
    f = {"cam": "#mainCam", "dragSpeed": 1.0}
    for field, (name, _, _) in zip(("leftBorderNode", "rightBorderNode", "topBorderNode", "botBorderNode"), BORDERS):
        f[field] = "#" + name[0].lower() + name[1:]
    f["limitBackGround0"] = "#limitFrame0"
    f["limitBackGround1"] = "#limitFrame1"
    return f


def game():
    rating = rate_template()
    rating["name"] = "PopupRating"
    popups = node("Popups", stretch(), [{"type": "PopupController"}], [no_internet_popup(), receive_hint_popup()])
    hud_fields = {"winNode": "#win", "loseNode": "#lose", "fXWinNode": "#fxWin", "fxLoseNode": "#fxLose", "levelTitleTxt": "#title",
                  "loadingOpen": "#opening", "loadingCache": "#cover", "timeUpUI": "#timeUpNode",
                  "listGameProgressUI": widget_refs() + ["#" + t[0][0].lower() + t[0][1:] + "Widget" for t in HIDDEN_TRAYS], "listPopupHint": ["#skipNode", "#timeUpNode", "#hintNode", "#bonusNode", "#noInternetNode"],
                  "listHiddenPopupWhenEndGame": ["#bar", "#skipNode", "#timeUpNode", "#hintNode", "#bonusNode"], "popupRating": "#rateTemplate"}
    popups["children"][0]["id"] = "noInternetNode"
    canvas = canvas_root("Canvas", [{"type": "GameUIPindleController", "fields": hud_fields},
                                    {"type": "SelectHandlePindleChoise", "fields": {"listBtnSelectHandle": ["#choice0", "#choice1", "#choice2"], "selectHandleNode": "#bar"}}],
                         [ad_band()] + hud() + [countdown(), progress_widgets(), subtitles(), choice_bar()] + effects() + [win_panel(), lose_panel(), skip_popup(), time_up_popup(), hint_popup(), popups, rating, loading_open(), loading_cover()])
    cam = camera("#BFE6FFFF")
    cam["components"][0]["id"] = "mainCam"
    cam["components"].append({"type": "GameCameraController", "fields": camera_fields()})
    return {"roots": [cam] + camera_frames() + [{"name": "EventSystem", "components": [{"type": "EventSystem"}]},
                      {"name": "GameController", "components": [{"type": "GameController"}, {"type": "LevelPindleController"}, {"type": "TimeManager"}, {"type": "PoolController"},
                                                                {"type": "DragObjectController"}]},
                      {"name": "LevelController", "components": [{"type": "LevelController", "fields": {"isLoadResource": True}}]},
                      item_tray(), hidden_tray_canvas(), bubble_canvas(), canvas]}
