"""The game scene, content/Scenes/Game.json: the level controller, the drag controller, the HUD (title band with the home,
replay and skip buttons in its corners, the countdown of timed levels below it), the item tray of drag levels with its
card template, the choice bar, the end effects and panels, the skip, time-up and no-internet popups, the rating popup,
the level-opening overlay and the loading cover. Written by shell_scenes.py with the shell scenes."""
from shell_scenes import (INK, WHITE, camera, canvas_root, colored_button, icon, image, label, no_internet_popup, node, popup_frame,
                          rate_template, rect, round_button, stretch, text)

NAVY = "#2E3A73FF"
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
    return node("ChoiceBar", rect((0, 0), (1, 0), (0, 260), (-60, 340)), [image("UI/panel", "#FFFFFFE6", kind="Sliced", raycast=True)], choices, active=False, id="bar")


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


def effects():
    win = node("FxWin", stretch(), [], [icon("Popper", "Art/Icons/party_popper", (260, 260), (-330, 600)),
                                        icon("Confetti", "Art/Icons/confetti", (260, 260), (330, 600))], active=False, id="fxWin")
    lose = node("FxLose", stretch(), [{"type": "AutoDisable", "fields": {"delay": 1.8}}], [icon("Cross", "Art/Icons/cross", (360, 360), (0, 300))],
                active=False, id="fxLose")
    return [win, lose]


def panel_button(name, color, sprite, x, component, method, id):
    return node(name, rect(pos=(x, -560), size=(300 if component == "BTNNextLevel" and method == "ClickNext" else 240, 200)),
                [image("UI/button_" + color, kind="Sliced", raycast=True), {"type": "Button", "fields": {"onClick": [{"target": "#" + id, "method": method}]}},
                 {"type": component, "id": id}, {"type": "BTNBase"}],
                [icon("Icon", sprite, (124, 124))])


def end_panel(name, id, control, children, anim_id):
    """A dimmed end screen; its panel opens with the shell popups' animation."""
    return node(name, stretch(), [image("UI/dim", "#000000B0", raycast=True), control, {"type": "EndGameUI"}],
                [node("Panel", rect(size=(940, 1340)), [image("UI/panel", kind="Sliced", raycast=True),
                                                        {"type": "Animator", "id": anim_id, "fields": {"controller": "Anim/ShellPopup"}}], children)],
                active=False, id=id)


def win_panel():
    stars = [node("StarSlot%d" % i, rect(pos=(x, y), size=(200, 200)), [image("UI/star_empty")],
                  [node("Star%d" % i, rect(size=(200, 200)), [image("UI/star_filled")], id="star%d" % i)])
             for i, (x, y) in enumerate(((-230, 430), (0, 470), (230, 430)))]
    body = stars + [
        node("WinArt", rect(pos=(0, 40), size=(520, 520)), [image("Art/Icons/trophy", id="winArt", preserveAspect=True)]),
        node("WinText", rect(pos=(0, -300), size=(840, 200)), [text("", 64, NAVY, id="winText", fit=32)]),
        panel_button("BTNReplay", "orange", "Art/Icons/replay", -300, "BTNReplay", "ClickReplay", "winReplay"),
        panel_button("BTNNextLevel", "green", "Art/Icons/next", 0, "BTNNextLevel", "ClickNext", "winNext"),
        panel_button("BTNLoadHome", "blue", "Art/Icons/home", 300, "BTNLoadHome", "ClickLoadHome", "winHome"),
    ]
    control = {"type": "WinUIControl", "fields": {"previewImg": "#winArt", "description": "#winText", "listStar": ["#star0", "#star1", "#star2"]}}
    return end_panel("WinPanel", "win", control, body, "animWin")


def lose_panel():
    body = [
        icon("Face", "Art/Icons/face_crying", (200, 200), (0, 480)),
        # The band of the level, square: as wide as the screen and as high.
        node("Shot", rect(pos=(0, 70), size=(560, 560)), [image("UI/dim", id="shot", preserveAspect=True)]),
        node("LoseText", rect(pos=(0, -320), size=(840, 200)), [text("", 54, NAVY, id="loseText", fit=28)]),
        panel_button("BTNReplay", "green", "Art/Icons/replay", -300, "BTNReplay", "ClickReplay", "loseReplay"),
        panel_button("BTNSkip", "orange", "Art/Icons/video", 0, "BTNNextLevel", "SkipNextLevel", "loseSkip"),
        panel_button("BTNLoadHome", "blue", "Art/Icons/home", 300, "BTNLoadHome", "ClickLoadHome", "loseHome"),
    ]
    return end_panel("LosePanel", "lose", {"type": "LoseUIControl", "fields": {"screenShotImage": "#shot", "description": "#loseText"}}, body, "animLose")


