#!/usr/bin/env python3
"""Writes the scene files, content/Scenes/Splash.json, content/Scenes/Home.json and content/Scenes/Game.json (from
game_scene.py), and the popup animator content/Resources/Anim/ShellPopup.json. The generated files are committed; re-run after editing:
    python3 tools/scenes/shell_scenes.py
"""
import json, os, re, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
# "عربي" with its letters joined (presentation forms, logical order), as the engine's Arabic shaper gives it: the
# language button shows its label as authored and the layout orders it right to left.
ARABIC_NAME = "\ufecb\ufeae\ufe91\ufef2"
# Each language's own name, as the settings button names the current language (LanguageText.NativeName).
LANGUAGES = [("English", "English"), ("Vietnamese", "Việt Nam"), ("German", "Deutsch"), ("Russian", "Русский"),
             ("Thai", "ภาษาไทย"), ("French", "Français"), ("Chinese", "中国人"), ("Japanese", "日本語"), ("Korean", "한국인"),
             ("Spanish", "Española"), ("Indonesian", "Indonesia"), ("Arabic", ARABIC_NAME), ("Portuguese", "Português"),
             ("Italian", "Italiano")]

INK = "#3A3F58FF"
WHITE = "#FFFFFFFF"


def rect(amin=(0.5, 0.5), amax=None, pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    amax = amax or amin
    return {"type": "RectTransform", "fields": {"anchorMin": list(amin), "anchorMax": list(amax),
                                                 "anchoredPosition": list(pos), "sizeDelta": list(size), "pivot": list(pivot)}}


def stretch(inset=(0, 0, 0, 0)):
    l, b, r, t = inset
    return {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1],
                                                 "anchoredPosition": [(l - r) / 2, (b - t) / 2], "sizeDelta": [-(l + r), -(b + t)], "pivot": [0.5, 0.5]}}


def node(name, transform, comps=(), children=(), active=True, id=None):
    n = {"name": name}
    if id:
        n["id"] = id
    if not active:
        n["active"] = False
    n["components"] = [transform] + list(comps)
    if children:
        n["children"] = list(children)
    return n


def image(sprite, color=WHITE, kind=None, raycast=False, id=None, **extra):
    f = {"color": color, "raycastTarget": raycast}
    if sprite:
        f["sprite"] = sprite
    if kind:
        f["type"] = kind
    f.update(extra)
    c = {"type": "Image", "fields": f}
    if id:
        c["id"] = id
    return c


def text(value="", size=48, color=INK, align="MiddleCenter", font=None, id=None, fit=None, overflow=None):
    f = {"text": value, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}
    if font:
        f["font"] = font
    if fit:
        f.update({"resizeTextForBestFit": True, "resizeTextMinSize": fit, "resizeTextMaxSize": size})
    if overflow:
        f["horizontalOverflow"] = overflow
    c = {"type": "Text", "fields": f}
    if id:
        c["id"] = id
    return c


def localized(key, upper=False):
    f = {"LocalizationKey": key}
    if upper:
        f["isUpperCase"] = True
    return {"type": "LocalizedText", "fields": f}


def button(*calls, id=None):
    c = {"type": "Button", "fields": {"onClick": [dict(target=t, method=m, **({"arg": a} if a else {})) for t, m, a in calls]}}
    if id:
        c["id"] = id
    return c


