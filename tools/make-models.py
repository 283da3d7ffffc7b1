# Builds the five level buildings of the board as glTF binaries in assets/models/.
#
#   blender -b --factory-startup -P tools/make-models.py
#
# Blender 3.4 (Debian's package), no add-ons beyond the glTF exporter it ships with. Every
# building is made of plain shapes with flat colours (no textures): its base sits on y = 0, its
# front faces +z (towards the players' camera), one game unit is one Blender metre. The colours
# below are sRGB, as the game's other materials are written; they go into Blender as linear
# values, and the game reads them back to the same bytes.
#
# With --render DIR it also renders the five side by side (Cycles) for the art direction page.

import json
import math
import os
import struct
import sys

import bpy
import bmesh
from mathutils import Vector

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "assets", "models")


def srgb(hexcode):
    v = [int(hexcode[i:i + 2], 16) / 255 for i in (0, 2, 4)]
    lin = [c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4 for c in v]
    return (lin[0], lin[1], lin[2], 1.0)


# The palette (see docs/art-direction.md).
PALETTE = {
    "limestone": ("e8dcc0", 0.85),
    "limestone-dark": ("c9b48e", 0.9),
    "plaster": ("f2ead8", 0.9),
    "sandstone": ("d9b27c", 0.85),
    "wood": ("8a5a34", 0.7),
    "door": ("4a2e1c", 0.8),
    "shadow": ("3a2a22", 1.0),
    "gold": ("e0b040", 0.35),
    "bronze": ("b07838", 0.4),
    "roof-tile": ("b8583a", 0.8),
    "fire": ("ffb040", 0.9),
    "ember": ("e86a28", 0.9),
    "cloth-red": ("b83228", 0.9),
    "cloth-blue": ("4a62a8", 0.9),
    "cloth-purple": ("8a5088", 0.9),
    "cloth-orange": ("c87840", 0.9),
    "green": ("6a8a48", 0.9),
    "marble": ("f6f2e8", 0.5),
    "map-sea": ("86a8bc", 0.9),
    "map-water": ("6f9ab8", 0.9),
    "map-hill": ("a8a870", 0.95),
    "map-hill-dry": ("c8ae7c", 0.95),
    "map-tree": ("5e7840", 0.95),
    "map-town": ("d8c6a0", 0.9),
    "map-town-ground": ("e6d6b0", 0.95),
    "map-wall": ("b89c70", 0.9),
    "map-ink": ("6a4a30", 0.9),
    "map-scroll": ("f4e6c4", 0.95),
    "spot-number": ("5a3c26", 0.9),
}
materials = {}


def mat(name):
    if name in materials:
        return materials[name]
    hexcode, rough = PALETTE[name]
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    p = m.node_tree.nodes["Principled BSDF"]
    p.inputs["Base Color"].default_value = srgb(hexcode)
    p.inputs["Roughness"].default_value = rough
    p.inputs["Specular"].default_value = 0.3
    materials[name] = m
    return m


parts = []


def add(obj, material):
    obj.data.materials.clear()
    obj.data.materials.append(mat(material))
    parts.append(obj)
    return obj


def box(size, loc, material, rot_z=0.0):
    bpy.ops.mesh.primitive_cube_add(size=1, location=loc, rotation=(0, 0, rot_z))
    o = bpy.context.object
    o.scale = size
    return add(o, material)


def cyl(radius, depth, loc, material, verts=16, radius_top=None):
    if radius_top is None:
        bpy.ops.mesh.primitive_cylinder_add(vertices=verts, radius=radius, depth=depth, location=loc)
    else:
        bpy.ops.mesh.primitive_cone_add(vertices=verts, radius1=radius, radius2=radius_top, depth=depth, location=loc)
    o = bpy.context.object
    for poly in o.data.polygons:
        poly.use_smooth = len(poly.vertices) == 4
    return add(o, material)


def dome(radius, loc, material, height=1.0):
    bpy.ops.mesh.primitive_uv_sphere_add(segments=24, ring_count=12, radius=radius, location=loc)
    o = bpy.context.object
    bm = bmesh.new()
    bm.from_mesh(o.data)
    bmesh.ops.delete(bm, geom=[v for v in bm.verts if v.co.z < -1e-4], context="VERTS")
    bm.to_mesh(o.data)
    bm.free()
    o.scale = (1, 1, height)
    for poly in o.data.polygons:
        poly.use_smooth = True
    return add(o, material)


def gable(width, depth, height, loc, material):
    """A pitched roof: a prism whose ridge runs along y (front to back)."""
    w, d, h = width / 2, depth / 2, height
    verts = [(-w, -d, 0), (w, -d, 0), (0, -d, h), (-w, d, 0), (w, d, 0), (0, d, h)]
    faces = [(0, 1, 2), (5, 4, 3), (0, 2, 5, 3), (1, 4, 5, 2), (0, 3, 4, 1)]
    me = bpy.data.meshes.new("gable")
    me.from_pydata(verts, [], faces)
    o = bpy.data.objects.new("gable", me)
    bpy.context.collection.objects.link(o)
    o.location = loc
    return add(o, material)


