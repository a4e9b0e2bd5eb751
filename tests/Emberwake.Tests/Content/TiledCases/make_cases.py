#!/usr/bin/env python3
"""Writes the small maps of TiledCaseTests: sketches here, saved by Tiled itself.

Needs the map editor (Debian's `tiled`) and the `zstd` command; run from anywhere: python3 make_cases.py
Every .tmj, .tsj and .tsx in this folder is Tiled's own output; the .tx templates are hand-written
(the editor saves templates only from its window).
"""
import base64, gzip, json, os, struct, subprocess, tempfile, zlib

here = os.path.dirname(os.path.abspath(__file__))
env = dict(os.environ, QT_QPA_PLATFORM="offscreen")


def png(path, w, h):
    rows = b"".join(b"\x00" + b"".join(bytes([(x * 40) % 256, (y * 60) % 256, 128, 255]) for x in range(w)) for y in range(h))

    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))


def tiled(*args):
    subprocess.run(["tiled", *args], check=True, env=env, stderr=subprocess.DEVNULL)


H, V, D = 0x80000000, 0x40000000, 0x20000000
GROUND = [1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2]


def layer(id, name, data, encoding="csv", compression=""):
    l = {"id": id, "type": "tilelayer", "name": name, "width": 4, "height": 3, "x": 0, "y": 0, "opacity": 1, "visible": True}
    if encoding == "csv":
        l["data"] = data
    else:
        raw = b"".join(struct.pack("<I", g) for g in data)
        packed = {"": raw, "zlib": zlib.compress(raw), "gzip": gzip.compress(raw)}[compression] if compression != "zstd" \
            else subprocess.run(["zstd", "-c", "-q"], input=raw, capture_output=True, check=True).stdout
        l["encoding"] = "base64"
        l["data"] = base64.b64encode(packed).decode()
        if compression:
            l["compression"] = compression
    return l


def objects(id, name, objs, **extra):
    return {"id": id, "type": "objectgroup", "name": name, "objects": objs, "opacity": 1, "visible": True, "x": 0, "y": 0, "draworder": "topdown", **extra}


def thing(id=1, **extra):
    return {"id": id, "name": "Thing", "type": "ContentProbe", "x": 16, "y": 16, "width": 32, "height": 16, "rotation": 0, "visible": True,
            "properties": [{"name": "count", "type": "int", "value": 5}], **extra}


def map_of(layers, tilesets=None, **extra):
    return {"type": "map", "version": "1.8", "orientation": "orthogonal", "renderorder": "right-down", "width": 4, "height": 3,
            "tilewidth": 16, "tileheight": 16, "infinite": False, "nextlayerid": 10, "nextobjectid": 20, "compressionlevel": -1,
            "tilesets": tilesets or [{"firstgid": 1, "source": "tiles.tsj"}], "layers": layers, **extra}


