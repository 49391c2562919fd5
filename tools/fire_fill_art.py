#!/usr/bin/env python3
"""Writes content/art/vehicles/mixer_firetruck.json (concrete mixer, fire truck, their icons) and
content/art/props/fire_fill.json (fire, barrel, health bar, blast, concrete form, pit wall), drawn from shapes.
Run it again after changing a number here; the art files are what the game reads."""
import json, math, os
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
def lin(y0,y1,a,b,x=0): return {"linear":[x,y1,x,y0],"stops":[a,b]}
def O(c,w=2): return {"color":c,"width":w}
YEL=("#ffd24a","#f0a90f"); YELD="#7a5200"
def wheelarches(xs, y=35):
    return [{"polygon":[[x-58,y],[x-35,y+32],[x,y+42],[x+35,y+32],[x+58,y]],"fill":lin(y,y+42,"#ffcf3f","#e09a0c"),"outline":O(YELD)} for x in xs]
def cab(x0, x1, top, body=YEL, line=YELD, glass=True):
    s=[{"polygon":[[x0,55],[x1,55],[x1,115],[x1-22,top],[x0,top]],"fill":lin(55,top,body[1],body[0]),"outline":O(line,2.5)}]
    if glass:
        s.append({"polygon":[[x0+10,108],[x1-7,108],[x1-25,top-8],[x0+10,top-8]],"fill":lin(108,top-8,"#86c8e6","#d9f2fb"),"outline":O("#4a3a10",1.8)})
        s.append({"polygon":[[x0+16,top-12],[x0+24,top-12],[x0+18,112],[x0+13,112]],"fill":"#ffffff","opacity":0.55})
    s.append({"rect":[x0+10,83,12,3],"corner":0.01,"fill":line})
    s.append({"circle":[x1-5,73,4.5],"fill":"#fff3b0","outline":O(line,1)})
    return s
def frame(w=400,x0=10):
    return [{"rect":[x0,12.5,w,45],"corner":0.05,"fill":"#3b3f45","outline":O("#24272b")},{"rect":[x0+5,30,w-10,6],"fill":"#2b2e33"},
            {"rect":[x0+w,15,12,14],"corner":0.03,"fill":"#2b2e33"}]
sprites=[]
# ---- concrete mixer: chassis (origin at canvas (210,35)) ----
mix=[*frame(400,10), *wheelarches([80,330]),
     {"polygon":[[60,57],[80,57],[95,95],[75,95]],"fill":"#5a6068","outline":O("#24272b",1.5)},
     {"polygon":[[225,57],[250,57],[245,118],[220,118]],"fill":"#5a6068","outline":O("#24272b",1.5)},
     *cab(300,410,155), {"rect":[330,155,16,5],"corner":0.02,"fill":"#ff7a1a","outline":O("#8a3a00",1)},
     {"stroke":[[20,35],[290,35]],"width":3,"fill":"#f6b81c"}]
sprites.append({"name":"vehicle_mixer_chassis","size":[4.2,1.7],"ppu":64,"canvas":[420,170],"pivot":[0.5,35/170],"shapes":mix})
# drum frames: barrel shape, pivot at centre; stripes slide to show the turn
def drum(phase):
    w,h=240,120
    s=[{"polygon":[[12,40],[40,14],[200,8],[232,30],[236,60],[232,90],[200,112],[40,106],[12,80]],"fill":lin(8,112,"#d9dde2","#f7f8fa"),"outline":O("#5a6068",2.5)}]
    for k in range(5):
        x=20+((k*48+phase*12)%240)
        if x<24 or x>214: continue
        s.append({"stroke":[[x,14+ (x/240)*-4+2],[x+26,108]],"width":9,"fill":"#f08a1a","opacity":0.9})
    s+= [{"polygon":[[12,40],[40,14],[200,8],[232,30],[236,60],[232,90],[200,112],[40,106],[12,80]],"fill":"#00000000","outline":O("#5a6068",2.5)},
         {"stroke":[[40,100],[200,104]],"width":4,"fill":"#9aa0a8","opacity":0.6},
         {"stroke":[[44,22],[200,17]],"width":5,"fill":"#ffffff","opacity":0.7},
         {"ellipse":[232,60,10,30],"fill":"#8d949c","outline":O("#4a5058",2)},
         {"ellipse":[12,60,8,20],"fill":"#4a5058","outline":O("#2b2e33",2)}]
    return {"name":f"vehicle_mixer_drum_{phase}","size":[2.4,1.2],"ppu":64,"canvas":[w,h],"pivot":[0.5,0.5],"shapes":s}