def star(radius, thickness, loc, material):
    """A six-pointed star standing upright, facing the front."""
    pts = []
    for k in range(12):
        a = math.pi / 2 + k * math.pi / 6
        r = radius if k % 2 == 0 else radius * 0.58
        pts.append((r * math.cos(a), r * math.sin(a)))
    verts = [(x, -thickness / 2, y) for x, y in pts] + [(x, thickness / 2, y) for x, y in pts] + [(0, -thickness / 2, 0), (0, thickness / 2, 0)]
    faces = []
    for k in range(12):
        n = (k + 1) % 12
        faces.append((24, n, k))
        faces.append((25, 12 + k, 12 + n))
        faces.append((k, n, 12 + n, 12 + k))
    me = bpy.data.meshes.new("star")
    me.from_pydata(verts, [], faces)
    o = bpy.data.objects.new("star", me)
    bpy.context.collection.objects.link(o)
    o.location = loc
    return add(o, material)


def arc_band(r_in, r_out, z0, z1, centre, squash, material, segments=18):
    """A solid half ring (the front half, round -y), squashed in depth."""
    verts, faces = [], []
    for k in range(segments + 1):
        a = math.pi + k * math.pi / segments
        for r in (r_in, r_out):
            for z in (z0, z1):
                verts.append((r * math.cos(a), centre + r * math.sin(a) * squash, z))
    for k in range(segments):
        a, b = k * 4, (k + 1) * 4
        # inner, outer, bottom, top faces between two cuts
        faces += [(a + 0, a + 1, b + 1, b + 0), (a + 2, b + 2, b + 3, a + 3), (a + 0, b + 0, b + 2, a + 2), (a + 1, a + 3, b + 3, b + 1)]
    last = segments * 4
    faces += [(0, 2, 3, 1), (last + 0, last + 1, last + 3, last + 2)]
    me = bpy.data.meshes.new("arc")
    me.from_pydata(verts, [], faces)
    me.update()
    o = bpy.data.objects.new("arc", me)
    bpy.context.collection.objects.link(o)
    # Make the normals point outwards whatever the winding above.
    bm = bmesh.new()
    bm.from_mesh(me)
    bmesh.ops.recalc_face_normals(bm, faces=bm.faces)
    bm.to_mesh(me)
    bm.free()
    return add(o, material)


def crenels(x0, x1, y0, y1, z, size, material):
    """Merlons along the top of a wall running from (x0, y0) to (x1, y1)."""
    length = math.hypot(x1 - x0, y1 - y0)
    n = max(2, int(length / (size * 2)))
    for k in range(n):
        t = (k + 0.5) / n
        box((size, size, size), (x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, z + size / 2), material)


# Front is -y in Blender (+z in the game). Sizes in game units.

def synagogue():
    # A limestone hall with a gabled front, three doors, a round window and a bronze dome,
    # a six-pointed star over the middle door.
    box((2.6, 2.2, 1.5), (0, 0.1, 0.75), "limestone")
    box((2.8, 2.4, 0.16), (0, 0.1, 0.08), "limestone-dark")
    box((2.7, 2.3, 0.1), (0, 0.1, 1.55), "limestone-dark")
    gable(2.7, 0.5, 0.7, (0, -0.95, 1.6), "roof-tile")
    box((0.45, 0.06, 0.8), (0, -1.02, 0.55), "door")
    for x in (-0.8, 0.8):
        box((0.3, 0.06, 0.55), (x, -1.02, 0.44), "door")
        box((0.22, 0.06, 0.34), (x, -1.02, 1.18), "shadow")
    cyl(0.2, 0.06, (0, -1.24, 1.92), "shadow", verts=20).rotation_euler = (math.pi / 2, 0, 0)
    for x in (-1.2, -0.4, 0.4, 1.2):
        cyl(0.09, 1.3, (x, -1.12, 0.8), "plaster", verts=10)
    cyl(0.7, 0.35, (0, 0.45, 1.78), "limestone", verts=24)
    dome(0.7, (0, 0.45, 1.95), "bronze", height=0.95)
    cyl(0.05, 0.3, (0, 0.45, 2.75), "gold", verts=8)
    star(0.26, 0.05, (0, 0.45, 3.14), "gold")


def council_hall():
    # The council's half-round hall: a curved colonnade round tiers of seats, open to the sky,
    # with a straight back wall and blue awnings on its ends.
    segments = 9
    radius = 1.9
    squash = 0.62
    centre = 0.55

    def at(r, a):
        return r * math.cos(a), centre + r * math.sin(a) * squash

    box((3.8, 0.3, 1.9), (0, 0.72, 0.95), "sandstone")
    box((4.0, 0.36, 0.12), (0, 0.72, 1.96), "limestone-dark")
    box((3.9, 1.75, 0.18), (0, -0.02, 0.09), "limestone-dark")
    for tier in range(3):
        r = 1.6 - tier * 0.38
        arc_band(r - 0.4, r, 0.18, 0.38 + tier * 0.22, centre, squash, "limestone")
    for k in range(segments + 1):
        x, y = at(radius, math.pi + k * math.pi / segments)
        cyl(0.09, 1.25, (x, y, 0.8), "marble", verts=10)
    arc_band(radius - 0.15, radius + 0.15, 1.42, 1.58, centre, squash, "sandstone")
    for x in (-1.75, 1.75):
        box((0.5, 0.5, 0.08), (x, 0.45, 2.06), "cloth-blue").rotation_euler = (0.2, 0, 0)
    box((0.8, 0.3, 0.5), (0, 0.4, 0.42), "wood")
    box((0.9, 0.06, 0.35), (0, 0.88, 2.2), "cloth-blue")


