#!/usr/bin/env python3
"""Writes content/art/levels/forest.json: the forest world's backdrop layers and shore props, drawn from shapes.
Run it again after changing a number here; the art file is what the game reads."""
import json, math, random, os

def pine(cx, base, h, w, tiers, fills, trunk=None):
    shapes = []
    if trunk:
        shapes.append({"rect": [cx - w * 0.07, base - h * 0.06, w * 0.14, h * 0.2], "fill": trunk})
    for t in range(tiers):
        y0 = base + h * (0.12 + 0.8 * t / tiers)
        tw = w * (1 - 0.72 * t / tiers) / 2
        top = y0 + h * 0.88 / tiers + h * 0.12
        shapes.append({"polygon": [[cx - tw, y0], [cx + tw, y0], [cx + tw * 0.18, top - h * 0.05], [cx, top], [cx - tw * 0.18, top - h * 0.05]],
                       "fill": fills[t % len(fills)]})
    return shapes

def band(width, height, seed, count, hmin, hmax, fills, ground, trunk=None):
    rnd = random.Random(seed)
    shapes = [{"rect": [0, 0, width, height * 0.28], "fill": ground}]
    # Trees stay inside the tile so that tiles set side by side show no cut trunk.
    xs = sorted(rnd.uniform(hmax * 0.25, width - hmax * 0.25) for _ in range(count))
    for x in xs:
        h = rnd.uniform(hmin, hmax)
        shapes += pine(x, height * 0.18, h, h * 0.42, rnd.choice([3, 4]), fills, trunk)
    return shapes

def hills(width, height, seed, fill, crest):
    rnd = random.Random(seed)
    pts = [[0, 0]]
    n = 10
    ys = [rnd.uniform(0.45, 0.85) * height for _ in range(n)]
    ys[-1] = ys[0]
    for i in range(n):
        pts.append([width * i / (n - 1), ys[i]])
    pts.append([width, 0])
    shapes = [{"polygon": pts, "fill": fill}]
    for i in range(n - 1):
        x = width * (i + 0.5) / (n - 1)
        y = (ys[i] + ys[i + 1]) / 2
        shapes += pine(x, y - height * 0.1, height * 0.22, height * 0.09, 3, [crest])
    return shapes

sprites = []
sprites.append({"name": "lv_forest_far", "size": [40, 9], "ppu": 12, "canvas": [400, 90], "pivot": [0.5, 0],
                "shapes": hills(400, 90, 3, {"linear": [0, 90, 0, 0], "stops": ["#7fb0a6", "#a9cfc4"]}, "#6f9f96")})
sprites.append({"name": "lv_forest_ridge", "size": [36, 7.5], "ppu": 14, "canvas": [360, 75], "pivot": [0.5, 0],
                "shapes": band(360, 75, 7, 38, 26, 50, ["#3f7a52", "#4b8a5d", "#36704a"], "#3b7450")})
sprites.append({"name": "lv_forest_near", "size": [30, 8], "ppu": 18, "canvas": [300, 80], "pivot": [0.5, 0],
                "shapes": band(300, 80, 11, 22, 34, 58, ["#2f6b3f", "#3c7d4a", "#2a5f38"], "#2d6a3d", "#5a3b24")})
sprites.append({"name": "lv_forest_pine", "size": [2.4, 6.4], "ppu": 48, "canvas": [120, 320], "pivot": [0.5, 0],
                "shapes": pine(60, 0, 320, 118, 5, [{"linear": [0, 320, 60, 0], "stops": ["#3e8a4f", "#23553a"]}], "#5b3a22")
                + [{"stroke": [[46, 120], [60, 150], [74, 120]], "width": 3, "fill": "#6fb274", "opacity": 0.5}]})