for p in range(4): sprites.append(drum(p))
sprites.append({"name":"vehicle_mixer_chute","size":[1.3,0.3],"ppu":64,"canvas":[130,30],"pivot":[120/130,0.5],"shapes":[
  {"polygon":[[4,8],[126,4],[126,26],[4,22]],"fill":lin(4,26,"#a0a6ae","#d6dade"),"outline":O("#3b3f45",2)},
  {"polygon":[[6,12],[120,9],[120,14],[6,16]],"fill":"#7d7f80"},
  {"circle":[120,15,6],"fill":"#5a6068","outline":O("#24272b",1.5)}]})
# ---- fire truck (origin at canvas (210,35)) ----
RED=("#ff5a45","#c8261c"); REDD="#6e140e"
ft=[*frame(400,10),
    *[{"polygon":[[x-58,35],[x-35,67],[x,77],[x+35,67],[x+58,35]],"fill":lin(35,77,"#ff6a50","#c8261c"),"outline":O(REDD)} for x in (80,330)],
    {"rect":[40,55,250,62],"corner":0.04,"fill":lin(55,117,RED[1],RED[0]),"outline":O(REDD,2.5)},
    *[{"rect":[52+i*58,66,46,40],"corner":0.05,"fill":"#b01e16","outline":O(REDD,1.5)} for i in range(4)],
    *[{"rect":[60+i*58,86,30,3],"fill":"#e8e8e8"} for i in range(4)],
    {"rect":[40,60,250,6],"fill":"#f2f2f2"},
    {"rect":[150,117,60,14],"corner":0.03,"fill":"#5a6068","outline":O("#24272b",1.5)},
    *cab(300,410,150,RED,REDD),
    {"rect":[300,60,110,6],"fill":"#f2f2f2"},
    {"rect":[330,150,46,8],"corner":0.04,"fill":"#3b3f45"},
    {"circle":[395,45,7],"fill":"#d0d4d8","outline":O("#3b3f45",1.5)},
    {"stroke":[[20,35],[290,35]],"width":3,"fill":"#ff8a70"}]
sprites.append({"name":"vehicle_firetruck_chassis","size":[4.2,1.7],"ppu":64,"canvas":[420,170],"pivot":[0.5,35/170],"shapes":ft})
boom=[{"polygon":[[8,8],[262,11],[262,29],[8,32]],"fill":lin(8,32,"#a8aeb6","#e4e7ea"),"outline":O("#3b3f45",2)}]
boom+=[{"stroke":[[20+i*22,12],[20+i*22,28]],"width":3,"fill":"#6d737b"} for i in range(11)]
boom+=[{"circle":[18,20,10],"fill":"#5a6068","outline":O("#24272b",1.5)},
       {"polygon":[[250,6],[290,12],[290,28],[250,34]],"fill":lin(6,34,"#9a1a12","#e0392b"),"outline":O(REDD,2)},
       {"rect":[286,14,10,12],"corner":0.02,"fill":"#d6b24a","outline":O("#6b5200",1.2)}]
sprites.append({"name":"vehicle_firetruck_boom","size":[3.0,0.4],"ppu":64,"canvas":[300,40],"pivot":[18/300,0.5],"shapes":boom})
sprites.append({"name":"siren_glow","size":[0.5,0.5],"ppu":64,"canvas":[100,100],"pivot":[0.5,0.5],"shapes":[
  {"circle":[50,50,48],"fill":{"radial":[50,50,48],"stops":["#ffffffff","#ffffff80","#ffffff00"]}}]})