def high_priest_house():
    # A tall plastered house with a flat roof terrace under a purple awning, an outside stair,
    # and a walled courtyard in front where a fire burns.
    box((1.8, 1.4, 2.2), (0.25, 0.45, 1.1), "plaster")
    box((1.95, 1.55, 0.12), (0.25, 0.45, 2.26), "limestone-dark")
    for x in (-0.45, 0.25, 0.95):
        box((0.25, 0.06, 0.4), (x, -0.26, 1.7), "shadow")
    box((0.4, 0.06, 0.75), (0.25, -0.26, 0.38), "door")
    # The stair up the side.
    for k in range(6):
        box((0.35, 0.3, 0.2 + k * 0.34), (-0.85, 0.9 - k * 0.22, (0.2 + k * 0.34) / 2), "limestone-dark")
    # Terrace with an awning on four posts.
    for x, y in ((-0.45, 0.0), (0.95, 0.0), (-0.45, 0.9), (0.95, 0.9)):
        cyl(0.04, 0.6, (x, y, 2.6), "wood", verts=6)
    box((1.6, 1.1, 0.06), (0.25, 0.45, 2.92), "cloth-purple").rotation_euler = (0.12, 0, 0)
    # The courtyard wall, low, with a gate.
    box((1.4, 0.12, 0.45), (-0.65, -1.2, 0.225), "limestone")
    box((0.6, 0.12, 0.45), (0.95, -1.2, 0.225), "limestone")
    box((0.12, 1.0, 0.45), (-1.35, -0.7, 0.225), "limestone")
    box((0.12, 1.0, 0.45), (1.25, -0.7, 0.225), "limestone")
    box((0.7, 0.14, 0.12), (0.35, -1.2, 0.72), "wood")
    for x in (0.05, 0.65):
        box((0.12, 0.14, 0.72), (x, -1.2, 0.36), "wood")
    # The fire in the courtyard.
    cyl(0.26, 0.12, (-0.65, -0.65, 0.06), "limestone-dark", verts=12)
    cyl(0.18, 0.32, (-0.65, -0.65, 0.28), "ember", verts=8, radius_top=0.0)
    cyl(0.11, 0.42, (-0.6, -0.62, 0.33), "fire", verts=6, radius_top=0.0)
    box((0.3, 0.3, 0.3), (1.1, -0.45, 0.15), "wood")


def praetorium():
    # The governor's fort: a square keep with crenellated walls, a tall tower at each corner,
    # a gate arch, and red banners.
    w, d, h = 1.45, 1.2, 1.5
    box((w, d, h), (0, 0, h / 2), "sandstone")
    crenels(-w / 2, w / 2, -d / 2 + 0.07, -d / 2 + 0.07, h, 0.15, "sandstone")
    crenels(-w / 2, w / 2, d / 2 - 0.07, d / 2 - 0.07, h, 0.15, "sandstone")
    crenels(-w / 2 + 0.07, -w / 2 + 0.07, -d / 2, d / 2, h, 0.15, "sandstone")
    crenels(w / 2 - 0.07, w / 2 - 0.07, -d / 2, d / 2, h, 0.15, "sandstone")
    for sx in (-1, 1):
        for sy in (-1, 1):
            x, y = sx * w / 2, sy * d / 2
            th = 2.5 if sy < 0 else 2.2
            box((0.42, 0.42, th), (x, y, th / 2), "limestone-dark")
            crenels(x - 0.21, x + 0.21, y - 0.17, y - 0.17, th, 0.11, "limestone-dark")
            crenels(x - 0.21, x + 0.21, y + 0.17, y + 0.17, th, 0.11, "limestone-dark")
            box((0.09, 0.06, 0.22), (x, y - 0.22, th - 0.45), "shadow")
    # The keep in the middle.
    box((0.75, 0.6, 2.9), (0, 0.15, 1.45), "sandstone")
    crenels(-0.37, 0.37, -0.1, -0.1, 2.9, 0.13, "sandstone")
    crenels(-0.37, 0.37, 0.4, 0.4, 2.9, 0.13, "sandstone")
    # Gate and banners.
    box((0.5, 0.06, 0.8), (0, -0.62, 0.4), "door")
    box((0.64, 0.1, 0.14), (0, -0.64, 0.86), "limestone-dark")
    for x in (-0.45, 0.45):
        box((0.26, 0.04, 0.7), (x, -0.63, 0.9), "cloth-red")
        box((0.28, 0.06, 0.06), (x, -0.64, 1.27), "gold")
    cyl(0.03, 0.8, (0, 0.15, 3.3), "wood", verts=6)
    box((0.45, 0.03, 0.28), (0.24, 0.15, 3.5), "cloth-red")
    cyl(0.07, 0.04, (0, 0.15, 3.72), "gold", verts=10)