reeds = [{"stroke": [[10 + 9 * i, 0], [8 + 9 * i + (i % 3) * 3, 40 + (i * 13) % 30]], "width": 3.2, "fill": ["#5e8f3a", "#6fa347", "#4f7d31"][i % 3]} for i in range(9)]
reeds += [{"ellipse": [22 + 30 * k, 58 + 6 * (k % 2), 3.2, 8], "fill": "#7a4f2a"} for k in range(3)]
sprites.append({"name": "lv_reeds", "size": [1.2, 0.9], "ppu": 80, "canvas": [100, 75], "pivot": [0.5, 0], "shapes": reeds})
sprites.append({"name": "lv_boulder_moss", "size": [1.6, 1.0], "ppu": 64, "canvas": [160, 100], "pivot": [0.5, 0.1],
                "shapes": [
                    {"ellipse": [80, 44, 74, 40], "fill": {"linear": [0, 90, 0, 0], "stops": ["#9a9ca3", "#62646b"]}, "outline": {"color": "#4a4c52", "width": 3}},
                    {"ellipse": [66, 74, 44, 14], "fill": "#6fa347", "opacity": 0.9},
                    {"ellipse": [104, 68, 26, 10], "fill": "#5e8f3a", "opacity": 0.9}]})
sprites.append({"name": "lv_buoy", "size": [0.7, 0.9], "ppu": 96, "canvas": [70, 90], "pivot": [0.5, 0.3],
                "shapes": [
                    {"rect": [10, 0, 50, 44], "corner": 12, "fill": "#e8542f", "outline": {"color": "#8e2d18", "width": 3}},
                    {"rect": [10, 16, 50, 12], "fill": "#fff3dc"},
                    {"rect": [31, 44, 8, 30], "fill": "#5a5d63"},
                    {"circle": [35, 80, 8], "fill": "#ffd23f", "outline": {"color": "#8e6a12", "width": 2}}]})
logs = []
for row, (y, xs) in enumerate([(12, [0]), (33, [0]), (54, [0])]):
    logs.append({"rect": [4, y - 10, 104, 20], "corner": 9, "fill": {"linear": [0, y + 10, 0, y - 10], "stops": ["#c98d52", "#8a5a2e"]}, "outline": {"color": "#5e3b1c", "width": 2}})
    logs.append({"ellipse": [100, y, 8, 10], "fill": "#e8c08a", "outline": {"color": "#7a4f2a", "width": 2}})
    logs.append({"ellipse": [100, y, 3.5, 4.5], "fill": "#b88552"})
logs.append({"rect": [30, 0, 6, 64], "fill": "#3d5a80"})
logs.append({"rect": [76, 0, 6, 64], "fill": "#3d5a80"})
sprites.append({"name": "lv_timber", "size": [1.1, 0.64], "ppu": 100, "canvas": [112, 64], "pivot": [0.5, 0.5], "shapes": logs})
pontoon = [{"rect": [4, 0, 392, 60], "corner": 14, "fill": {"linear": [0, 60, 0, 0], "stops": ["#3f6f8f", "#27465c"]}, "outline": {"color": "#1c3242", "width": 3}},
            {"rect": [4, 40, 392, 8], "fill": "#e8542f"}]
for k in range(16):
    pontoon.append({"rect": [6 + k * 24.25, 60, 23, 18], "corner": 3, "fill": ["#c9924f", "#b98445"][k % 2], "outline": {"color": "#6e4a25", "width": 2}})
for k in range(5):
    pontoon.append({"circle": [40 + k * 80, 22, 6], "fill": "#9fb3c2", "outline": {"color": "#1c3242", "width": 2}})
sprites.append({"name": "lv_pontoon", "size": [8, 1.6], "ppu": 50, "canvas": [400, 80], "pivot": [0.5, 0.5], "shapes": pontoon})
art = {"$comment": "Scenery of the forest world: far hills, pine ridges, tall pines and shore props. Written by tools/forest_art.py.",
       "sprites": sprites}
root = os.path.join(os.path.dirname(__file__), "..", "content", "art", "levels", "forest.json")
json.dump(art, open(root, "w"), indent=1)