# icons (panel pictures): chassis + top part, scaled into 395x235
def icon(name, body, extra):
    return {"name":name,"size":[3.95,2.35],"ppu":48,"canvas":[395,235],"pivot":[0.5,0.5],"shapes":body+extra}
def shift(shapes,dx,dy,sc=1.0):
    out=json.loads(json.dumps(shapes))
    def tp(p): return [p[0]*sc+dx,p[1]*sc+dy]
    for s in out:
        if "polygon" in s: s["polygon"]=[tp(p) for p in s["polygon"]]
        if "stroke" in s: s["stroke"]=[tp(p) for p in s["stroke"]]; s["width"]*=sc
        if "rect" in s: r=s["rect"]; s["rect"]=[r[0]*sc+dx,r[1]*sc+dy,r[2]*sc,r[3]*sc]
        if "circle" in s: c=s["circle"]; s["circle"]=[c[0]*sc+dx,c[1]*sc+dy,c[2]*sc]
        if "ellipse" in s: c=s["ellipse"]; s["ellipse"]=[c[0]*sc+dx,c[1]*sc+dy,c[2]*sc,c[3]*sc]
        if "fill" in s and isinstance(s["fill"],dict) and "linear" in s["fill"]:
            l=s["fill"]["linear"]; s["fill"]["linear"]=[l[0]*sc+dx,l[1]*sc+dy,l[2]*sc+dx,l[3]*sc+dy]
        if "fill" in s and isinstance(s["fill"],dict) and "radial" in s["fill"]:
            l=s["fill"]["radial"]; s["fill"]["radial"]=[l[0]*sc+dx,l[1]*sc+dy,l[2]*sc]
        if "outline" in s: s["outline"]["width"]*=sc
    return out
def wheels(xs,y,r):
    out=[]
    for x in xs: out+= [{"circle":[x,y,r],"fill":"#2a2c30","outline":O("#151618",3)},{"circle":[x,y,r*0.45],"fill":"#9aa0a8","outline":O("#4a5058",2)}]
    return out
d0=drum(0)["shapes"]
sprites.append(icon("vehicle_mixer_icon", shift(mix,-12,48,0.9)+wheels([62,285],48+0*0.9+35*0.9-5,38),
   shift(d0,40,118,0.82)))
sprites.append(icon("vehicle_firetruck_icon", shift(ft,-12,48,0.9)+wheels([62,285],76,38),
   shift(boom,40,165,0.95)))

# utility button pictures: a chute pouring concrete, a nozzle spraying water
sprites.append({"name":"util_pour","size":[1.4,1.4],"ppu":96,"canvas":[140,140],"pivot":[0.5,0.5],"shapes":[
  {"polygon":[[20,112],[96,78],[104,92],[28,126]],"fill":lin(78,126,"#7d848c","#e3e7eb"),"outline":O("#1e2024",2)},
  {"circle":[100,86,9],"fill":"#5a6068","outline":O("#1e2024",1.5)},
  *[{"circle":[x,y,r],"fill":"#b4b6b6","outline":O("#3b3f45",1.5)} for (x,y,r) in [(22,98,9),(18,74,10),(20,48,11),(26,22,12)]]]})
sprites.append({"name":"util_water","size":[1.4,1.4],"ppu":96,"canvas":[140,140],"pivot":[0.5,0.5],"shapes":[
  {"polygon":[[8,40],[62,54],[62,76],[8,90]],"fill":lin(40,90,"#9a1a12","#e0392b"),"outline":O("#4a0c08",2)},
  {"rect":[58,56,14,18],"corner":0.1,"fill":"#d6b24a","outline":O("#6b5200",1.5)},
  {"stroke":[[78,66],[100,62],[120,68],[132,84]],"width":9,"fill":"#8cd2ff"},
  {"stroke":[[78,66],[100,62],[120,68],[132,84]],"width":4,"fill":"#e6f6ff"},
  *[{"circle":[x,y,r],"fill":"#bfe6ff","outline":O("#2a6a9a",1.2)} for (x,y,r) in [(112,96,5),(128,104,6),(118,116,4)]]]})