def temple():
    # The temple: a wide platform with steps, a court with columns on three sides, and the
    # tall white sanctuary with its gold front, taller than the porch before it.
    box((3.3, 3.0, 0.3), (0, 0, 0.15), "limestone-dark")
    box((3.0, 2.7, 0.12), (0, 0.05, 0.36), "limestone")
    for k in range(3):
        box((1.3, 0.16, 0.1 * (k + 1)), (0, -1.86 + k * 0.16, 0.05 * (k + 1)), "limestone")
    # The court's colonnade.
    for k in range(7):
        x = -1.35 + k * 0.45
        if abs(x) > 0.3:
            cyl(0.07, 0.8, (x, -1.2, 0.82), "marble", verts=10)
        cyl(0.07, 0.8, (x, 1.2, 0.82), "marble", verts=10)
    for k in range(6):
        y = -1.2 + k * 0.48
        for x in (-1.35, 1.35):
            cyl(0.07, 0.8, (x, y, 0.82), "marble", verts=10)
    for y in (-1.2, 1.2):
        box((2.9, 0.2, 0.1), (0, y, 1.27), "limestone")
    for x in (-1.35, 1.35):
        box((0.2, 2.6, 0.1), (x, 0, 1.27), "limestone")
    # The sanctuary and its porch.
    box((1.0, 1.4, 2.4), (0, 0.45, 1.6), "marble")
    box((1.5, 0.45, 2.9), (0, -0.35, 1.85), "marble")
    box((1.56, 0.5, 0.1), (0, -0.35, 3.32), "gold")
    box((1.06, 1.46, 0.08), (0, 0.45, 2.82), "gold")
    box((0.5, 0.06, 1.2), (0, -0.6, 1.02), "gold")
    box((0.36, 0.07, 1.05), (0, -0.61, 0.96), "door")
    crenels(-0.7, 0.7, -0.35, -0.35, 3.37, 0.09, "gold")
    # The altar's smoke-free stone in the court.
    box((0.45, 0.45, 0.3), (-0.75, -0.55, 0.57), "limestone-dark")
    for x in (-0.2, 0.2):
        cyl(0.1, 1.0, (x, -0.62, 0.92), "bronze", verts=10)


def flat(points, z, thickness, material):
    """A flat shape of the given outline (in game x and z), lying on the map at height z."""
    n = len(points)
    verts = [(x, -gz, z) for x, gz in points] + [(x, -gz, z + thickness) for x, gz in points]
    faces = [tuple(range(n - 1, -1, -1)), tuple(range(n, 2 * n))]
    for k in range(n):
        m = (k + 1) % n
        faces.append((k, m, n + m, n + k))
    me = bpy.data.meshes.new("flat")
    me.from_pydata(verts, [], faces)
    me.update()
    o = bpy.data.objects.new("flat", me)
    bpy.context.collection.objects.link(o)
    bm = bmesh.new()
    bm.from_mesh(me)
    bmesh.ops.recalc_face_normals(bm, faces=bm.faces)
    bm.to_mesh(me)
    bm.free()
    return add(o, material)


def oval(cx, cz, rx, rz, z, thickness, material, wobble=0.0, points=28):
    pts = []
    for k in range(points):
        a = 2 * math.pi * k / points
        r = 1 + wobble * math.sin(3 * a + 1.3) + wobble * 0.5 * math.sin(5 * a)
        pts.append((cx + rx * r * math.cos(a), cz + rz * r * math.sin(a)))
    return flat(pts, z, thickness, material)


def strip(path, width, z, thickness, material):
    """A band of the given width along a path of game (x, z) points."""
    left, right = [], []
    for k, (x, gz) in enumerate(path):
        a = path[max(0, k - 1)]
        b = path[min(len(path) - 1, k + 1)]
        dx, dz = b[0] - a[0], b[1] - a[1]
        length = math.hypot(dx, dz) or 1
        nx, nz = -dz / length * width / 2, dx / length * width / 2
        left.append((x + nx, gz + nz))
        right.append((x - nx, gz - nz))
    return flat(left + right[::-1], z, thickness, material)


