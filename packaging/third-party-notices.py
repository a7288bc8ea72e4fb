#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for a published build: packaging/third-party-notices.py ASSETS RID OUT

ASSETS is the app's obj/project.assets.json after `dotnet publish -r RID`. Every package that puts a runtime or
native file into the build is listed with its version, authors, copyright and licence, and the licence's text
follows: the package's own licence file from the NuGet cache where it ships one, else the standard text of its
licence expression (packaging/licenses/). The .NET runtime's own licence and notices come from its runtime pack.
A shipped package whose licence has no text here stops the build: add the text before shipping it."""
import json
import os
import re
import sys

assets_path, rid, out_path = sys.argv[1:4]
here = os.path.dirname(os.path.abspath(__file__))
with open(assets_path, encoding="utf-8") as f:
    assets = json.load(f)
folders = list(assets["packageFolders"].keys())
target = next(v for k, v in assets["targets"].items() if k.endswith("/" + rid))


def package_dir(relative):
    for folder in folders:
        d = os.path.join(folder, relative)
        if os.path.isdir(d):
            return d
    sys.exit(f"third-party notices: {relative} is not in the package cache")


def shipped(entry):
    # Compile-time references and analyzers put nothing into the build: their assets are empty markers.
    for kind in ("runtime", "native", "runtimeTargets"):
        if any(not name.endswith("/_._") for name in entry.get(kind, {})):
            return True
    return False


def nuspec_field(text, name):
    m = re.search(rf"<{name}\b[^>]*>(.*?)</{name}>", text, re.S)
    return m.group(1).strip() if m else ""


def read(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read().strip()


sections, licences, missing = [], {}, []
for key, entry in sorted(target.items(), key=lambda kv: kv[0].lower()):
    if entry.get("type") != "package" or not shipped(entry):
        continue
    name, version = key.split("/")
    d = package_dir(assets["libraries"][key]["path"])
    nuspec = read(os.path.join(d, name.lower() + ".nuspec"))
    licence = re.search(r'<license type="(\w+)"[^>]*>(.*?)</license>', nuspec)
    head = [f"{name} {version}"]
    for label, field in (("Authors", "authors"), ("Copyright", "copyright"), ("Project", "projectUrl")):
        if value := nuspec_field(nuspec, field):
            head.append(f"  {label}: {value}")
    if licence and licence.group(1) == "file":
        head.append(f"  Licence: the package's own {licence.group(2)}, below")
        text = read(os.path.join(d, licence.group(2)))
        notices = os.path.join(d, "THIRD-PARTY-NOTICES.txt")
        if os.path.exists(notices):
            text += "\n\n" + read(notices)
        head.append("\n" + text)
    elif licence:
        expression = licence.group(2)
        head.append(f"  Licence: {expression} (text below)")
        for part in re.split(r"\s+(?:OR|AND)\s+", expression.strip("()")):
            text_file = os.path.join(here, "licenses", part + ".txt")
            if os.path.exists(text_file):
                licences[part] = read(text_file)
            else:
                missing.append(f"{name} ({part})")
    else:
        missing.append(f"{name} (no licence in its nuspec)")
    sections.append("\n".join(head))

runtime = [v for v in assets["project"]["frameworks"].values()][0].get("downloadDependencies", [])
pack = next((p for p in runtime if p["name"].lower() == f"microsoft.netcore.app.runtime.{rid}".lower()), None)
if pack is None:
    sys.exit(f"third-party notices: no .NET runtime pack for {rid} in {assets_path}")
pack_version = pack["version"].strip("[]").split(",")[0].strip()
pack_dir = package_dir(os.path.join(pack["name"].lower(), pack_version))

if missing:
    sys.exit("third-party notices: no licence text for " + ", ".join(missing) + " (add it under packaging/licenses/)")

rule = "\n\n" + "=" * 100 + "\n\n"
parts = ["Sweepshot ships with these third-party components. Their licences and notices follow.",
         *sections,
         read(os.path.join(here, "licenses", "native-libraries.txt")),
         *(f"{name}\n\n{text}" for name, text in sorted(licences.items())),
         f".NET runtime {pack_version} (Microsoft.NETCore.App)\n\n" + read(os.path.join(pack_dir, "LICENSE.TXT"))
         + "\n\n" + read(os.path.join(pack_dir, "THIRD-PARTY-NOTICES.TXT"))]
with open(out_path, "w", encoding="utf-8") as f:
    f.write(rule.join(parts) + "\n")