json.dump({"sprites":sprites},open(os.path.join(ROOT, "content/art/vehicles/mixer_firetruck.json"), "w"),indent=1)

# ---- props ----
P=[]
P.append({"name":"fire_glow","size":[2.4,2.4],"ppu":48,"canvas":[100,100],"pivot":[0.5,0.3],"shapes":[
  {"circle":[50,50,49],"fill":{"radial":[50,50,49],"stops":["#ffd866c0","#ff8a2a60","#ff5a1a00"]}}]})
P.append({"name":"fire_logs","size":[1.4,0.45],"ppu":64,"canvas":[140,45],"pivot":[0.5,0.1],"shapes":[
  {"polygon":[[6,6],[120,30],[126,20],[14,0]],"fill":"#4a2e1c","outline":O("#24160c",2)},
  {"polygon":[[134,6],[20,30],[14,20],[126,0]],"fill":"#5e3a22","outline":O("#24160c",2)},
  {"ellipse":[70,16,26,9],"fill":{"radial":[70,16,26],"stops":["#ffcf50","#ff6a1a","#8a200a"]}},
  {"circle":[124,24,5],"fill":"#2b1a10"},{"circle":[16,24,5],"fill":"#2b1a10"}]})
P.append({"name":"flame","size":[0.5,0.5],"ppu":64,"canvas":[100,100],"pivot":[0.5,0.5],"shapes":[
  {"polygon":[[50,98],[64,70],[80,48],[78,24],[64,6],[36,6],[22,24],[20,48],[36,70]],"fill":{"radial":[50,34,60],"stops":["#ffffff","#ffffffc0","#ffffff20"]}}]})
P.append({"name":"puff","size":[0.5,0.5],"ppu":64,"canvas":[100,100],"pivot":[0.5,0.5],"shapes":[
  {"circle":[50,50,46],"fill":{"radial":[50,50,46],"stops":["#ffffffd0","#ffffff90","#ffffff00"]}}]})
P.append({"name":"drop","size":[0.3,0.3],"ppu":64,"canvas":[60,60],"pivot":[0.5,0.5],"shapes":[
  {"circle":[30,30,27],"fill":{"radial":[26,34,30],"stops":["#ffffff","#ffffffe8","#ffffff90"]}}]})
P.append({"name":"blob","size":[0.3,0.3],"ppu":64,"canvas":[60,60],"pivot":[0.5,0.5],"shapes":[
  {"polygon":[[30,56],[48,48],[56,30],[50,12],[30,4],[12,10],[4,30],[12,48]],"fill":{"radial":[24,38,32],"stops":["#ffffff","#e0e0e0","#b8b8b8"]}}]})
# barrel: 0.8 x 1.0, pivot centre
P.append({"name":"barrel","size":[0.8,1.0],"ppu":96,"canvas":[80,100],"pivot":[0.5,0.5],"shapes":[
  {"rect":[6,3,68,94],"corner":0.12,"fill":{"linear":[6,0,74,0],"stops":["#8e1a12","#e2412e","#ff7a5e","#c8261c","#7a140e"]},"outline":O("#4a0c08",2.5)},
  {"rect":[4,22,72,6],"corner":0.3,"fill":"#5a1008"},{"rect":[4,72,72,6],"corner":0.3,"fill":"#5a1008"},
  {"polygon":[[40,62],[56,36],[24,36]],"fill":"#ffd21a","outline":O("#3b2a00",2)},
  {"polygon":[[40,58],[45,46],[41,48],[40,40],[35,50],[38,48]],"fill":"#3b2a00"},
  {"rect":[14,8,6,84],"corner":0.5,"fill":"#ffffff","opacity":0.25}]})
P.append({"name":"bar_back","size":[0.2,0.9],"ppu":96,"canvas":[20,90],"pivot":[0.5,0],"shapes":[
  {"rect":[1,1,18,88],"corner":0.3,"fill":"#1e2024c0","outline":O("#ffffff",2)}]})