def board_map():
    # The land of the Gospels laid on the board's parchment, north to the far side: the sea
    # along the west, the lake of Galilee, the Jordan down to the Dead Sea, hills, the towns and
    # a compass; a scroll under the title. Everything stays low and calm, and the start marks
    # in the middle stay clear.
    z = 0.0
    coast = [(-8.1, -8.1), (-6.6, -8.1)]
    for k in range(17):
        gz = -8.1 + k * 1.0125
        coast.append((-6.6 + 0.35 * math.sin(k * 1.1) - 0.25 * math.sin(k * 0.45), gz))
    coast += [(-6.4, 8.1), (-8.1, 8.1)]
    flat(coast, z, 0.02, "map-sea")
    oval(5.2, -3.4, 0.85, 1.2, z, 0.025, "map-water", wobble=0.08)
    river = [(5.2, -2.3), (5.0, -1.4), (5.4, -0.5), (5.1, 0.5), (5.5, 1.6), (5.2, 2.7), (5.5, 3.8), (5.4, 4.3)]
    strip(river, 0.2, z, 0.022, "map-water")
    strip([(5.0, -6.6), (5.2, -5.5), (5.2, -4.5)], 0.16, z, 0.022, "map-water")
    oval(5.4, 5.6, 0.6, 1.45, z, 0.025, "map-water", wobble=0.06)
    # Hills: low mounds, kept off the start marks (x -3..3 at z 1.2 and 4.2) and the title.
    hills = [(-5.0, -6.8, 0.9), (-4.3, -2.2, 0.8), (-5.2, 0.6, 0.7), (-4.6, 3.2, 0.9), (-1.6, -2.6, 0.7),
             (1.6, -2.4, 0.8), (7.0, -6.6, 0.7), (7.1, -0.4, 0.8), (6.5, 3.2, 0.8), (-1.5, 6.9, 0.8),
             (-4.7, 6.6, 0.6), (6.9, 6.9, 0.6)]
    for k, (x, gz, r) in enumerate(hills):
        bpy.ops.mesh.primitive_uv_sphere_add(segments=14, ring_count=6, radius=r, location=(x, -gz, 0))
        o = bpy.context.object
        o.scale = (1, 0.75, 0.16)
        for poly in o.data.polygons:
            poly.use_smooth = True
        add(o, "map-hill" if k % 3 else "map-hill-dry")
    for x, gz in ((-3.6, -4.6), (-2.2, -1.2), (2.6, -1.0), (6.4, -2.2), (-5.6, 4.6), (2.7, 6.8), (-0.2, -3.3), (5.7, 1.8)):
        cyl(0.16, 0.36, (x, -gz, 0.2), "map-tree", verts=8, radius_top=0.0)
    # Towns: Capernaum on the lake, Nazareth in the hills, Jerusalem in its walls, Bethlehem.
    for tx, tz, n in ((6.0, -4.6, 3), (0.6, -3.4, 3), (2.1, 7.1, 2)):
        for k in range(n):
            box((0.22, 0.22, 0.16 + 0.05 * (k % 2)), (tx + 0.26 * k, -(tz + 0.12 * (k % 2)), 0.09), "map-town")
    oval(2.0, 5.6, 0.72, 0.55, z, 0.12, "map-wall", points=20)
    oval(2.0, 5.6, 0.6, 0.43, z, 0.13, "map-town-ground", points=20)
    for k in range(4):
        box((0.2, 0.2, 0.2 + 0.06 * k), (1.75 + 0.17 * k, -(5.5 + 0.1 * (k % 2)), 0.15), "map-town")
    box((0.34, 0.26, 0.34), (2.25, -5.78, 0.2), "gold")
    # The compass in the south-west, pointing north.
    for k in range(4):
        a = k * math.pi / 2
        tip = (-4.6 + 0.75 * math.sin(a), 7.2 - 0.75 * math.cos(a))
        side1 = (-4.6 + 0.16 * math.sin(a + math.pi / 2), 7.2 - 0.16 * math.cos(a + math.pi / 2))
        side2 = (-4.6 + 0.16 * math.sin(a - math.pi / 2), 7.2 - 0.16 * math.cos(a - math.pi / 2))
        flat([tip, side1, (-4.6, 7.2), side2][::-1], z, 0.03, "gold" if k == 0 else "map-ink")
    # The scroll under the title.
    flat([(-4.3, -6.5), (4.3, -6.5), (4.3, -4.3), (-4.3, -4.3)], 0.0, 0.04, "map-scroll")
    for x in (-4.35, 4.35):
        o = cyl(0.2, 2.4, (x, 5.4, 0.2), "wood", verts=12)
        o.rotation_euler = (math.pi / 2, 0, 0)


# The tops of the path's tiles, as the game builds them (y = 0.12 + 0.18 / 2).
TILE_TOP = 0.21
# The top of a level spot's pad (y = 0.27 + 0.06 / 2).
PAD_TOP = 0.3
LEVEL_LOOP = (0, 10, 20, 30, 40)


def spot_numbers():
    # The path's spot numbers, as the score bar's 位置 counts them, inlaid in dark ink and
    # upright to the players: the five level spots are spots 1 to 5 (on their pads), the
    # tiles between them 6 to 50 in walking order. The digits are the game's own font, a
    # little emboldened so that they read at a tile's size from the main camera.
    font = bpy.data.fonts.load(os.path.join(ROOT, "assets", "fonts", "NotoSansCJKtc-Regular.otf"))

    def number_at(k, number, top, size):
        x, gz = loop_position(k)
        bpy.ops.object.text_add(location=(x, -gz, top + 0.008))
        t = bpy.context.object
        t.data.body = str(number)
        t.data.font = font
        t.data.size = size
        t.data.offset = 0.0
        t.data.align_x = "CENTER"
        t.data.align_y = "CENTER"
        t.data.resolution_u = 3
        bpy.ops.object.convert(target="MESH")
        add(t, "spot-number")

    number = 6
    for k in range(50):
        if k in LEVEL_LOOP:
            number_at(k, LEVEL_LOOP.index(k) + 1, PAD_TOP, 2.6)
        else:
            number_at(k, number, TILE_TOP, 2.0)
            number += 1


BUILDINGS = [
    ("synagogue", synagogue),
    ("council-hall", council_hall),
    ("high-priest-house", high_priest_house),
    ("praetorium", praetorium),
    ("temple", temple),
]


def clear():
    for o in list(bpy.data.objects):
        bpy.data.objects.remove(o, do_unlink=True)
    for m in list(bpy.data.meshes):
        bpy.data.meshes.remove(m)


