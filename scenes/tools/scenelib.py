"""Small helpers for writing Depot Shift scene files.

The scene files under scenes/ are the content; this module and gen_scenes.py only save typing when laying out
a world of a few hundred objects. Component entries whose class is not in the source tree yet are left out of the
written file (and so are fields that point at such a component), so the written scenes always load against the code
they sit next to. Run: python3 scenes/tools/gen_scenes.py
"""

import json
import os
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))

_COMPONENT_BASES = {"Component", "Behaviour"}


def discover_components(src_dir):
    """Class names in src/ whose base chain reaches Component and that are not abstract."""
    bases, abstract = {}, set()
    pat = re.compile(r"^\s*(?:public|internal)?\s*((?:sealed|abstract|partial|static)\s+)*class\s+(\w+)(?:<[^>]*>)?\s*(?::\s*([\w.]+))?", re.M)
    for dirpath, _, files in os.walk(src_dir):
        if os.sep + "bin" in dirpath or os.sep + "obj" in dirpath:
            continue
        for f in files:
            if not f.endswith(".cs"):
                continue
            text = open(os.path.join(dirpath, f), encoding="utf-8").read()
            for m in pat.finditer(text):
                mods = m.group(0)
                name, base = m.group(2), (m.group(3) or "").split(".")[-1]
                bases[name] = base
                if re.search(r"\babstract\b", mods) or re.search(r"\bstatic\b", mods):
                    abstract.add(name)
    out = set()
    for name in bases:
        seen, b = set(), bases.get(name)
        ok = False
        while b and b not in seen:
            if b in _COMPONENT_BASES:
                ok = True
                break
            seen.add(b)
            b = bases.get(b)
        if ok and name not in abstract:
            out.add(name)
    return out


AVAILABLE = discover_components(os.path.join(ROOT, "src"))
MISSING = set()  # component types the scenes name that the code does not have yet


def have(t):
    return t in AVAILABLE


class Ref:
    """An object reference "#id" (or "#id/Child/Path"); `needs` names the component the field takes, if any."""

    def __init__(self, path, needs=None):
        self.path, self.needs = path, needs


def ref(path, needs=None):
    return Ref(path, needs)


class Listener:
    def __init__(self, target, method, arg=None, needs="GameManager", has_arg=True):
        self.target, self.method, self.arg, self.needs, self.has_arg = target, method, arg, needs, has_arg


def call(method, arg=None, target="gm", needs="GameManager"):
    return Listener(target, method, arg, needs, has_arg=arg is not None)


_DROP = object()


def _clean(v):
    if isinstance(v, Ref):
        if v.needs and not have(v.needs):
            MISSING.add(v.needs)
            return _DROP
        return "#" + v.path
    if isinstance(v, Listener):
        if v.needs and not have(v.needs):
            MISSING.add(v.needs)
            return _DROP
        d = {"target": "#" + v.target, "method": v.method}
        if v.has_arg:
            a = _clean(v.arg)
            if a is _DROP:
                return _DROP
            d["arg"] = a
        return d
    if isinstance(v, list):
        out = []
        for x in v:
            c = _clean(x)
            if c is _DROP:
                if isinstance(x, Listener):
                    continue  # a listener whose target has no handler yet is left out; the rest of the event stays
                return _DROP
            out.append(c)
        return out
    if isinstance(v, dict):
        out = {}
        for k, x in v.items():
            c = _clean(x)
            if c is _DROP:
                continue
            out[k] = c
        return out
    if isinstance(v, float):
        return round(v, 4)
    return v


def comp(type_, enabled=None, **fields):
    d = {"type": type_}
    if enabled is not None:
        d["enabled"] = enabled
    d.update(fields)
    return d


def _clean_comp(c):
    if not have(c["type"]):
        MISSING.add(c["type"])
        return None
    out = {}
    for k, v in c.items():
        x = _clean(v)
        if x is _DROP:
            continue
        out[k] = x
    return out


def obj(name, id=None, tag=None, layer=None, active=None, pos=None, rot=None, scale=None, comps=None, children=None,
        template=None, comment=None):
    d = {}
    if template:
        d["template"] = template
    if id:
        d["id"] = id
    d["name"] = name
    if comment:
        d["comment"] = comment
    if tag:
        d["tag"] = tag
    if layer:
        d["layer"] = layer
    if active is not None:
        d["active"] = active
    if pos is not None:
        d["position"] = [round(float(x), 3) for x in pos]
    if rot is not None:
        d["rotation"] = round(float(rot), 3) if isinstance(rot, (int, float)) else [round(float(x), 3) for x in rot]
    if scale is not None:
        d["scale"] = scale if isinstance(scale, (int, float)) else [round(float(x), 3) for x in scale]
    d["_comps"] = [c for c in (comps or []) if c]
    d["_children"] = [c for c in (children or []) if c]
    return d


def finish(o):
    """Turns an obj() tree into plain JSON data, leaving out what the code cannot load yet."""
    out = {k: v for k, v in o.items() if not k.startswith("_")}
    comps = [x for x in (_clean_comp(c) for c in o["_comps"]) if x]
    if comps:
        out["components"] = comps
    kids = [finish(c) for c in o["_children"]]
    if kids:
        out["children"] = kids
    return out


def _dump(v, ind):
    flat = json.dumps(v, ensure_ascii=False)
    if len(flat) + ind <= 118 or not isinstance(v, (list, dict)) or not v:
        return flat
    pad = " " * (ind + 2)
    if isinstance(v, list):
        items = [pad + _dump(x, ind + 2) for x in v]
        return "[\n" + ",\n".join(items) + "\n" + " " * ind + "]"
    items = [pad + json.dumps(k) + ": " + _dump(x, ind + 2) for k, x in v.items()]
    return "{\n" + ",\n".join(items) + "\n" + " " * ind + "}"


def write(relpath, data):
    path = os.path.join(ROOT, relpath)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(_dump(data, 0) + "\n")


def write_scene(relpath, roots):
    write(relpath, [finish(r) for r in roots])


def write_template(name, root):
    write("scenes/templates/" + name + ".json", finish(root))