P.append({"name":"bar_fill","size":[0.12,0.82],"ppu":96,"canvas":[12,82],"pivot":[0.5,0],"shapes":[
  {"rect":[0,0,12,82],"corner":0.3,"fill":{"linear":[0,0,0,82],"stops":["#ff3b2a","#ffd21a","#6fd23a"]}}]})
P.append({"name":"blast","size":[2.2,2.2],"ppu":48,"canvas":[100,100],"pivot":[0.5,0.5],"shapes":[
  {"polygon":[[50,98],[60,70],[88,86],[74,58],[98,50],[74,42],[88,14],[60,30],[50,2],[40,30],[12,14],[26,42],[2,50],[26,58],[12,86],[40,70]],
   "fill":{"radial":[50,50,50],"stops":["#ffffff","#ffe066","#ff7a1a","#c8261c"]},"outline":O("#8a200a",2)}]})
# concrete form: boards 0.25 wide; fill slab 1 x 1 (scaled in scenes), pivot bottom centre
P.append({"name":"concrete_slab","size":[1,1],"ppu":64,"canvas":[64,64],"pivot":[0.5,0],"shapes":[
  {"rect":[0,0,64,64],"fill":{"linear":[0,0,0,64],"stops":["#8e9092","#b4b6b6"]}},
  {"rect":[0,58,64,6],"fill":"#c8caca"},
  {"circle":[14,30,3],"fill":"#7a7c7e"},{"circle":[44,16,2.5],"fill":"#7a7c7e"},{"circle":[52,42,2],"fill":"#7a7c7e"}]})
P.append({"name":"form_board","size":[0.25,1],"ppu":64,"canvas":[16,64],"pivot":[0.5,0],"shapes":[
  {"rect":[1,0,14,64],"fill":{"linear":[1,0,15,0],"stops":["#c88a4a","#e8b072","#b8783a"]},"outline":O("#6a3e16",1.5)},
  {"stroke":[[5,6],[5,58]],"width":1,"fill":"#a86a32"},{"circle":[8,8,1.6],"fill":"#4a4a4a"},{"circle":[8,56,1.6],"fill":"#4a4a4a"}]})
P.append({"name":"fill_line","size":[1,0.08],"ppu":64,"canvas":[64,5],"pivot":[0.5,0.5],"shapes":[
  *[{"rect":[i*12+1,0,7,5],"fill":"#ffffff"} for i in range(6)]]})
[s.update(size=[1.6,0.8],canvas=[160,80],shapes=[{"rect":[0,0,160,80],"fill":{"linear":[0,0,0,80],"stops":["#8a8c8e","#b2b4b4"]}},{"rect":[0,74,160,6],"fill":"#c8caca"},{"circle":[24,40,3],"fill":"#7a7c7e"},{"circle":[70,18,2.5],"fill":"#7a7c7e"},{"circle":[120,50,2.5],"fill":"#7a7c7e"},{"circle":[140,22,2],"fill":"#7a7c7e"}]) for s in P if s["name"]=="concrete_slab"]
# the far wall of a pit, scaled to the pit in the level
pb=[{"rect":[0,0,100,100],"fill":{"linear":[0,100,0,0],"stops":["#6e4a2e","#5a3c24","#4a311e"]}}]
pb+=[{"stroke":[[8+k*20,4],[14+k*20,96]],"width":1.4,"fill":"#5e4028"} for k in range(5)]
pb+=[{"circle":[x,y,r],"fill":"#3e2a18"} for (x,y,r) in [(14,30,2.5),(46,62,2),(78,22,2.8),(62,84,1.8),(28,76,2)]]
P.append({"name":"pit_back","size":[1,1],"ppu":64,"canvas":[100,100],"pivot":[0,0],"shapes":pb})
json.dump({"sprites":P},open(os.path.join(ROOT, "content/art/props/fire_fill.json"), "w"),indent=1)