def build(name, maker, offset=(0, 0, 0)):
    parts.clear()
    maker()
    bpy.ops.object.select_all(action="DESELECT")
    for o in parts:
        o.select_set(True)
    bpy.context.view_layer.objects.active = parts[0]
    bpy.ops.object.join()
    o = bpy.context.object
    o.name = name
    bpy.ops.object.transform_apply(location=True, rotation=True, scale=True)
    # Triangles made here, the same way every run (the exporter's own choice varies).
    bm = bmesh.new()
    bm.from_mesh(o.data)
    bmesh.ops.triangulate(bm, faces=bm.faces, quad_method="FIXED", ngon_method="EAR_CLIP")
    bm.to_mesh(o.data)
    bm.free()
    # Flat faces stay flat; curved ones were marked smooth above.
    o.data.use_auto_smooth = True
    o.data.auto_smooth_angle = math.radians(40)
    o.location = offset
    return o


def export(o, path):
    bpy.ops.object.select_all(action="DESELECT")
    o.select_set(True)
    bpy.ops.export_scene.gltf(filepath=path, export_format="GLB", use_selection=True,
                              export_materials="EXPORT", export_apply=True, export_colors=False,
                              export_texcoords=False, export_yup=True)


def tidy(path):
    """Rounds the file's float data to 1e-5: Blender's normals carry noise from run to run in
    their last bits, and rounded they come out the same every time."""
    data = open(path, "rb").read()
    json_len = struct.unpack_from("<I", data, 12)[0]
    doc = json.loads(data[20:20 + json_len])
    bin_at = 20 + json_len
    bin_len = struct.unpack_from("<I", data, bin_at)[0]
    binary = bytearray(data[bin_at + 8:bin_at + 8 + bin_len])
    width = {"SCALAR": 1, "VEC2": 2, "VEC3": 3, "VEC4": 4}
    # The triangles of a primitive in one order (the exporter's varies for smooth surfaces),
    # each turned to start at its smallest index so that its winding stays.
    for mesh in doc["meshes"]:
        for prim in mesh["primitives"]:
            a = doc["accessors"][prim["indices"]]
            view = doc["bufferViews"][a["bufferView"]]
            fmt = {5121: "B", 5123: "H", 5125: "I"}[a["componentType"]]
            start = view.get("byteOffset", 0) + a.get("byteOffset", 0)
            ix = struct.unpack_from("<%d%s" % (a["count"], fmt), binary, start)
            tris = []
            for t in range(0, len(ix), 3):
                tri = ix[t:t + 3]
                k = tri.index(min(tri))
                tris.append(tri[k:] + tri[:k])
            tris.sort()
            struct.pack_into("<%d%s" % (a["count"], fmt), binary, start, *[i for tri in tris for i in tri])
            # The normals again from the triangles, the same every run: Blender's vary in their
            # last bits from run to run. A vertex the exporter kept shared is smooth there, one it
            # split belongs to one flat face.
            attrs = prim["attributes"]
            pa, na = doc["accessors"][attrs["POSITION"]], doc["accessors"][attrs["NORMAL"]]
            pstart = doc["bufferViews"][pa["bufferView"]].get("byteOffset", 0) + pa.get("byteOffset", 0)
            nstart = doc["bufferViews"][na["bufferView"]].get("byteOffset", 0) + na.get("byteOffset", 0)
            pos = struct.unpack_from("<%df" % (3 * pa["count"]), binary, pstart)
            acc = [[0.0, 0.0, 0.0] for _ in range(pa["count"])]
            for tri in tris:
                p0, p1, p2 = (pos[3 * k:3 * k + 3] for k in tri)
                u = (p1[0] - p0[0], p1[1] - p0[1], p1[2] - p0[2])
                v = (p2[0] - p0[0], p2[1] - p0[1], p2[2] - p0[2])
                n = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
                for k in tri:
                    for c in range(3):
                        acc[k][c] += n[c]
            old = struct.unpack_from("<%df" % (3 * na["count"]), binary, nstart)
            out = []
            for k, n in enumerate(acc):
                length = math.sqrt(n[0] ** 2 + n[1] ** 2 + n[2] ** 2)
                out += [c / length for c in n] if length > 1e-12 else list(old[3 * k:3 * k + 3])
            struct.pack_into("<%df" % len(out), binary, nstart, *out)
    for a in doc["accessors"]:
        if a["componentType"] != 5126:
            continue
        view = doc["bufferViews"][a["bufferView"]]
        n = width[a["type"]]
        stride = view.get("byteStride", 4 * n)
        start = view.get("byteOffset", 0) + a.get("byteOffset", 0)
        for i in range(a["count"]):
            for k in range(n):
                at = start + i * stride + 4 * k
                v = struct.unpack_from("<f", binary, at)[0]
                struct.pack_into("<f", binary, at, round(v, 5) + 0.0)
        for key in ("min", "max"):
            if key in a:
                a[key] = [round(struct.unpack("<f", struct.pack("<f", round(v, 5) + 0.0))[0], 7) for v in a[key]]
    text = json.dumps(doc, separators=(",", ":"), sort_keys=True).encode()
    text += b" " * (-len(text) % 4)
    out = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(text) + 8 + len(binary))
    out += struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(binary), 0x004E4942) + bytes(binary)
    open(path, "wb").write(out)


