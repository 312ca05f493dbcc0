"""The rig.json side of a character: its part list and the file itself, the same for every character."""
import json
import os


def part_entries(order, img):
    """Rig parts from (name, bone, image, x, y) rows, sized and pivoted as the drawn image {image: Part}."""
    return [{"name": n, "bone": b, "image": i, "x": x, "y": y, "w": img[i].w, "h": img[i].h, "pivot": img[i].pivot}
            for n, b, i, x, y in order]


def write_rig(folder, name, size, bones, parts, animations, skins=None):
    """Writes folder/rig.json; bones are (name, parent, x, y) rows. Returns the rig."""
    rig = {
        "name": name,
        "size": size,
        "origin": [0, 0],
        "bones": [{"name": n, "parent": p, "x": x, "y": y, "rotation": 0} for n, p, x, y in bones],
        "parts": parts,
    }
    if skins is not None:
        rig["skins"] = skins
    rig["animations"] = animations
    with open(os.path.join(folder, "rig.json"), "w") as f:
        json.dump(rig, f, indent=1)
        f.write("\n")
    return rig
