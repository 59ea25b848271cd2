#!/usr/bin/env python3
"""Writes the sample's character templates and clips into sample/content/prefabs/characters/.

A character is six skinned sprite-mesh pieces (legs, body, arms, head) on one skeleton under its child
"object"; the root's SkinnedMeshCombiner bakes them into one mesh before the first frame, and the clips move
the bones. Run it again after changing the skeleton or a clip; the JSON is committed.
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "prefabs", "characters")
ATLAS = "Restaurant"

# Bones: name, parent path (under "object"), local position.
BONES = [
    ("hip", "", (0, 0.32)),
    ("thighL", "hip", (-0.08, -0.02)),
    ("thighR", "hip", (0.08, -0.02)),
    ("chest", "hip", (0, 0.20)),
    ("neck", "hip/chest", (0, 0.18)),
    ("shoulderL", "hip/chest", (-0.20, 0.16)),
    ("shoulderR", "hip/chest", (0.20, 0.16)),
]
BONE_PATH = {name: (parent + "/" if parent else "") + name for name, parent, _ in BONES}

# The body bends between hip and chest: its middle row of vertices follows both.
BODY_MESH = {
    "vertices": [[-0.2, -0.22], [0.2, -0.22], [-0.2, 0], [0.2, 0], [-0.2, 0.22], [0.2, 0.22]],
    "triangles": [0, 2, 3, 3, 1, 0, 2, 4, 5, 5, 3, 2],
    "boneWeights": [w for w in (
        {"boneIndex0": 0, "weight0": 1}, {"boneIndex0": 0, "weight0": 1},
        {"boneIndex0": 0, "weight0": 0.5, "boneIndex1": 1, "weight1": 0.5},
        {"boneIndex0": 0, "weight0": 0.5, "boneIndex1": 1, "weight1": 0.5},
        {"boneIndex0": 1, "weight0": 1}, {"boneIndex0": 1, "weight0": 1})],
}


def transform(x, y, scale=None):
    t = {"localPosition": [x, y, 0]}
    if scale:
        t["localScale"] = [scale, scale, 1]
    return t


def bone_tree():
    nodes = {}
    roots = []
    for name, parent, (x, y) in BONES:
        node = {"name": name, "transform": transform(x, y), "components": [], "children": []}
        nodes[name] = node
        (nodes[parent.split("/")[-1]]["children"] if parent else roots).append(node)
    return roots


def piece(name, sprite, position, bones, order, mesh=None):
    sprite_mesh = {"sprite": {"$asset": sprite, "atlas": ATLAS}}
    sprite_mesh.update(mesh or {})
    return {
        "name": name,
        "transform": transform(*position),
        "components": [{
            "type": "SpriteMeshInstance",
            "fields": {
                "spriteMesh": sprite_mesh,
                "bones": [{"$ref": "object/" + BONE_PATH[b], "component": "Transform"} for b in bones],
                "sortingOrder": order,
            },
        }],
    }


PIECES = ["legL", "legR", "body", "armL", "armR", "head"]


def character(name, helper, clips, head, head_y, body, arm, leg):
    pieces = [
        piece("legL", leg, (-0.08, 0.15), ["thighL"], 0),
        piece("legR", leg, (0.08, 0.15), ["thighR"], 0),
        piece("body", body, (0, 0.50), ["hip", "chest"], 1, BODY_MESH),
        piece("armL", arm, (-0.24, 0.55), ["shoulderL"], 2),
        piece("armR", arm, (0.24, 0.55), ["shoulderR"], 2),
        piece("head", head, (0, head_y), ["neck"], 3),
    ]
    return {
        "name": name,
        "root": {
            "name": name,
            "transform": transform(0, 0, 0.9),
            "components": [
                {"type": "SceneObjectController"},
                {"type": "SkinnedMeshCombiner", "fields": {
                    "SortingOrder": 0,
                    "contorller": {"$ref": "", "component": "SceneObjectController"},
                    "m_MeshPieces": [{"$ref": "object/" + p, "component": "SpriteMeshInstance"} for p in PIECES],
                }},
            ],
            "children": [{
                "name": "object",
                "transform": transform(0, 0),
                "components": [
                    {"type": "Animation", "fields": {"playAutomatically": False, "clips": [{"$asset": c} for c in clips]}},
                    {"type": helper},
                ],
                "children": bone_tree() + pieces,
            }],
        },
    }


def curve(path, prop, keys):
    return {"path": path, "property": prop, "keys": keys}


def swing(path, amplitude, length, steps, phase=1):
    """Keys that swing a bone's z rotation back and forth `steps` times over `length` seconds."""
    keys = [[0, 0]]
    for i in range(1, steps + 1):
        keys.append([round(length * i / (steps + 1), 4), amplitude * phase * (1 if i % 2 else -1)])
    keys.append([length, 0])
    return curve(BONE_PATH[path], "localEulerAngles.z", keys)