def render(directory):
    clear()
    for k, (name, maker) in enumerate(BUILDINGS):
        build(name, maker, offset=((k - 2) * 4.2, 0, 0))
    bpy.ops.mesh.primitive_plane_add(size=60, location=(0, 0, 0))
    floor = bpy.context.object
    floor.data.materials.append(mat("wood"))
    scene = bpy.context.scene
    scene.render.engine = "CYCLES"
    scene.cycles.samples = 48
    scene.cycles.device = "CPU"
    scene.cycles.use_denoising = False
    scene.render.resolution_x, scene.render.resolution_y = 1600, 560
    scene.render.film_transparent = False
    world = bpy.data.worlds.new("room")
    world.use_nodes = True
    world.node_tree.nodes["Background"].inputs["Color"].default_value = srgb("5a4032")
    world.node_tree.nodes["Background"].inputs["Strength"].default_value = 0.6
    scene.world = world
    bpy.ops.object.light_add(type="AREA", location=(-9, -6, 10))
    key = bpy.context.object
    key.data.energy = 4200
    key.data.size = 6
    key.data.color = (1.0, 0.88, 0.7)
    key.rotation_euler = (math.radians(50), 0, math.radians(-55))
    bpy.ops.object.camera_add(location=(0, -16.5, 9.2))
    cam = bpy.context.object
    cam.rotation_euler = (math.radians(67), 0, 0)
    cam.data.lens = 31
    scene.camera = cam
    scene.render.filepath = os.path.join(directory, "buildings.png")
    bpy.ops.render.render(write_still=True)


def write_qoi(path, width, height, rgb):
    """Writes 8-bit RGB pixels (rows top down) as a QOI file, which the game decodes in a few
    milliseconds (a PNG of the same picture takes ten times as long)."""
    out = bytearray(b"qoif" + struct.pack(">II", width, height) + bytes((3, 0)))
    index = [(0, 0, 0, 0)] * 64
    px_prev = (0, 0, 0, 255)
    run = 0
    n = width * height
    for i in range(n):
        px = (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2], 255)
        if px == px_prev:
            run += 1
            if run == 62 or i == n - 1:
                out.append(0xC0 | (run - 1))
                run = 0
            continue
        if run:
            out.append(0xC0 | (run - 1))
            run = 0
        h = (px[0] * 3 + px[1] * 5 + px[2] * 7 + px[3] * 11) % 64
        if index[h] == px:
            out.append(h)
        else:
            index[h] = px
            dr, dg, db = (px[0] - px_prev[0] + 128) % 256 - 128, (px[1] - px_prev[1] + 128) % 256 - 128, (px[2] - px_prev[2] + 128) % 256 - 128
            dr_dg, db_dg = dr - dg, db - dg
            if -2 <= dr <= 1 and -2 <= dg <= 1 and -2 <= db <= 1:
                out.append(0x40 | (dr + 2) << 4 | (dg + 2) << 2 | (db + 2))
            elif -32 <= dg <= 31 and -8 <= dr_dg <= 7 and -8 <= db_dg <= 7:
                out.append(0x80 | (dg + 32))
                out.append((dr_dg + 8) << 4 | (db_dg + 8))
            else:
                out += bytes((0xFE, px[0], px[1], px[2]))
        px_prev = px
    out += bytes(7) + b"\x01"
    open(path, "wb").write(out)


# Where things stand on the game's board (x, z), as the game lays them out.
def loop_position(k):
    half = 9.6
    d = half * 8 * k / 50
    side = half * 2
    if d < side:
        return (-half + d, half)
    if d < 2 * side:
        return (half, half - (d - side))
    if d < 3 * side:
        return (half - (d - 2 * side), -half)
    return (-half, -half + (d - 3 * side))


LEVEL_COLOURS = ["c47848", "6c80b6", "a06496", "c44e44", "bc8e28"]
BUILDING_AT = [(-12.35, 8.1), (5.76, 11.55), (12.35, -1.92), (6.6, -7.7), (-12.35, -5.76)]
PAWN_COLOURS = ["ff000c", "8a4300", "55ff00", "0076ff", "ff0069", "ffe000"]


def game_box(size, centre, material):
    """A box given in game axes (x, y up, z towards the players)."""
    return box((size[0], size[2], size[1]), (centre[0], -centre[2], centre[1]), material)