def label(name, key, transform, size=48, color=INK, upper=False, fit=None, id=None):
    return node(name, transform, [text("", size, color, fit=fit or max(20, size // 2), id=id), localized(key, upper)])


def icon(name, sprite, size, pos=(0, 0), amin=(0.5, 0.5), color=WHITE, active=True, id=None):
    return node(name, rect(amin, None, pos, size), [image(sprite, color, preserveAspect=True)], active=active, id=id)


def colored_button(name, color, key, size, pos, calls, amin=(0.5, 0.5), id=None, icon_sprite=None, text_size=52, active=True, extra=(), button_id=None):
    children = []
    if icon_sprite:
        children.append(icon("Icon", icon_sprite, (80, 80), (-size[0] / 2 + 80, 6)))
        children.append(label("Label", key, rect((0, 0), (1, 1), (50, 6), (-160, -30)), text_size, WHITE, fit=24))
    elif key:
        children.append(label("Label", key, rect((0, 0), (1, 1), (0, 6), (-60, -30)), text_size, WHITE, fit=24))
    return node(name, rect(amin, None, pos, size), [image("UI/button_" + color, kind="Sliced", raycast=True), button(*calls, id=button_id)] + list(extra),
                children, active=active, id=id)


def round_button(name, color, sprite, pos, calls=(), amin=(0.5, 0.5), size=(150, 160), extra=(), id=None, active=True):
    return node(name, rect(amin, None, pos, size), [image("UI/button_round_" + color, raycast=True), button(*calls)] + list(extra),
                [icon("Icon", sprite, (size[0] * 0.55, size[0] * 0.55), (0, 6))], id=id, active=active)


# The bottom band, in reference units, that the ad banner covers (320 x 50 dp at the screen's density, both at 540x960
# and at 1080x2400, with a margin): the layouts keep it free.
AD_BAND = 160


# Home's foot, above the banner's band: the thank-you bar with the list's scroll buttons beside it, then the list.
THANKS_H = 180
THANKS_Y = AD_BAND + 10 + THANKS_H / 2
LIST_BOTTOM = AD_BAND + 10 + THANKS_H + 15


def ad_band():
    """The band at the foot of the screen where the ad banner shows; its marker asks for the banner while the screen is up."""
    return node("AdBanner", rect((0, 0), (1, 0), (0, AD_BAND / 2), (0, AD_BAND)), [{"type": "ShowBannerComponent"}])


def canvas_root(name, extra=(), children=(), order=0):
    comps = [{"type": "Canvas", "fields": {"sortingOrder": order}} if order else {"type": "Canvas"},
             {"type": "CanvasScaler", "fields": {"referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}},
             {"type": "GraphicRaycaster"}] + list(extra)
    return {"name": name, "components": comps, "children": list(children)}


def camera(color):
    return {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [{"type": "Camera", "fields": {"orthographicSize": 5, "backgroundColor": color}}]}


def sky(top="#8FD3FFFF", bottom="#4E9BEAFF"):
    return node("Background", stretch(), [image(None, WHITE), {"type": "NGradient", "fields": {"topColor": top, "bottomColor": bottom}}])


def popup_frame(width, height, title_key, close_target, children, frame_id):
    """A framed popup: the dim backdrop, the frame with its title band, a close button; the frame carries the animator."""
    return [
        node("Dim", stretch(), [image(None, "#10183080", raycast=True)]),
        node("Frame", rect(size=(width, height)), [image("UI/popup_frame", kind="Sliced", raycast=True),
                                                   {"type": "Animator", "id": frame_id, "fields": {"controller": "Anim/ShellPopup"}}],
             [label("Title", title_key, rect((0, 1), (1, 1), (0, -78), (-200, 110)), 66, WHITE, upper=True, fit=30)]
             + ([round_button("Close", "red", "Art/Icons/cross", (-40, -40), amin=(1, 1), size=(120, 128), id=close_target)] if close_target else [])
             + list(children)),
    ]


# ---------------------------------------------------------------------------------------------------------------
# Splash

def splash():
    dancers = ["boy", "girl", "cook", "farmer", "firefighter", "teacher"]
    managers = [
        {"name": "SDKManager", "components": [{"type": "SDKManager"}], "children": [
            {"name": "FirebaseRemoteConfigManager", "components": [{"type": "FirebaseRemoteConfigManager"}]},
            {"name": "FirebaseAnalystManager", "components": [{"type": "FirebaseAnalystManager"}]},
            {"name": "MaxManager", "components": [{"type": "MaxManager"}]},
            {"name": "AdmobManager", "components": [{"type": "AdmobManager"}]},
            {"name": "NetworkChecking", "components": [{"type": "NetworkChecking"}]},
        ]},
        # The ads module's own root object, kept across scene loads; its policy is the game's.
        {"name": "AdsManager", "components": [{"type": "AdsManager", "fields": {"showRule": {
            "$type": "PindleAdsShowRule", "ads_native_inter_close_delay": 3, "ads_native_reward_close_delay": 3,
            "ads_native_banner_refresh_interval": 30}}}]},
        {"name": "PlayerDataManager", "components": [{"type": "PlayerDataManager"}]},
        {"name": "LevelDataManager", "components": [{"type": "LevelDataManager", "fields": {"levelData": "LevelDataSO"}}]},
        {"name": "GameManager", "components": [{"type": "GameManager"}]},
        {"name": "GameConfigManager", "components": [{"type": "GameConfigManager", "fields": {"currentversioncode": 22}}]},
        {"name": "ThemeManager", "components": [{"type": "ThemeManager"}]},
        {"name": "LocalizationController", "components": [{"type": "LocalizationController"}]},
        {"name": "SoundManager", "components": [{"type": "SoundManager", "fields": {
            "audioSource": "#sfx", "musicSource": "#music",
            "musicHome": ["Sounds/music_home"], "musicGame": ["Sounds/music_game"], "musicGameCustom": ["Sounds/music_game", "Sounds/music_home"],
            "clickUIClip": "Sounds/click", "clickGameClip": "Sounds/pop",
            "correctHandleClip": ["Sounds/correct", "Sounds/win"], "wrongHandleClip": ["Sounds/wrong"], "swipePageClip": "Sounds/swipe"}}],
         "children": [
             {"name": "Sounds", "components": [{"type": "AudioSource", "id": "sfx", "fields": {"playOnAwake": False}}]},
             {"name": "Music", "components": [{"type": "AudioSource", "id": "music", "fields": {"playOnAwake": False, "loop": True, "volume": 1}}]},
         ]},
        canvas_root("MessageController", [{"type": "MessageController", "fields": {"msgNode": "#msgNode", "msgTemplate": "Prefabs/Toast"}}],
                    [node("Messages", rect((0.5, 0), None, (0, 520), (900, 200)), id="msgNode")], order=100),
        {"name": "EventSystem", "components": [{"type": "EventSystem"}]},
    ]
    dance = [icon(d, "Art/People/" + d, (520, 520), (0, 120), active=False, id="dancer_" + d) for d in dancers]
    for d in dance:
        d["components"].append({"type": "TweenAnimation", "fields": {"animationType": "Scale", "endValue": [1.08, 0.94, 1], "duration": 0.35,
                                                                      "ease": "InOutSine", "loops": -1, "loopType": "Yoyo"}})
    ui = canvas_root("Canvas", children=[
        sky(),
        node("Sun", rect((1, 1), None, (-170, -230), (260, 260)), [image("Art/Nature/sun", preserveAspect=True),
                                                                  {"type": "TweenAnimation", "fields": {"animationType": "Rotate", "endValue": [0, 0, -360], "duration": 12, "ease": "Linear", "loops": -1}}]),
        node("Title", rect((0.5, 1), None, (0, -400), (1000, 260)), [text("Pindle", 220, WHITE, font="Nunito-Black")]),
        node("Tagline", rect((0.5, 1), None, (0, -560), (960, 90)), [text("", 54, "#FFFFFFE6", fit=28), localized("UI.Tap_to_start")], active=False),
        node("Dancers", rect(size=(600, 600), pos=(0, 60)), [{"type": "SplashDance", "fields": {"listDancer": ["#dancer_" + d for d in dancers]}}], dance),
        node("LoadingBar", rect((0.5, 0), None, (0, 360), (820, 76)),
             [image("UI/progress_bg", kind="Sliced"), {"type": "SplashLoading", "fields": {"processImg": "#fill"}}],
             [node("Fill", stretch((8, 8, 8, 8)), [image("UI/progress_fill", kind="Filled", id="fill", fillMethod="Horizontal", fillOrigin=0, fillAmount=0)]),
              label("Loading", "UI.Loading", rect((0.5, 1), None, (0, 70), (800, 80)), 48, WHITE)]),
    ])
    return {"roots": [camera("#4E9BEAFF")] + managers + [ui]}


# ---------------------------------------------------------------------------------------------------------------
# Home

BUTTON = (250, 262)
SPECIAL = (420, 400)


def level_button(i, pos, special=False):
    size = SPECIAL if special else BUTTON
    iid = "item"
    children = [
        node("Current", stretch(), [image("UI/level_current")], active=False, id="active"),
        node("Icon", rect(size=(size[0] * 0.66, size[0] * 0.66), pos=(0, 26 if not special else 30)), [image("Art/Icons/question", WHITE, id="icon", preserveAspect=True)]),
        # Over the icon: a locked level shows none of its art.
        node("LockBg", stretch(), [image("UI/level_locked")], active=False, id="lockBg"),
        node("Lock", rect(size=(size[0] * (0.5 if not special else 0.4), size[0] * (0.52 if not special else 0.42)), pos=(0, 30 if not special else -30)), [image("UI/lock_plate", preserveAspect=True)],
             [icon("Padlock", "Art/Icons/lock", (size[0] * (0.3 if not special else 0.24),) * 2, (0, 6 if not special else 0))], active=False, id="lock"),
        node("Caption", rect((0, 0), (1, 0), (0, 50), (-24, 64)), [text("", 42 if not special else 50, WHITE, fit=20, id="caption")]),
        node("Stars", rect((0.5, 0), None, (0, -6), (210, 70)), [], [
            node("Slot%d" % s, rect(size=(64, 64), pos=(-70 + 70 * s, 0 if s != 1 else 8)), [image("UI/star_empty")],
                 [node("Star", stretch(), [image("UI/star_filled")], active=False, id="star%d" % s)]) for s in range(3)]),
        node("Done", rect((1, 1), None, (-34, -34), (76, 76)), [image("UI/badge")], [icon("Check", "Art/Icons/check", (50, 50))], active=False, id="done"),
        node("Play", rect((0, 1), None, (34, -34), (64, 64)), [image("Art/Icons/play", preserveAspect=True)], active=False, id="start"),
        node("Hot", rect((0.5, 1), None, (0, 0), (100, 50)), [image("UI/button_red", kind="Sliced")], [node("Label", stretch(), [text("", 30, WHITE, fit=16), localized("UI.Hot")])], active=False, id="hot"),
        node("New", rect((0.5, 1), None, (0, 0), (100, 50)), [image("UI/button_green", kind="Sliced")], [node("Label", stretch(), [text("", 30, WHITE, fit=16), localized("UI.New")])], active=False, id="new"),
    ]
    if special:
        children.append(node("NeedBadge", rect((0.5, 1), None, (0, -68), (200, 76)), [image("UI/button_orange", kind="Sliced")], [
            icon("Star", "UI/star_filled", (56, 56), (-52, 4)),
            node("Count", rect(pos=(30, 4), size=(110, 60)), [text("", 44, WHITE, id="need")])], active=False, id="needBadge"))
    fields = {"levelTxt": "#caption", "levelIcon": "#icon", "lockNode": "#lock", "lockBackground": "#lockBg", "doneNode": "#done",
              "hotNode": "#hot", "newNode": "#new", "listStar": ["#star0", "#star1", "#star2"], "startNode": "#start", "activeNode": "#active"}
    if special:
        fields.update({"starToUnlockTxt": "#need", "starToUnlockNode": "#needBadge"})
    return {"name": "Level%d" % i, "id": "lv%d" % i, "components": [
        rect(pos=pos, size=size), image("UI/level_open", raycast=True),
        {"type": "LevelUIItem", "id": iid + str(i), "fields": fields},
        button(("#" + iid + str(i), "Click", None))], "children": children}


def ids_of(tree, found):
    if isinstance(tree, dict):
        for k, v in tree.items():
            if k == "id":
                found.add(v)
            else:
                ids_of(v, found)
    elif isinstance(tree, list):
        for v in tree:
            ids_of(v, found)
    return found


def scoped(tree, prefix, ids=None):
    """Gives every id of a template subtree, and the references to them, a prefix, so copies never clash."""
    ids = ids if ids is not None else ids_of(tree, set())
    if isinstance(tree, dict):
        return {k: (prefix + v if k == "id" else scoped(v, prefix, ids)) for k, v in tree.items()}
    if isinstance(tree, list):
        return [scoped(v, prefix, ids) for v in tree]
    if isinstance(tree, str) and tree.startswith("#") and tree[1:] in ids:
        return "#" + prefix + tree[1:]
    return tree


def group_template(name, count):
    rows = [(-330, 0), (0, 0), (330, 0), (-330, -330), (0, -330), (330, -330)]
    height = 380 if count <= 3 else 720
    buttons = [scoped(level_button(i, (x, y)), "%s_b%d_" % (name, i)) for i, (x, y) in enumerate(rows[:min(count, 6)])]
    if count == 7:
        buttons.append(scoped(level_button(6, (0, -760), special=True), "%s_b6_" % name))
        height = 1220
    for b in buttons:
        b["components"][0]["fields"]["anchorMin"] = [0.5, 1]
        b["components"][0]["fields"]["anchorMax"] = [0.5, 1]
        b["components"][0]["fields"]["anchoredPosition"][1] -= 190 if count == 7 or count > 3 else 190
    items = ["#%s_b%d_item%d" % (name, i, i) for i in range(len(buttons))]
    path = node(name, rect((0.5, 1), None, (0, 0), (1080, height), (0.5, 1)),
                [{"type": "LevelGroupUI", "fields": {"listLevelUI": items}}, {"type": "LayoutElement", "fields": {"preferredHeight": height, "minHeight": height}}],
                buttons, active=False, id=name)
    return path


def settings_popup():
    def row(name, key, y, icon_sprite, toggle):
        return node(name, rect(pos=(0, y), size=(700, 150)), [image("UI/panel", "#EEF4FFFF", kind="Sliced")], [
            icon("Icon", icon_sprite, (96, 96), (-270, 0)),
            label("Label", key, rect((0, 0), (1, 1), (-10, 0), (-320, -20)), 54, INK),
            node("Toggle", rect(pos=(230, 0), size=(190, 110)), [image(None, "#00000000", raycast=True),
                                                                  {"type": toggle, "id": "t_" + name, "fields": {"onNode": "#on_" + name, "offNode": "#off_" + name}},
                                                                  button(("#t_" + name, "Change", None))], [
                node("On", stretch(), [image("UI/button_green", kind="Sliced")], [node("Label", stretch((0, 10, 0, 0)), [text("", 44, WHITE, fit=24), localized("UI.On")])], id="on_" + name),
                node("Off", stretch(), [image("UI/button_grey", kind="Sliced")], [node("Label", stretch((0, 10, 0, 0)), [text("", 44, WHITE, fit=24), localized("UI.Off")])], active=False, id="off_" + name)]),
        ])
    body = [
        row("Sound", "UI.Sound", 320, "Art/Icons/speaker_high", "SettingSound"),
        row("Music", "UI.Music", 150, "Art/Icons/music_note", "SettingMusic"),
        row("Vibrate", "UI.Vibrate", -20, "Art/Icons/sparkles", "VibrateSetting"),
        node("LanguageButton", rect(pos=(0, -200), size=(700, 150)), [image("UI/button_blue", kind="Sliced", raycast=True), button(),
                                                                      {"type": "OpenPopupBTN", "fields": {"popupName": "Language"}}], [
            icon("Icon", "Art/Icons/language", (90, 90), (-270, 6)),
            node("Label", rect((0, 0), (1, 1), (40, 6), (-220, -30)), [text("", 54, WHITE, fit=24, id="langLabel"), {"type": "LanguageText", "fields": {"languageTxt": "#langLabel"}}])]),
        colored_button("RateButton", "orange", "UI.Rate_us", (700, 150), (0, -380), [("#rate", "CallRatePopup", None)], icon_sprite="Art/Icons/star"),
    ]
    return node("Setting", stretch(), [{"type": "SettingPopup", "fields": {"popupName": "Setting", "listCloseButton": ["#closeSetting"], "animPopup": "#animSetting"}}],
                popup_frame(860, 1260, "UI.Settings", "closeSetting", body, "animSetting"), active=False)


def language_popup():
    template = node("LanguageButtonTemplate", rect(size=(330, 120)), [image("UI/button_blue", kind="Sliced", raycast=True), {"type": "Button"},
                                                                       {"type": "BTNLanguage", "fields": {"languageTxt": "#langTxt", "activeNode": "#langMark"}}], [
        node("Selected", stretch((-6, -6, -6, -6)), [image("UI/button_orange", kind="Sliced")], active=False, id="langMark"),
        node("Label", stretch((10, 16, 10, 6)), [text("", 44, WHITE, fit=22, id="langTxt")])], active=False, id="langTemplate")
    grid = node("Languages", rect(pos=(0, -60), size=(700, 1000)), [{"type": "GridLayoutGroup", "fields": {"cellSize": [330, 120], "spacing": [30, 20], "childAlignment": "UpperCenter", "constraint": "FixedColumnCount", "constraintCount": 2}}], id="langContent")
    models = [{"LanguageKey": k, "LanguageLocalize": n} for k, n in LANGUAGES]
    return node("Language", stretch(), [{"type": "PopupSelectLanguage", "fields": {"popupName": "Language", "listCloseButton": ["#closeLanguage"], "animPopup": "#animLanguage",
                                                                                  "listLanguageModel": models, "languageContent": "#langContent", "languageButtonTemplate": "#langTemplate"}}],
                popup_frame(860, 1340, "UI.Language", "closeLanguage", [grid, template], "animLanguage"), active=False)


def no_internet_popup():
    body = [icon("Icon", "Art/Icons/face_thinking", (220, 220), (0, 140)),
            label("Description", "UI.No_internet_des", rect(pos=(0, -60), size=(680, 160)), 48, INK),
            colored_button("Wifi", "blue", "UI.Open_wifi", (520, 140), (0, -210), [("#noInternet", "OpenWifiSettings", None)], id="wifi"),
            colored_button("OK", "green", "UI.OK", (360, 140), (0, -370), [], id="ok", button_id="okBtn")]
    return node("NoInternet", stretch(), [{"type": "PopupNoInternet", "id": "noInternet", "fields": {"popupName": "NoInternet", "listCloseButton": ["#closeNoInternet", "#okBtn"], "animPopup": "#animNoInternet", "btnOpenWifi": "#wifi", "btnOK": "#ok"}}],
                popup_frame(820, 1000, "UI.No_internet_title", "closeNoInternet", body, "animNoInternet"), active=False)


def remove_ads_popup(target=5):
    nodes = []
    for i in range(target):
        x = (i - (target - 1) / 2) * 130
        nodes.append(node("Node%d" % i, rect(pos=(x, 0), size=(110, 110)), [image("UI/star_empty"), {"type": "ProgressNode", "id": "pn%d" % i, "fields": {"activeNode": "#pnLit%d" % i, "anim": "#pnAnim%d" % i}},
                                                                            {"type": "Animator", "id": "pnAnim%d" % i, "fields": {"controller": "Anim/ShellProgressNode"}}],
                          [node("Lit", stretch(), [image("UI/star_filled")], active=False, id="pnLit%d" % i)]))
    body = [icon("Icon", "Art/Icons/video", (200, 200), (0, 200)),
            node("Description", rect(pos=(0, 30), size=(700, 170)), [text("", 46, INK, fit=24, id="raDesc")]),
            node("Progress", rect(pos=(0, -130), size=(700, 130)), [{"type": "HorizontalLayoutGroup", "fields": {
                "spacing": 20, "childAlignment": "MiddleCenter", "childControlWidth": False, "childControlHeight": False,
                "childForceExpandWidth": False, "childForceExpandHeight": False}}], nodes, id="raProgress"),
            colored_button("Watch", "green", "UI.Watch", (440, 150), (0, -320), [], icon_sprite="Art/Icons/film", id="raWatch",
                           extra=[{"type": "AdsButton", "fields": {"localtion": "remove_ads", "callBackSuccessEvent": [{"target": "#removeAds", "method": "WatchADSSuccess"}]}}]),
            node("Success", rect(pos=(0, -160), size=(700, 360)), [], [icon("Trophy", "Art/Icons/trophy", (190, 190), (0, 80)),
                                                                      label("Done", "UI.Remove_ads_done", rect(pos=(0, -90), size=(680, 140)), 48, INK)], active=False, id="raSuccess")]
    for b in body:
        if b.get("id") == "raWatch":
            b["components"][1]["id"] = "raWatchBtn"
    return node("PopupRemoveAds", stretch(), [{"type": "PopupRemoveAds", "id": "removeAds", "fields": {
        "popupName": "PopupRemoveAds", "listCloseButton": ["#closeRemoveAds"], "animPopup": "#animRemoveAds",
        "listProgressNode": ["#pn%d" % i for i in range(target)], "btnAds": "#raWatchBtn", "successNode": "#raSuccess", "description1": "#raDesc", "progressNode": "#raProgress"}}],
        popup_frame(860, 1120, "UI.Remove_ads_title", "closeRemoveAds", body, "animRemoveAds"), active=False)


def unlock_popups():
    unlock_body = [node("Icon", rect(pos=(0, 150), size=(300, 300)), [image("Art/Icons/question", WHITE, id="ulIcon", preserveAspect=True)]),
                   node("LevelTitle", rect(pos=(0, -40), size=(700, 90)), [text("", 58, INK, fit=28, id="ulTitle")]),
                   node("Description", rect(pos=(0, -160), size=(700, 150)), [text("", 42, INK, fit=22, id="ulDes")]),
                   colored_button("Unlock", "green", "UI.Unlock", (440, 150), (0, -340), [("#unlock", "HiddenPopup", None)], icon_sprite="Art/Icons/film", id="ulButton")]
    unlock = node("PopupUnlockLevel", stretch(), [{"type": "PopupUnlockLevel", "id": "unlock", "fields": {
        "iconLevel": "#ulIcon", "desUnlocklevel": "#ulDes", "levelTitle": "#ulTitle", "popup": "#ulPopup", "popupAnim": "#animUnlock", "btnUnlockLevel": "#ulButton"}}],
        [node("Popup", stretch(), [], popup_frame(860, 1080, "UI.Locked_level", None, unlock_body, "animUnlock")
              + [round_button("Close", "red", "Art/Icons/cross", (390, 500), [("#unlock", "HiddenPopup", None)], size=(120, 128))], active=False, id="ulPopup")])
    special_body = [node("Icon", rect(pos=(0, 170), size=(320, 320)), [image("Art/Icons/question", WHITE, id="spIcon", preserveAspect=True)]),
                    node("LevelTitle", rect(pos=(0, -30), size=(700, 90)), [text("", 58, INK, fit=28, id="spTitle")]),
                    node("Need", rect(pos=(0, -150), size=(420, 120)), [image("UI/button_orange", kind="Sliced")], [
                        icon("Star", "UI/star_filled", (90, 90), (-120, 6)),
                        node("Count", rect(pos=(50, 6), size=(220, 100)), [text("", 64, WHITE, id="spNeed")])]),
                    label("Description", "UI.Special_level_des", rect(pos=(0, -310), size=(700, 150)), 42, INK)]
    special = node("PopupUnlockSpecialLevel", stretch(), [{"type": "PopupUnlockSpecialLevel", "id": "special", "fields": {
        "popupAnim": "#animSpecial", "popup": "#spPopup", "iconLevel": "#spIcon", "levelTitle": "#spTitle", "starNeedCollect": "#spNeed"}}],
        [node("Popup", stretch(), [], popup_frame(860, 1080, "UI.Stars_needed", None, special_body, "animSpecial")
              + [round_button("Close", "red", "Art/Icons/cross", (390, 500), [("#special", "HiddenPopup", None)], size=(120, 128))], active=False, id="spPopup")])
    return [unlock, special]


def rate_template():
    stars = []
    for i in range(5):
        stars.append(node("Star%d" % i, rect(pos=(-260 + 130 * i, 0), size=(120, 120)), [image("UI/star_empty", raycast=True), button(("#rateMgr", "OnStarClick", {"int": i}))],
                          [node("Lit", stretch(), [image("UI/star_filled")], active=False, id="rs%d" % i)]))
    panel = node("Panel", rect(pos=(0, 0), size=(860, 900)), [image("UI/popup_frame", kind="Sliced", raycast=True)], [
        node("Title", rect((0, 1), (1, 1), (0, -78), (-120, 110)), [text("", 60, WHITE, fit=28), localized("UI.Rate_title")], id="rateTitle"),
        icon("Face", "Art/Icons/face_smiling", (200, 200), (0, 160)),
        label("Hint", "UI.Rate_des", rect(pos=(0, 20), size=(700, 90)), 44, INK),
        node("Stars", rect(pos=(0, -110), size=(680, 130)), [], stars, id="starRow"),
        node("FeedbackPoint", rect(pos=(0, 150), size=(10, 10)), [], id="feedbackPoint"),
        node("Feedback", rect(pos=(0, -150), size=(700, 200)), [image("UI/panel", "#EEF4FFFF", kind="Sliced")], [label("Text", "UI.Feedback", stretch((20, 20, 20, 20)), 42, INK)], active=False, id="feedback"),
        colored_button("SubmitGrey", "grey", "UI.Submit", (400, 140), (0, -340), [], id="submitGrey"),
        colored_button("SubmitGreen", "green", "UI.Submit", (400, 140), (0, -340), [("#rateMgr", "HidePopup", None)], id="submitGreen", active=False),
    ], id="ratePanel")
    return node("RatePopupTemplate", stretch(), [{"type": "CanvasGroup", "id": "rateFade"}, {"type": "RateManager", "id": "rateMgr", "fields": {
        "listStarActive": ["#rs%d" % i for i in range(5)], "starRow": "#starRow", "feedbackPanel": "#feedback", "titleNode": "#rateTitle",
        "feedbackPoint": "#feedbackPoint", "panelRect": "#ratePanel", "fadeGroup": "#rateFade", "backdropButton": "#rateBackdrop",
        "submitGrey": "#submitGrey", "submitGreen": "#submitGreen", "display": "#rateDisplay", "effectTime": 0.2, "slideDistance": 852}}],
        [node("Display", stretch(), [], [node("Backdrop", stretch(), [image(None, "#10183080", raycast=True), button(id="rateBackdrop")]), panel], active=False, id="rateDisplay")],
        active=False, id="rateTemplate")


# The level list's groups and its closing bar: template files of their own, which the home scene refers to by
# path, so entering the scene does not copy them; the list is built from them.
LEVEL_LIST_TEMPLATES = {"Prefabs/LevelGroup7": 7, "Prefabs/LevelGroup2": 2, "Prefabs/LevelGroup4": 4, "Prefabs/LevelGroup6": 6}


def level_list_templates():
    found = {path: group_template(path.split("/")[-1][len("Level"):], count) for path, count in LEVEL_LIST_TEMPLATES.items()}
    found["Prefabs/LevelThanks"] = node("ThankYou", rect((0.5, 1), None, (0, 0), (1000, 300), (0.5, 1)), [image("UI/panel", "#FFFFFFD9", kind="Sliced"), {"type": "LayoutElement", "fields": {"preferredHeight": 300}}],
                                        [icon("Party", "Art/Icons/party_popper", (150, 150), (-330, 0)), label("Text", "UI.More_levels", rect(pos=(90, 0), size=(680, 220)), 48, INK)], active=False, id="thanks")
    return found


def home():
    scroll = node("Scroll", stretch((0, LIST_BOTTOM, 0, 250)), [{"type": "ScrollRect", "id": "scroll", "fields": {"content": "#content", "viewport": "#viewport", "horizontal": False, "vertical": True, "movementType": "Elastic"}},
                                                       image(None, "#00000000", raycast=True)], [
        node("Viewport", stretch(), [{"type": "RectMask2D"}, image(None, "#00000000", raycast=True)], [
            node("Content", rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [
                {"type": "VerticalLayoutGroup", "fields": {"spacing": 40, "padding": {"Top": 90, "Bottom": 60}, "childAlignment": "UpperCenter",
                                                           "childControlWidth": False, "childControlHeight": True, "childForceExpandWidth": False, "childForceExpandHeight": False}},
                {"type": "ContentSizeFitter", "fields": {"verticalFit": "PreferredSize"}}], id="content")], id="viewport")])
    theme0 = node("Theme0", stretch(), [{"type": "LevelLayoutGenerator", "fields": {
        "levelGroupTemplate": "Prefabs/LevelGroup7", "levelGroupTwoTemplate": "Prefabs/LevelGroup2", "levelGroupFourTemplate": "Prefabs/LevelGroup4",
        "levelGroupSixTemplate": "Prefabs/LevelGroup6", "thankyouTemplate": "Prefabs/LevelThanks", "contentUI": "#content", "scroll": "#scroll", "btnToUp": "#toTop", "btnToBot": "#toBottom"}}],
        [scroll,
         # Beside the thank-you bar, below the list and above the ad banner's band, so they never cover a level.
         round_button("ToTop", "green", "Art/Icons/next", (-220, THANKS_Y), amin=(1, 0), size=(120, 128), extra=[], id="toTopNode"),
         round_button("ToBottom", "green", "Art/Icons/back", (-90, THANKS_Y), amin=(1, 0), size=(120, 128), id="toBottomNode")], active=False, id="theme0")
    for b in theme0["children"][1:]:
        b["components"][2]["id"] = "toTop" if b["name"] == "ToTop" else "toBottom"
    theme0["children"][1]["rotation"] = [0, 0, 90]
    theme0["children"][2]["rotation"] = [0, 0, 90]
    theme1 = node("Theme1", stretch((0, LIST_BOTTOM, 0, 250)), [], [label("ComingSoon", "UI.Comingsoon", rect(size=(900, 200)), 60, WHITE)], active=False, id="theme1")
    top = node("TopBar", rect((0, 1), (1, 1), (0, -150), (0, 300)), [], [
        node("StarCounter", rect((0, 0.5), None, (180, 0), (300, 130)), [image("UI/panel", "#FFFFFFE6", kind="Sliced"), {"type": "StarUI", "fields": {"starTxt": "#starTxt"}}],
             [icon("Star", "UI/star_filled", (110, 110), (-84, 4)), node("Count", rect(pos=(50, 4), size=(170, 100)), [text("0", 64, INK, id="starTxt")])]),
        node("Title", rect(size=(280, 160)), [text("Pindle", 120, WHITE, font="Nunito-Black", fit=60)]),
        round_button("AdFree", "orange", "Art/Icons/video", (-250, 0), amin=(1, 0.5), size=(140, 150), extra=[{"type": "OpenPopupBTN", "fields": {"popupName": "PopupRemoveAds"}}], id="adFreeNode"),
        round_button("Settings", "blue", "Art/Icons/gear", (-90, 0), amin=(1, 0.5), size=(140, 150), extra=[{"type": "OpenPopupBTN", "fields": {"popupName": "Setting"}}]),
    ])
    top["children"][2]["components"][2]["id"] = "adFreeBtn"
    banner = node("Banner", rect((0, 0), (1, 0), (-135, THANKS_Y), (-330, THANKS_H)), [image("UI/panel", "#FFFFFFE6", kind="Sliced"), {"type": "ThankyouBanner", "id": "banner", "fields": {
        "bannerThankyou": "#bannerThanks", "bannerUpdate": "#bannerUpdate", "btnUpdate": "#btnUpdate"}}], [
        node("Thanks", stretch(), [], [icon("Heart", "Art/Icons/heart", (110, 110), (85, 0), amin=(0, 0.5)), label("Text", "UI.Thank_you_banner", stretch((160, 25, 25, 25)), 54, INK)], id="bannerThanks"),
        node("Update", stretch(), [], [icon("Gift", "Art/Icons/gift", (110, 110), (85, 0), amin=(0, 0.5)), label("Text", "UI.Update_banner", stretch((160, 25, 290, 25)), 46, INK),
                                       colored_button("UpdateButton", "green", "UI.Update", (250, 130), (-150, 0), [("#banner", "OpenStore", None)], amin=(1, 0.5), text_size=44)], active=False, id="bannerUpdate"),
    ])
    banner["children"][1]["children"][2]["components"][2]["id"] = "btnUpdate"
    # The level-loading screen covers the whole screen, the banner's band too: the banner hides until the game's HUD asks for it.
    loading = node("LoadingPopup", stretch(), [{"type": "LoadingPopup", "fields": {"popup": "#lpPopup", "progress": "#lpFill", "levelUINode": "#lpLevel", "girlNode": "#lpGirl", "levelIcon": "#lpIcon", "percentTxt": "#lpPercent"}}], [
        node("Popup", stretch(), [image(None, "#4E9BEAFF", raycast=True), {"type": "NGradient", "fields": {"topColor": "#8FD3FFFF", "bottomColor": "#4E9BEAFF"}},
                                  {"type": "HideBannerComponent"}], [
            node("Level", rect(pos=(0, 200), size=(460, 460)), [image("UI/level_open")], [node("Icon", rect(pos=(0, 10), size=(320, 320)), [image("Art/Icons/question", WHITE, id="lpIcon", preserveAspect=True)])], active=False, id="lpLevel"),
            icon("Girl", "Art/People/girl", (420, 420), (0, 200), active=False, id="lpGirl"),
            node("Bar", rect((0.5, 0), None, (0, 380), (820, 76)), [image("UI/progress_bg", kind="Sliced")], [
                node("Fill", stretch((8, 8, 8, 8)), [image("UI/progress_fill", kind="Filled", id="lpFill", fillMethod="Horizontal", fillAmount=0)])]),
            node("Percent", rect((0.5, 0), None, (0, 480), (600, 100)), [text("0%", 60, WHITE, id="lpPercent")])], active=False, id="lpPopup")])
    cover = node("LoadingCover", stretch(), [image(None, "#10183099", raycast=True)], [label("Text", "UI.Loading", rect(size=(800, 120)), 60, WHITE)], active=False, id="cover")
    popups = node("Popups", stretch(), [{"type": "PopupController"}, {"type": "VeskRate", "id": "rate", "fields": {"ratePopupTemplate": "#rateTemplate", "canvasTransform": "#popupsRect"}}],
                  [settings_popup(), language_popup(), no_internet_popup(), remove_ads_popup(), rate_template()], id="popupsNode")
    popups["components"][0]["id"] = "popupsRect"
    canvas = canvas_root("Canvas", [{"type": "HomeUIController", "fields": {"loading": "#cover", "btnRemoveAdsSession": "#adFreeBtn"}},
                                    {"type": "ThemeController", "fields": {"theme0": "#theme0", "theme1": "#theme1"}}],
                         [sky(), ad_band(), theme0, theme1, top, banner] + unlock_popups() + [popups, loading, cover])
    return {"roots": [camera("#4E9BEAFF"), {"name": "EventSystem", "components": [{"type": "EventSystem"}]},
                      {"name": "PoolController", "components": [{"type": "PoolController"}]}, canvas]}


def popup_animator():
    return {
        "defaultState": "Open",
        "parameters": [{"name": "Close", "type": "Trigger"}],
        "states": [
            {"name": "Open", "clip": {"length": 0.2, "curves": [
                {"property": "LocalScaleX", "keys": [{"time": 0, "value": 0.7}, {"time": 0.14, "value": 1.04}, {"time": 0.2, "value": 1}]},
                {"property": "LocalScaleY", "keys": [{"time": 0, "value": 0.7}, {"time": 0.14, "value": 1.04}, {"time": 0.2, "value": 1}]}]}},
            {"name": "Close", "clip": {"length": 0.15, "curves": [
                {"property": "LocalScaleX", "keys": [{"time": 0, "value": 1}, {"time": 0.15, "value": 0.6}]},
                {"property": "LocalScaleY", "keys": [{"time": 0, "value": 1}, {"time": 0.15, "value": 0.6}]}]}},
        ],
        "anyStateTransitions": [{"to": "Close", "conditions": [{"parameter": "Close"}]}],
    }


def node_animator():
    return {
        "defaultState": "Idle",
        "parameters": [{"name": "Active", "type": "Trigger"}],
        "states": [
            {"name": "Idle"},
            {"name": "Active", "clip": {"length": 0.3, "curves": [
                {"property": "LocalScaleX", "keys": [{"time": 0, "value": 1}, {"time": 0.15, "value": 1.35}, {"time": 0.3, "value": 1}]},
                {"property": "LocalScaleY", "keys": [{"time": 0, "value": 1}, {"time": 0.15, "value": 1.35}, {"time": 0.3, "value": 1}]}]},
             "transitions": [{"to": "Idle", "hasExitTime": True, "exitTime": 1}]},
        ],
        "anyStateTransitions": [{"to": "Active", "conditions": [{"parameter": "Active"}]}],
    }


def write(rel, data, header):
    path = os.path.join(OUT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("// " + header + " Generated by tools/scenes/shell_scenes.py; edit that script, then re-run it.\n")
        text = json.dumps(data, ensure_ascii=False, indent=1)
        # Short arrays of numbers on one line.
        text = re.sub(r"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", text)
        f.write(text)
        f.write("\n")


if __name__ == "__main__":
    # --out DIR writes the files under DIR instead of the repository (the scene test compares the two).
    OUT = sys.argv[sys.argv.index("--out") + 1] if "--out" in sys.argv else ROOT
    write("content/Scenes/Splash.json", splash(), "The start-up scene: persistent managers, the progress bar and a dancer.")
    write("content/Scenes/Home.json", home(), "The home scene: level selection (first theme), banner, settings, language, ad-free session, rate-us and unlock popups.")
    for path, template in level_list_templates().items():
        write("content/Resources/%s.json" % path, template, "A template of the home scene's level list (%s), copied as the list is built." % template["name"])
    from game_scene import game
    write("content/Scenes/Game.json", game(), "The game scene: level controller, HUD, choice bar, countdown, end effects and panels, skip, time-up, no-internet and rating popups, overlays.")
    write("content/Resources/Anim/ShellPopup.json", popup_animator(), "Opening and closing of the shell's popups (trigger \"Close\").")
    write("content/Resources/Anim/ShellProgressNode.json", node_animator(), "A progress dot of the ad-free-session offer lighting up (trigger \"Active\").")
