#!/usr/bin/env python3
"""Gathers the licences of what a published program carries into one folder (used by tools/release).

    release_licences.py ASSETS_JSON PACKAGES_FOLDER RID RUNTIME_VERSION OUT_FOLDER

ASSETS_JSON is the project's restore result (project.assets.json): every NuGet package in it gets its own
LICENSE and THIRD-PARTY-NOTICES files, or the texts packaging/licenses/packages.txt names for it; the .NET
runtime's (and ASP.NET Core's, when the program uses it) come from the runtime packs. A package with no
licence text found stops the release with exit code 1, so that nothing ships without its licence.
"""

import fnmatch
import json
import os
import shutil
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), ".."))
TEXTS = os.path.join(ROOT, "packaging", "licenses")


def table():
    rows = []
    with open(os.path.join(TEXTS, "packages.txt"), encoding="utf-8") as f:
        for line in f:
            line = line.split("#", 1)[0].split()
            if line:
                rows.append((line[0].lower(), line[1:]))
    return rows


def own_files(folder):
    """The package's own LICENSE and THIRD-PARTY-NOTICES files: (licences, notices)."""
    names = sorted(os.listdir(folder)) if os.path.isdir(folder) else []
    licences = [n for n in names if n.upper().startswith(("LICENSE", "LICENCE")) and os.path.isfile(os.path.join(folder, n))]
    notices = [n for n in names if n.upper().startswith("THIRD-PARTY-NOTICES")]
    return licences, notices


def main(assets_json, packages, rid, runtime_version, out):
    with open(assets_json, encoding="utf-8") as f:
        assets = json.load(f)
    os.makedirs(out, exist_ok=True)
    missing = []

    frameworks = ["microsoft.netcore.app"]
    if '"Microsoft.AspNetCore.App"' in json.dumps(assets):
        frameworks.append("microsoft.aspnetcore.app")
    for framework in frameworks:
        pack = os.path.join(packages, f"{framework}.runtime.{rid}", runtime_version)
        licences, notices = own_files(pack)
        short = "dotnet-runtime" if framework == "microsoft.netcore.app" else "aspnetcore-runtime"
        if not licences:
            missing.append(f"{framework} runtime pack ({pack})")
        for n in licences:
            shutil.copyfile(os.path.join(pack, n), os.path.join(out, f"{short}.txt"))
        for n in notices:
            shutil.copyfile(os.path.join(pack, n), os.path.join(out, f"{short}-third-party-notices.txt"))

    rows = table()
    # Only packages that put files into the program count; build-time packages (analyzers, tasks) ship nothing.
    target = next((t for name, t in assets["targets"].items() if name.endswith("/" + rid)), {})
    shipped = {key for key, entry in target.items()
               if any(not path.endswith("/_._") for kind in ("runtime", "native", "runtimeTargets") for path in entry.get(kind, {}))}
    for key, library in sorted(assets["libraries"].items()):
        if library.get("type") != "package" or key not in shipped:
            continue
        package_id = key.split("/")[0]
        folder = os.path.join(packages, library["path"])
        licences, notices = own_files(folder)
        for n in licences:
            shutil.copyfile(os.path.join(folder, n), os.path.join(out, f"{package_id}.txt"))
        for n in notices:
            shutil.copyfile(os.path.join(folder, n), os.path.join(out, f"{package_id}-third-party-notices.txt"))
        texts = next((files for pattern, files in rows if fnmatch.fnmatchcase(package_id.lower(), pattern)), None)
        for name in texts or []:
            shutil.copyfile(os.path.join(TEXTS, name), os.path.join(out, name))
        if not licences and not texts:
            missing.append(f"NuGet package {package_id}")

    if missing:
        print("no licence text for: " + ", ".join(missing) + " (add one to packaging/licenses/packages.txt)", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 6:
        print(__doc__.strip(), file=sys.stderr)
        sys.exit(2)
    sys.exit(main(*sys.argv[1:]))