def main():
    src = tempfile.mkdtemp()
    png(os.path.join(here, "tiles.png"), 64, 16)
    png(os.path.join(here, "more.png"), 32, 16)
    for p in ("tiles.png", "more.png"):
        os.symlink(os.path.join(here, p), os.path.join(src, p))
    json.dump({"type": "tileset", "name": "tiles", "tilewidth": 16, "tileheight": 16, "tilecount": 4, "columns": 4,
               "image": "tiles.png", "imagewidth": 64, "imageheight": 16,
               "tiles": [{"id": 0, "properties": [{"name": "name", "type": "string", "value": "grass"}]},
                         {"id": 1, "properties": [{"name": "solid", "type": "bool", "value": True}]},
                         {"id": 2, "animation": [{"tileid": 2, "duration": 100}, {"tileid": 3, "duration": 300}]}]},
              open(os.path.join(src, "tiles.tsj"), "w"))
    json.dump({"type": "tileset", "name": "more", "tilewidth": 16, "tileheight": 16, "tilecount": 2, "columns": 2,
               "image": "more.png", "imagewidth": 32, "imageheight": 16}, open(os.path.join(src, "more.tsj"), "w"))
    tiled("--export-tileset", "json", os.path.join(src, "tiles.tsj"), os.path.join(src, "out.tsj"))
    os.replace(os.path.join(src, "out.tsj"), os.path.join(src, "tiles.tsj"))
    tiled("--export-tileset", "tsx", os.path.join(src, "more.tsj"), os.path.join(src, "more.tsx"))
    for p in ("tiles.tsj", "more.tsx"):
        with open(os.path.join(src, p)) as f, open(os.path.join(here, p), "w") as out:
            out.write(f.read())

    cases = {
        "csv": map_of([layer(1, "Ground", GROUND), objects(2, "Objects", [thing()])]),
        "base64": map_of([layer(1, "Ground", GROUND, "base64"), objects(2, "Objects", [thing()])]),
        "zlib": map_of([layer(1, "Ground", GROUND, "base64", "zlib"), objects(2, "Objects", [thing()])]),
        "gzip": map_of([layer(1, "Ground", GROUND, "base64", "gzip"), objects(2, "Objects", [thing()])]),
        "zstd": map_of([layer(1, "Ground", GROUND, "base64", "zstd"), objects(2, "Objects", [thing()])]),
        "tilesets": map_of([layer(1, "Ground", [1, 5, 6, 4, 0, 1, 2, 3, 4, 0, 6, 2]), objects(2, "Objects", [thing()])],
                           [{"firstgid": 1, "source": "tiles.tsj"}, {"firstgid": 5, "source": "more.tsx"}]),
        "flips": map_of([layer(1, "Ground", [1, 1 | H, 1 | V, 1 | H | V, 1 | D, 1 | D | H, 1 | D | V, 1 | D | H | V, 0, 0, 0, 0]), objects(2, "Objects", [thing()])]),
        "groups": map_of([{"id": 1, "type": "group", "name": "Outer", "offsetx": 16, "offsety": 8, "opacity": 0.5, "tintcolor": "#ff8080", "visible": True, "x": 0, "y": 0,
                           "layers": [{"id": 2, "type": "group", "name": "Inner", "offsetx": 8, "offsety": 0, "opacity": 1, "visible": True, "x": 0, "y": 0,
                                       "layers": [layer(3, "Ground", GROUND),
                                                  objects(4, "Objects", [{"id": 1, "name": "Spot", "type": "", "point": True, "x": 8, "y": 8, "width": 0, "height": 0, "rotation": 0, "visible": True}])]}]}]),
        "templates": map_of([layer(1, "Ground", GROUND), objects(2, "Objects", [
            {"id": 1, "template": "thing.tx", "x": 16, "y": 16, "properties": [{"name": "title", "type": "string", "value": "own"}]},
            {"id": 2, "template": "lamp.tx", "name": "Lamp", "x": 32, "y": 48}])]),
        "shapes": map_of([layer(1, "Ground", GROUND), objects(2, "Objects", [
            {"id": 1, "name": "Tile", "type": "", "gid": 2 | H, "x": 0, "y": 48, "width": 32, "height": 16, "rotation": 0, "visible": True},
            {"id": 2, "name": "Field", "type": "ContentProbe", "x": 16, "y": 0, "rotation": 0, "visible": True, "width": 0, "height": 0,
             "polygon": [{"x": 0, "y": 0}, {"x": 32, "y": 0}, {"x": 16, "y": 32}]},
            {"id": 3, "name": "Pond", "type": "", "ellipse": True, "x": 0, "y": 0, "width": 32, "height": 32, "rotation": 0, "visible": True},
            {"id": 4, "name": "Spot", "type": "", "point": True, "x": 40, "y": 8, "width": 0, "height": 0, "rotation": 0, "visible": True}])]),
        "properties": map_of([{**layer(1, "Ground", GROUND), "properties": [{"name": "sortingLayer", "type": "string", "value": "Foreground"}, {"name": "order", "type": "int", "value": 4}]},
                              objects(2, "Objects", [thing(1, properties=[
                                  {"name": "count", "type": "int", "value": 5}, {"name": "speed", "type": "float", "value": 2.5},
                                  {"name": "brave", "type": "bool", "value": True}, {"name": "title", "type": "string", "value": "Hello"},
                                  {"name": "tint", "type": "color", "value": "#80ff0000"}, {"name": "buddy", "type": "object", "value": 2},
                                  {"name": "ContentProbe.words", "type": "string", "value": "[left, right]"}]),
                                  {"id": 2, "name": "Friend", "type": "", "point": True, "x": 8, "y": 8, "width": 0, "height": 0, "rotation": 0, "visible": True}],
                                      properties=[{"name": "note", "type": "string", "value": "objects"}])],
                             properties=[{"name": "music", "type": "int", "value": 2}, {"name": "title", "type": "string", "value": "Room"}]),
    }
    with open(os.path.join(here, "thing.tx"), "w") as f:
        f.write('<?xml version="1.0" encoding="UTF-8"?>\n<template>\n <object name="Thing" type="ContentProbe" width="32" height="16">\n'
                '  <properties>\n   <property name="count" type="int" value="7"/>\n   <property name="title" value="from template"/>\n  </properties>\n </object>\n</template>\n')
    with open(os.path.join(here, "lamp.tx"), "w") as f:
        f.write('<?xml version="1.0" encoding="UTF-8"?>\n<template>\n <tileset firstgid="1" source="more.tsx"/>\n <object gid="2" width="16" height="16"/>\n</template>\n')
    for p in ("thing.tx", "lamp.tx"):
        os.symlink(os.path.join(here, p), os.path.join(src, p))
    for name, m in cases.items():
        path = os.path.join(src, name + ".tmj")
        json.dump(m, open(path, "w"))
        # Saved beside the sketch, so the paths inside stay relative to this folder.
        tiled("--export-map", "json", path, os.path.join(src, "out.tmj"))
        os.replace(os.path.join(src, "out.tmj"), os.path.join(here, name + ".tmj"))
    tiled("--export-map", "--embed-tilesets", "json", os.path.join(src, "csv.tmj"), os.path.join(src, "out.tmj"))
    os.replace(os.path.join(src, "out.tmj"), os.path.join(here, "embedded.tmj"))


main()