def walk(name, x_from, x_to):
    length = 2.0
    return {
        "name": name, "wrapMode": "Once", "length": length,
        "curves": [
            curve("", "localPosition.x", [[0, x_from], [length, x_to]]),
            curve("", "localPosition.y", [[0, 0], [length, 0]]),
            curve(BONE_PATH["hip"], "localPosition.y",
                  [[round(i * length / 8, 3), 0.32 if i % 2 == 0 else 0.345] for i in range(9)]),
            swing("thighL", 22, length, 7), swing("thighR", 22, length, 7, -1),
            swing("shoulderL", 18, length, 7, -1), swing("shoulderR", 18, length, 7),
            curve(BONE_PATH["thighL"], "localScale.y", [[0, 1], [length, 1]]),
            curve(BONE_PATH["thighR"], "localScale.y", [[0, 1], [length, 1]]),
        ],
        "events": [{"time": length, "function": "OnAnimationPlayFinish", "parameter": name}],
    }


CLIPS = {
    "chef_idle": {
        "name": "idle", "wrapMode": "Loop", "length": 2.0,
        "curves": [
            curve(BONE_PATH["hip"], "localPosition.y", [[0, 0.32], [1.0, 0.335], [2.0, 0.32]]),
            curve(BONE_PATH["neck"], "localEulerAngles.z", [[0, 0], [0.5, 5], [1.5, -5], [2.0, 0]]),
            curve(BONE_PATH["shoulderL"], "localEulerAngles.z", [[0, 0], [1.0, -6], [2.0, 0]]),
            curve(BONE_PATH["shoulderR"], "localEulerAngles.z", [[0, 0], [1.0, 6], [2.0, 0]]),
            curve(BONE_PATH["chest"], "localEulerAngles.z", [[0, 0], [2.0, 0]]),
        ],
    },
    "chef_make_food": {
        "name": "make_food", "wrapMode": "Loop", "length": 0.8,
        "curves": [
            curve(BONE_PATH["shoulderR"], "localEulerAngles.z", [[0, 55], [0.4, 85], [0.8, 55]]),
            curve(BONE_PATH["shoulderL"], "localEulerAngles.z", [[0, -25], [0.4, -40], [0.8, -25]]),
            curve(BONE_PATH["chest"], "localEulerAngles.z", [[0, -3], [0.4, 3], [0.8, -3]]),
            curve(BONE_PATH["hip"], "localPosition.y", [[0, 0.32], [0.4, 0.305], [0.8, 0.32]]),
            curve(BONE_PATH["neck"], "localEulerAngles.z", [[0, 6], [0.4, -6], [0.8, 6]]),
        ],
    },
    "customer_walk_in": walk("walk_in", 3.0, 0.0),
    "customer_leave": walk("leave", 0.0, 3.0),
    "customer_sit": {
        "name": "sit", "wrapMode": "Loop", "length": 1.6,
        "curves": [
            curve("", "localPosition.x", [[0, 0], [1.6, 0]]),
            curve("", "localPosition.y", [[0, -0.06], [1.6, -0.06]]),
            curve(BONE_PATH["hip"], "localPosition.y", [[0, 0.32], [1.6, 0.32]]),
            curve(BONE_PATH["thighL"], "localScale.y", [[0, 0.55], [1.6, 0.55]]),
            curve(BONE_PATH["thighR"], "localScale.y", [[0, 0.55], [1.6, 0.55]]),
            curve(BONE_PATH["thighL"], "localEulerAngles.z", [[0, 0], [1.6, 0]]),
            curve(BONE_PATH["thighR"], "localEulerAngles.z", [[0, 0], [1.6, 0]]),
            curve(BONE_PATH["neck"], "localEulerAngles.z", [[0, 0], [0.4, 7], [0.8, 0], [1.6, 0]]),
            curve(BONE_PATH["shoulderR"], "localEulerAngles.z", [[0, 10], [0.4, 120], [0.8, 10], [1.6, 10]]),
            curve(BONE_PATH["shoulderL"], "localEulerAngles.z", [[0, -10], [1.6, -10]]),
        ],
    },
}


def write(name, data):
    with open(os.path.join(OUT, name), "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("Chef.json", character("Chef", "AnimationHelperChef", ["chef_idle", "chef_make_food"],
                                 "chef_head", 0.98, "chef_body", "chef_arm", "chef_leg"))
    customer_clips = ["customer_walk_in", "customer_sit", "customer_leave"]
    write("CustomerGreen.json", character("CustomerGreen", "AnimationHelperCustomer", customer_clips,
                                          "customer_head_brown", 0.92, "customer_body_green", "customer_arm_green", "customer_leg"))
    write("CustomerPurple.json", character("CustomerPurple", "AnimationHelperCustomer", customer_clips,
                                           "customer_head_gold", 0.92, "customer_body_purple", "customer_arm_purple", "customer_leg"))
    for name, clip in CLIPS.items():
        write(name + ".anim.json", clip)