def skip_popup():
    """Skipping the level for a video: the video goes through the same placeholder as the other video buttons."""
    frame = node("Frame", rect(size=(820, 900)), [image("UI/popup_frame", kind="Sliced", raycast=True),
                                                  {"type": "Animator", "id": "animSkip", "fields": {"controller": "Anim/ShellPopup"}}], [
        icon("TitleIcon", "Art/Icons/next", (96, 96), (0, 372)),
        icon("Icon", "Art/Icons/film", (300, 300), (0, 60)),
        colored_button("Watch", "green", "UI.Watch", (480, 150), (0, -260), [("#skipPopup", "SkipLevelSuccess", None)], icon_sprite="Art/Icons/video", extra=[{"type": "BTNBase"}]),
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
        colored_button("Watch", "green", "UI.Watch", (430, 150), (115, -290), [("#timeUpPopup", "SaveMe", None)], icon_sprite="Art/Icons/video",
                       extra=[{"type": "BTNBase"}]),
    ]
    return node("PopupTimeUp", stretch(), [{"type": "PopupTimeUp", "id": "timeUpPopup"}],
                popup_frame(820, 860, "Title.lose_by_timeup", None, body, "animTimeUp"), active=False, id="timeUpNode")


def hud():
    return [
        node("TitleBand", rect((0, 1), (1, 1), (0, -110), (0, 220)), [image("UI/dim", "#2E3A7380")]),
        node("Title", rect((0, 1), (1, 1), (0, -110), (-TITLE_INSET, 170)), [text("", 70, WHITE, id="title", overflow="Overflow")]),
        hud_button("BTNBackHome", "blue", "Art/Icons/home", 0, False, [], extra=[{"type": "BTNBase"}, {"type": "BTNBackHome"}]),
        hud_button("BTNReplay", "green", "Art/Icons/replay", 1, False, [("#hudReplay", "ClickReplay", None)], extra=[{"type": "BTNBase"}, {"type": "BTNReplay", "id": "hudReplay"}]),
        hud_button("BTNSkip", "orange", "Art/Icons/next", 0, True, [("#skipNode", "SetActive", {"bool": True})], extra=[{"type": "BTNBase", "fields": {"hasAnim": True}}], badge="Art/Icons/video"),
    ]


def loading_open():
    return node("LoadingOpen", stretch(), [image("UI/dim", "#FFFFFF00"), {"type": "AutoDisable", "fields": {"delay": 0.8}}],
                [icon("Sparkles", "Art/Icons/sparkles", (420, 420))], active=False, id="opening")


def loading_cover():
    return node("LoadingCover", stretch(), [image("UI/dim", "#8CCBF5FF", raycast=True), {"type": "LoadingCache", "fields": {"levelIcon": "#coverIcon"}},
                                            {"type": "AutoDisable", "fields": {"delay": 0.5}}],
                [node("LevelIcon", rect(pos=(0, 120), size=(360, 360)), [image("Art/Icons/star", id="coverIcon", preserveAspect=True)]),
                 label("Loading", "UI.Loading", rect(pos=(0, -200), size=(800, 120)), 90, WHITE)], active=False, id="cover")


def game():
    rating = rate_template()
    rating["name"] = "PopupRating"
    popups = node("Popups", stretch(), [{"type": "PopupController"}], [no_internet_popup()])
    hud_fields = {"winNode": "#win", "loseNode": "#lose", "fXWinNode": "#fxWin", "fxLoseNode": "#fxLose", "levelTitleTxt": "#title",
                  "loadingOpen": "#opening", "loadingCache": "#cover", "timeUpUI": "#timeUpNode",
                  "listPopupHint": ["#skipNode", "#timeUpNode", "#noInternetNode"], "listHiddenPopupWhenEndGame": ["#bar", "#skipNode", "#timeUpNode"], "popupRating": "#rateTemplate"}
    popups["children"][0]["id"] = "noInternetNode"
    canvas = canvas_root("Canvas", [{"type": "GameUIPindleController", "fields": hud_fields},
                                    {"type": "SelectHandlePindleChoise", "fields": {"listBtnSelectHandle": ["#choice0", "#choice1", "#choice2"], "selectHandleNode": "#bar"}}],
                         hud() + [countdown(), choice_bar()] + effects() + [win_panel(), lose_panel(), skip_popup(), time_up_popup(), popups, rating, loading_open(), loading_cover()])
    cam = camera("#BFE6FFFF")
    cam["components"][0]["id"] = "mainCam"
    cam["components"].append({"type": "GameCameraController"})
    return {"roots": [cam, {"name": "EventSystem", "components": [{"type": "EventSystem"}]},
                      {"name": "GameController", "components": [{"type": "GameController"}, {"type": "LevelPindleController"}, {"type": "TimeManager"}, {"type": "HandleShowHint"},
                                                                {"type": "DragObjectController"}]},
                      {"name": "LevelController", "components": [{"type": "LevelController", "fields": {"isLoadResource": True}}]},
                      item_tray(), canvas]}
