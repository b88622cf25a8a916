#!/usr/bin/env python3
"""Writes the licence of every library a release build bundles into one folder.

    licenses.py ASSETS_JSON RID OUT_DIR

ASSETS_JSON is the App project's obj/project.assets.json right after `dotnet publish -r RID`: its
target "net10.0/RID" names each package whose files ship (managed or native), and its download list
names the .NET runtime pack that the self-contained build carries (for a Native AOT build, the
NativeAOT pack whose runtime and libraries are compiled into the executable). For each, in this order:
  - a notice of our own in tools/release/licenses/NAME.txt (for packages whose licence needs more
    than the package says, such as the native library built into Raylib-cs);
  - the package's own licence and third-party notice files;
  - its SPDX licence expression filled into tools/release/licenses/templates/EXPR.txt with the
    package's copyright line.
A shipped package with none of these stops the release: nothing leaves without its licence.
"""
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
OWN = os.path.join(HERE, "licenses")
TEMPLATES = os.path.join(OWN, "templates")
LICENCE_FILE = re.compile(r"^(licen[sc]e|third-party-notices)(\.(txt|md))?$", re.IGNORECASE)


def ships(entry):
    """True when the package puts files into the build (not only build logic or analyzers)."""
    for kind in ("runtime", "native", "runtimeTargets"):
        for path in entry.get(kind, {}):
            if not path.endswith("/_._"):
                return True
    return False


def nuspec(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            root = ET.parse(os.path.join(folder, name)).getroot()
            meta = {}
            for el in root.iter():
                tag = el.tag.split("}")[-1]
                if tag in ("license", "copyright", "authors") and tag not in meta:
                    meta[tag] = (el.text or "").strip()
                    if tag == "license":
                        meta["license_type"] = el.get("type", "")
            return meta
    return {}


def notice(name, version, folder):
    own = os.path.join(OWN, name + ".txt")
    if os.path.isfile(own):
        with open(own, encoding="utf-8") as f:
            return f.read()
    files = sorted(n for n in os.listdir(folder) if LICENCE_FILE.match(n))
    if files:
        parts = []
        for n in files:
            with open(os.path.join(folder, n), encoding="utf-8", errors="replace") as f:
                parts.append(f.read().strip() + "\n")
        return "\n\n".join(parts)
    meta = nuspec(folder)
    expr = meta.get("license", "") if meta.get("license_type") == "expression" else ""
    template = os.path.join(TEMPLATES, expr + ".txt")
    if not expr or not os.path.isfile(template):
        raise SystemExit(f"licenses: {name} {version} ships but its licence is unknown "
                         f"(no licence file, expression '{expr}'): add tools/release/licenses/{name}.txt")
    copyright_line = meta.get("copyright") or f"Copyright (c) {meta.get('authors') or name}"
    with open(template, encoding="utf-8") as f:
        return f.read().replace("{copyright}", copyright_line)


def main():
    if len(sys.argv) != 4:
        raise SystemExit(__doc__)
    assets_path, rid, out = sys.argv[1:]
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    target = assets.get("targets", {}).get(f"net10.0/{rid}")
    if target is None:
        raise SystemExit(f"licenses: {assets_path} has no target net10.0/{rid} (publish for {rid} first)")
    roots = list(assets.get("packageFolders", {}))
    packages = []
    for key, entry in target.items():
        if entry.get("type") == "package" and ships(entry):
            name, version = key.split("/", 1)
            packages.append((name, version))
    downloads = {dep["name"].lower(): dep["version"].strip("[]").split(",")[0].strip()
                 for dep in assets["project"]["frameworks"]["net10.0"].get("downloadDependencies", [])}
    # An AOT build also downloads the ordinary runtime pack, but only the NativeAOT one ends up in it.
    runtime = next((name for name in (f"Microsoft.NETCore.App.Runtime.NativeAOT.{rid}", f"Microsoft.NETCore.App.Runtime.{rid}")
                    if name.lower() in downloads), None)
    if runtime is None:
        raise SystemExit(f"licenses: the .NET runtime pack for {rid} is not in {assets_path}")
    packages.append((runtime, downloads[runtime.lower()]))

    os.makedirs(out, exist_ok=True)
    for name, version in sorted(packages, key=lambda p: p[0].lower()):
        folder = next((os.path.join(r, name.lower(), version) for r in roots
                       if os.path.isdir(os.path.join(r, name.lower(), version))), None)
        if folder is None:
            raise SystemExit(f"licenses: package {name} {version} is not in the package folders {roots}")
        text = notice(name, version, folder)
        with open(os.path.join(out, f"{name}.txt"), "w", encoding="utf-8") as f:
            f.write(f"{name} {version}\n\n{text.rstrip()}\n")
        print(f"  {name} {version}")


if __name__ == "__main__":
    main()