def cover(directory):
    """The cover: the board on its table in the warm room, seen low from the players' side,
    the room's dark wall above it where the title stands."""
    clear()
    for name, hexcode in [("tile-%d" % k, c) for k, c in enumerate(LEVEL_COLOURS)] + [("pawn-%d" % k, c) for k, c in enumerate(PAWN_COLOURS)]:
        PALETTE[name] = (hexcode, 0.5 if name.startswith("tile") else 0.25)
    PALETTE.update({"tray": ("965e3a", 0.7), "frame": ("603a22", 0.6), "cloth": ("762826", 0.95), "parchment": ("eedcb2", 0.9),
                    "wall": ("6a4c38", 0.95), "window": ("fff0d0", 0.5), "table": ("5c3822", 0.6)})
    game_box((29.2, 1.0, 25.2), (0, -0.5, 0), "tray")
    for sx, sz, w, d in ((0, 12.85, 30.4, 0.7), (0, -12.85, 30.4, 0.7), (14.85, 0, 0.7, 26.4), (-14.85, 0, 0.7, 26.4)):
        game_box((w, 0.8, d), (sx, 0.2, sz), "frame")
    game_box((16.4, 0.04, 16.4), (0, 0.01, 0), "parchment")
    for k in range(50):
        x, z = loop_position(k)
        level = k // 10
        if k % 10 == 0:
            game_box((2.0, 0.24, 2.0), (x, 0.12, z), "tile-%d" % level)
            game_box((1.7, 0.06, 1.7), (x, 0.27, z), "plaster")
        else:
            game_box((1.2, 0.18, 1.2), (x, 0.12, z), "tile-%d" % level)
    for k, (x, z) in enumerate([(-3, 1.2), (0, 4.2), (3, 1.2), (-3, 4.2)]):
        cyl(0.42, 0.16, (x, -z, 0.08), "pawn-%d" % k, verts=24)
        cyl(0.3, 0.72, (x, -z, 0.5), "pawn-%d" % k, verts=24, radius_top=0.12)
        bpy.ops.mesh.primitive_uv_sphere_add(radius=0.24, location=(x, -z, 1.15))
        add(bpy.context.object, "pawn-%d" % k).data.polygons.foreach_set("use_smooth", [True] * len(bpy.context.object.data.polygons))
    game_box((50, 0.6, 38), (0, -1.32, 0), "table")
    game_box((38, 0.02, 31), (0, -1.0, 0), "cloth")
    game_box((120, 60, 1), (0, 20, -40), "wall")
    game_box((14, 22, 1.2), (-26, 14, -39.5), "window")
    parts.clear()
    # The map and the buildings, made again as for their files.
    build("board-map", board_map, offset=(0, 0, 0.03))
    for (name, maker), (x, z) in zip(BUILDINGS, BUILDING_AT):
        build(name, maker, offset=(x, -z, 0))
    scene = bpy.context.scene
    scene.render.engine = "CYCLES"
    scene.cycles.samples = 128
    scene.cycles.device = "CPU"
    scene.cycles.use_denoising = False
    scene.cycles.seed = 1
    # Plain colours, as the game shows them, rather than the film look that pales them.
    scene.view_settings.view_transform = "Standard"
    scene.view_settings.exposure = -0.4
    scene.render.resolution_x, scene.render.resolution_y = 1280, 720
    world = bpy.data.worlds.new("room")
    world.use_nodes = True
    world.node_tree.nodes["Background"].inputs["Color"].default_value = srgb("3a2820")
    world.node_tree.nodes["Background"].inputs["Strength"].default_value = 0.5
    scene.world = world
    bpy.ops.object.light_add(type="AREA", location=(-26, 20, 18))
    key = bpy.context.object
    key.data.energy = 26000
    key.data.size = 14
    key.data.color = (1.0, 0.86, 0.66)
    key.rotation_euler = (math.radians(55), 0, math.radians(-120))
    bpy.ops.object.light_add(type="AREA", location=(22, 18, 14))
    fill = bpy.context.object
    fill.data.energy = 4000
    fill.data.size = 12
    fill.data.color = (0.7, 0.78, 1.0)
    fill.rotation_euler = (math.radians(60), 0, math.radians(130))
    bpy.ops.object.camera_add(location=(2, -34, 15))
    cam = bpy.context.object
    cam.rotation_euler = (math.radians(66), 0, 0)
    cam.data.lens = 34
    cam.data.dof.use_dof = True
    cam.data.dof.focus_distance = 33
    cam.data.dof.aperture_fstop = 2.2
    scene.camera = cam
    png = os.path.join(directory, "cover.png")
    scene.render.filepath = png
    bpy.ops.render.render(write_still=True)
    img = bpy.data.images.load(png)
    w, h = img.size
    px = [0.0] * (w * h * 4)
    img.pixels.foreach_get(px)
    rgb = bytearray(w * h * 3)
    for y in range(h):
        row = (h - 1 - y) * w
        for x in range(w):
            i = (row + x) * 4
            o = (y * w + x) * 3
            rgb[o] = int(px[i] * 255 + 0.5)
            rgb[o + 1] = int(px[i + 1] * 255 + 0.5)
            rgb[o + 2] = int(px[i + 2] * 255 + 0.5)
    os.makedirs(os.path.join(ROOT, "assets", "textures"), exist_ok=True)
    write_qoi(os.path.join(ROOT, "assets", "textures", "cover.qoi"), w, h, rgb)
    print("wrote cover")


def main():
    args = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
    os.makedirs(OUT, exist_ok=True)
    for name, maker in BUILDINGS:
        clear()
        o = build(name, maker)
        export(o, os.path.join(OUT, name + ".glb"))
        tidy(os.path.join(OUT, name + ".glb"))
        print("wrote", name)
    clear()
    o = build("board-map", board_map)
    export(o, os.path.join(OUT, "board-map.glb"))
    tidy(os.path.join(OUT, "board-map.glb"))
    print("wrote board-map")
    clear()
    o = build("spot-numbers", spot_numbers)
    export(o, os.path.join(OUT, "spot-numbers.glb"))
    tidy(os.path.join(OUT, "spot-numbers.glb"))
    print("wrote spot-numbers")
    if len(args) >= 2 and args[0] == "--render":
        render(args[1])
        cover(args[1])


main()
