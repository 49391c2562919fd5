#!/usr/bin/env python3
"""Writes the front-end scenes (Intro, Start, mountains, forest) and the settings panel prefab.
The level maps repeat one button thirty times, so they are generated; edit this script, then run it."""
import json, math, os
ROOT = os.path.join(os.path.dirname(__file__), "..", "content")

def rt(size=(100, 100), pos=(0, 0), amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot),
            "sizeDelta": list(size), "anchoredPosition": list(pos)}
def stretch(): return rt((0, 0), (0, 0), (0, 0), (1, 1))
def img(sprite=None, color=None, raycast=True, **kw):
    c = {"type": "Image"}
    if sprite: c["sprite"] = sprite
    if color: c["color"] = color
    if not raycast: c["raycastTarget"] = False
    c.update(kw); return c
def text(s="", size=48, color="#ffffff", align="MiddleCenter", term=None):
    comps = [{"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}]
    if term: comps.append({"type": "Localize", "term": term})
    return comps
def call(target, comp, method, arg=None):
    c = {"target": target, "component": comp, "method": method}
    if arg is not None: c["argument"] = arg
    return c
def button(*calls): return {"type": "Button", "onClick": {"calls": list(calls)}}
def label(name, term, size=48, color="#ffffff", s=""):
    return {"name": name, "components": [stretch(), *text(s, size, color, term=term)]}
def canvas(children, name="Canvas", id="canvas", navigation=None):
    comps = [{"type": "Canvas", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 1}]
    if navigation: comps.append(navigation)
    return {"id": id, "name": name, "components": comps, "children": children}
def screen_keys(first=None, cancel=None):
    """The screen's own keyboard and gamepad scope: windows over it take the keys while they are open."""
    n = {"type": "NavigationScope", "modal": False}
    if first: n["firstSelected"] = first
    if cancel: n["onCancel"] = {"calls": [cancel]}
    return n
def camera(bg, size=5, extra=None):
    return {"id": "camera", "name": "Main Camera", "position": [0, 0, -10],
            "components": [{"type": "Camera", "orthographicSize": size, "backgroundColor": bg}, *(extra or [])]}
def settings_button(pos=(-40, -40)):
    return {"name": "SettingsButton", "components": [rt((130, 130), pos, (1, 1), pivot=(1, 1)), img("fe_gear", "#4a6fa5"),
            button(call("@settings", "PopupWindow", "Open"))]}
def settings_instance():
    return {"id": "settings", "prefab": "SettingsPanel", "active": False}

def write(path, data):
    with open(os.path.join(ROOT, path), "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False); f.write("\n")

# ---- the settings panel, shared by the intro, the menu, the maps and the level's pause window ----
LANGS = ["English", "Deutsch", "Español", "Français", "Português", "Русский", "العربية"]
def toggle_row(id, term, y, handler):
    return {"name": f"{term} row", "components": [rt((760, 96), (0, y))], "children": [
        {"id": id, "name": f"{term} toggle", "components": [rt((96, 96), (-330, 0)), img("fe_button", "#ffffff"),
            {"type": "Toggle", "graphic": f"@{id}_check", "onValueChanged": {"calls": [call("@panel", "SettingsManager", handler)]}}],
         "children": [{"id": f"{id}_check", "name": "Check", "components": [rt((64, 64)), img("hud_helmet", "#2fbf3a", raycast=False)]}]},
        {"name": "Label", "components": [rt((600, 96), (70, 0)), *text("", 44, "#4a3a1a", "MiddleLeft", term)]}]}
panel = {"id": "panel", "name": "Settings", "components": [
    rt((900, 880)), img("fe_panel"), {"type": "PopupWindow"},
    {"type": "SettingsManager", "Music": "@tMusic", "Vibration": "@tVibration", "Sounds": "@tSounds", "AutoVehicle": "@tAuto"},
    {"type": "DropDownManager", "myDropDown": "@language", "myDropDownText": "@languageCaption", "Languages": LANGS}],
  "children": [
    {"name": "Title", "components": [rt((800, 100), (0, 370)), *text("", 60, "#4a3a1a", term="settings")]},
    toggle_row("tMusic", "music", 250, "SetMusic"),
    toggle_row("tSounds", "sounds", 140, "SetSounds"),
    toggle_row("tVibration", "vibration", 30, "SetVibration"),
    toggle_row("tAuto", "auto_switch", -80, "SetAutoVehicle"),
    {"name": "Language label", "components": [rt((300, 90), (-230, -200)), *text("", 44, "#4a3a1a", "MiddleLeft", "language")]},
    {"id": "language", "name": "Language", "components": [rt((420, 90), (170, -200)), img("fe_button", "#ffffff"),
        {"type": "Dropdown", "captionText": "@languageCaption", "options": [{"text": l} for l in LANGS], "fontSize": 40}],
     "children": [{"id": "languageCaption", "name": "Caption", "components": [stretch(), *text("English", 40, "#333333")]}]},
    {"name": "Close", "components": [rt((320, 100), (0, -350)), img("fe_button", "#2fbf3a"), button(call("@panel", "PopupWindow", "Close"))],
     "children": [label("Label", "close", 44)]}]}
write("prefabs/SettingsPanel.json", {"entity": panel} if False else panel)

# ---- intro ----
SOUNDS = [("_Click", "click"), ("_Win", "win"), ("_Lose", "lose"), ("_Applause", "applause"), ("_SwitchVehicle", "switch-vehicle"),
          ("_ObjetiveDone", "objective-done"), ("_Tick", "tick"), ("_Lost", "lose"), ("_beep", "beep"),
          ("_OutOfWater", "out-of-water"), ("_HelmetSpawn", "helmet"), ("_Petard", "firecracker")]
MUSIC = ["music-menu", "music-mountains", "music-forest"]
music = {"type": "MusicController", "_backGroundMusic": [f"@music{i}" for i in range(len(MUSIC))]}
for field, _ in SOUNDS: music[field] = f"@{field}"
managers = {"name": "Managers", "children": [
    {"name": "MusicController", "components": [music], "children":
        [{"id": f"music{i}", "name": f"Music {c}", "components": [{"type": "AudioSource", "clip": c, "loop": True, "playOnAwake": False}]} for i, c in enumerate(MUSIC)] +
        [{"id": f, "name": f, "components": [{"type": "AudioSource", "clip": c, "playOnAwake": False}]} for f, c in SOUNDS]},
    {"id": "gameManager", "name": "GameManager", "active": False},
    {"name": "SecureKeys", "components": [{"type": "SecureKeysManager"}]}]}
intro = {"entities": [
    managers,
    camera("#7ec8f5"),
    {"name": "Intro", "components": [{"type": "IntroManager", "PlayButton": "@play", "consent": "@consent", "Init": "@init", "GameManager": "@gameManager"}]},
    canvas([
        {"name": "Backdrop", "components": [stretch(), img("fe_map_mountains", raycast=False)]},
        {"name": "Title", "components": [rt((1400, 220), (0, 280)), *text("Brickvale", 150, "#ffffff")]},
        {"name": "Builder", "components": [rt((300, 360), (-560, -180)), img("fe_builder", raycast=False, preserveAspect=True)]},
        {"id": "init", "name": "Init", "components": [rt((600, 100), (0, -120)), *text("", 56, "#ffffff", term="loading")]},
        {"id": "play", "name": "PlayButton", "active": False, "components": [rt((300, 300), (0, -120)), img("fe_play"),
            button(call("@intro", "IntroManager", "PlayButtonClick")), {"type": "Animator", "preset": "pulse", "entryState": "Pulse"}]},
        settings_button(),
        {"id": "consent", "name": "Consent", "active": False, "components": [rt((1200, 700)), img("fe_panel"), {"type": "PopupWindow"}], "children": [
            {"name": "Title", "components": [rt((1100, 120), (0, 260)), *text("", 64, "#4a3a1a", term="consent_title")]},
            {"name": "Question", "components": [rt((1050, 300), (0, 40)), *text("", 46, "#4a3a1a", term="consent_question")]},
            {"name": "Agree", "components": [rt((460, 120), (-260, -240)), img("fe_button", "#2fbf3a"), button(call("@intro", "IntroManager", "SetConsent", "true"))],
             "children": [label("Label", "consent_agree", 44)]},
            {"name": "Decline", "components": [rt((460, 120), (260, -240)), img("fe_button", "#9aa3ad"), button(call("@intro", "IntroManager", "SetConsent", "false"))],
             "children": [label("Label", "consent_decline", 44)]}]},
        settings_instance()])]}
intro["entities"][2]["id"] = "intro"
write("scenes/Intro.json", intro)

# ---- world menu ----
start = {"entities": [
    camera("#7ec8f5"),
    canvas([
        {"name": "Backdrop", "components": [stretch(), img("fe_map_mountains", raycast=False, coverAspect=True)]},
        {"id": "worldTitle", "name": "Title", "components": [rt((1200, 140), (0, 440)), *text("", 90, "#ffffff")]},
        {"id": "list", "name": "Worlds", "components": [rt((0, 760), (0, 20), (0, 0.5), (1, 0.5)), img(color="#00000000"), {"type": "Mask"},
            {"type": "LevelScrollManager", "Parameters": {"itemPrefab": "@cover", "content": "@content", "itemSize": 700, "spacing": 1100},
             "LevelCover": ["cover_mountains", "cover_forest", "cover_soon"], "LevelNames": ["mountains", "forest"],
             "WorldTitle": "@worldTitle"},
            {"type": "ScrollSnapper"}],
         "children": [{"id": "content", "name": "Content", "components": [rt((0, 700))], "children": [
             {"id": "cover", "name": "Cover", "components": [rt((700, 700)), img("cover_soon"), {"type": "Button"}]}]}]},
        {"name": "Prev", "components": [rt((160, 160), (-760, 20)), img("hud_arrow_left", "#ffffff"), button(call("@list", "LevelScrollManager", "Prev"))]},
        {"name": "Next", "components": [rt((160, 160), (760, 20)), img("hud_arrow_right", "#ffffff"), button(call("@list", "LevelScrollManager", "Next"))]},
        {"id": "playWorld", "name": "Play", "components": [rt((220, 220), (0, -420)), img("fe_play"), button(call("@list", "LevelScrollManager", "Play"))]},
        settings_button(),
        settings_instance()], navigation=screen_keys("@playWorld"))]}
write("scenes/Start.json", start)

# ---- level maps ----
K = 1080 / 225.0   # canvas units per world unit: the map camera shows 225 world units in height
def level_map(name, start_level, backdrop, music_bg):
    buttons = []
    for i in range(30):
        x = 190 + i * 67.75
        y = 70 * math.sin(i * 0.9) - 40
        # Buttons start unseen; the reveal grows them into place one after another.
        buttons.append({"name": f"Level {start_level + i}", "scale": 0, "components": [rt((230, 230), (round(x * K, 2), round(y, 2))),
            img("fe_button", "#9f9f9f"), {"type": "Button"}],
            "children": [
                {"name": "Label", "components": [rt((230, 160), (0, 20)), *text(str(start_level + i), 96, "#333333")]},
                {"name": "Helmets", "active": False, "components": [rt((320, 150), (0, -178)), img("fe_helmets_0", raycast=False, preserveAspect=True)]}]})
    return {"entities": [
        camera(music_bg, 112.5, [{"type": "CameraRig", "FollowHorizontal": False, "FollowVertical": False},
                                 {"type": "CameraLimits"},
                                 {"type": "CameraPanZoom", "AllowPan": False, "AllowZoom": False, "PanVertical": False, "MinWidth": 250, "MaxWidth": 520}]),
        canvas([
            {"name": "Backdrop", "components": [stretch(), img(backdrop, raycast=False, coverAspect=True)]},
            {"name": "Map", "components": [stretch(), {"type": "MapWorld", "content": "@levels"}], "children": [
                    # The road under the buttons, drawn from the buttons' own places.
                    {"name": "Path", "components": [stretch(), {"type": "MapPath", "buttons": "@levels"}]},
                    {"id": "levels", "name": "Levels", "components": [rt((0, 0)),
                        {"type": "LevelsManager", "Signal": ["fe_button", "fe_button_suggested"],
                         "Helmets": ["fe_helmets_0", "fe_helmets_1", "fe_helmets_2", "fe_helmets_3"], "StartLevel": start_level,
                         "Builder": "@builder", "SelectLevel": "@select", "MainCanvas": "@canvas", "BuilderText": "@builderText"}],
                     "children": buttons}]},
            {"id": "builder", "name": "Builder", "active": False, "components": [rt((1400, 500), (0, -120))], "children": [
                {"name": "Figure", "components": [rt((360, 430), (-480, 0)), img("fe_builder", raycast=False, preserveAspect=True)]},
                {"name": "Bubble", "components": [rt((820, 240), (200, 80)), img("fe_panel", raycast=False)], "children": [
                    {"id": "builderText", "name": "BuilderText", "components": [stretch(), *text("", 96, "#4a3a1a")]}]}]},
            {"id": "select", "name": "SelectLevel", "active": False, "components": [stretch()], "children": [
                {"name": "Back", "components": [rt((150, 150), (40, -40), (0, 1), pivot=(0, 1)), img("hud_arrow_left", "#ffffff"),
                    button(call("@levels", "LevelsManager", "GoBack"))]},
                {"name": "World", "components": [rt((900, 130), (0, -40), (0.5, 1), pivot=(0.5, 1)), *text("", 80, "#ffffff", term=name)]}]},
            settings_button(),
            {"name": "ComingSoon", "active": False, "components": [rt((900, 130), (0, 90), (0.5, 0), pivot=(0.5, 0)), img("fe_panel", raycast=False)],
             "children": [label("Label", "coming_soon", 50, "#4a3a1a")]},
            settings_instance()], navigation=screen_keys(cancel=call("@levels", "LevelsManager", "GoBack")))]}
write("scenes/mountains.json", level_map("mountains", 1, "fe_map_mountains", "#6fb8ef"))
write("scenes/forest.json", level_map("forest", 31, "fe_map_forest", "#8fd0a0"))

# ---- scene list: the intro first, the levels that exist at their numbers, then the rest ----
listfile = os.path.join(ROOT, "scenes", "list.json")
data = json.load(open(listfile, encoding="utf-8"))
existing = set(os.path.splitext(f)[0] for f in os.listdir(os.path.join(ROOT, "scenes")))
levels = []
n = 1
while str(n) in existing:
    levels.append(str(n)); n += 1
rest = [s for s in data.get("scenes", []) if s != "Intro" and not s.isdigit()]
data["scenes"] = ["Intro"] + levels + rest
write("scenes/list.json", data)
