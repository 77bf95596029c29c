#!/usr/bin/env python3
"""Collects the licences of what a release ships into one folder.

    licences.py PROJECT_ASSETS_JSON RID DEST

For every package the build resolved for RID, and for the runtime packs it downloaded (the runtime,
the program host, the native compiler's runtime), DEST/<package>/ gets the licence and notice files
the package carries. A package that carries none gets the standard text of the licence its
manifest declares. DEST/README.txt lists them all: package, version, licence.
"""
import json
import os
import re
import shutil
import sys

MIT = """Permission is hereby granted, free of charge, to any person obtaining a copy
of this software and associated documentation files (the "Software"), to deal
in the Software without restriction, including without limitation the rights
to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
copies of the Software, and to permit persons to whom the Software is
furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all
copies or substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
SOFTWARE.
"""

ZLIB = """This software is provided 'as-is', without any express or implied
warranty. In no event will the authors be held liable for any damages
arising from the use of this software.

Permission is granted to anyone to use this software for any purpose,
including commercial applications, and to alter it and redistribute it
freely, subject to the following restrictions:

1. The origin of this software must not be misrepresented; you must not
   claim that you wrote the original software. If you use this software
   in a product, an acknowledgment in the product documentation would be
   appreciated but is not required.
2. Altered source versions must be plainly marked as such, and must not be
   misrepresented as being the original software.
3. This notice may not be removed or altered from any source distribution.
"""

UNLICENSE = """This is free and unencumbered software released into the public domain.

Anyone is free to copy, modify, publish, use, compile, sell, or
distribute this software, either in source code form or as a compiled
binary, for any purpose, commercial or non-commercial, and by any
means.

In jurisdictions that recognize copyright laws, the author or authors
of this software dedicate any and all copyright interest in the
software to the public domain. We make this dedication for the benefit
of the public at large and to the detriment of our heirs and
successors. We intend this dedication to be an overt act of
relinquishment in perpetuity of all present and future rights to this
software under copyright law.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND,
EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF
MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT.
IN NO EVENT SHALL THE AUTHORS BE LIABLE FOR ANY CLAIM, DAMAGES OR
OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE,
ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR
OTHER DEALINGS IN THE SOFTWARE.
"""

TEXTS = {"MIT": MIT, "Zlib": ZLIB, "Unlicense": UNLICENSE}
NOTICE_FILE = re.compile(r"^(licen[cs]e|copying|third-party-notices|notice)(\.(txt|md))?$", re.I)
# Runtime packs that end up in the program (the compilers that only run at build time do not).
SHIPPED_PACK = re.compile(r"^microsoft\.netcore\.app\.(runtime|host)\.|^runtime\.[^.]+\.microsoft\.dotnet\.ilcompiler$|^microsoft\.dotnet\.ilcompiler$", re.I)


def manifest(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            with open(os.path.join(folder, name), encoding="utf-8-sig") as f:
                return f.read()
    return ""


def tag(text, name):
    m = re.search(r"<%s\b[^>]*>([^<]*)</%s>" % (name, name), text)
    return m.group(1).strip() if m else ""


def main():
    assets_path, rid, dest = sys.argv[1:4]
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    roots = list(assets.get("packageFolders", {}).keys())
    found = {}
    for target, libs in assets.get("targets", {}).items():
        if not target.endswith("/" + rid):
            continue
        for key, lib in libs.items():
            if lib.get("type") != "package":
                continue
            name, version = key.split("/", 1)
            # Only packages that put something into the program: assemblies, native libraries or,
            # for the native compiler, its runtime.
            shipped = any(k != "_._" and not k.endswith("/_._")
                          for part in ("runtime", "native", "runtimeTargets") for k in lib.get(part, {}))
            if shipped or SHIPPED_PACK.search(name):
                found[name.lower()] = (name, version)
    for fw in assets.get("project", {}).get("frameworks", {}).values():
        for dep in fw.get("downloadDependencies", []):
            name = dep["name"]
            if SHIPPED_PACK.search(name):
                version = dep["version"].strip("[]").split(",")[0].strip()
                found[name.lower()] = (name, version)

    os.makedirs(dest, exist_ok=True)
    index = []
    for lower in sorted(found):
        name, version = found[lower]
        folder = next((os.path.join(r, lower, version) for r in roots if os.path.isdir(os.path.join(r, lower, version))), None)
        if folder is None:
            sys.exit("licences: package %s %s not found in %s" % (name, version, roots))
        nuspec = manifest(folder)
        expression = tag(nuspec, "license")
        out = os.path.join(dest, name)
        os.makedirs(out, exist_ok=True)
        copied = [n for n in sorted(os.listdir(folder)) if NOTICE_FILE.match(n)]
        for n in copied:
            shutil.copy(os.path.join(folder, n), os.path.join(out, n))
        if not copied:
            parts = [p for p in re.split(r"\s+OR\s+", expression) if p in TEXTS]
            with open(os.path.join(out, "LICENSE.txt"), "w", encoding="utf-8") as f:
                f.write("%s %s\n" % (name, version))
                if tag(nuspec, "authors"):
                    f.write("Authors: %s\n" % tag(nuspec, "authors"))
                if tag(nuspec, "projectUrl"):
                    f.write("Project: %s\n" % tag(nuspec, "projectUrl"))
                if parts:
                    f.write("Licence declared by the package: %s. The package carries no licence file;\n"
                            "the standard text of the %s licence follows.\n\n" % (expression, parts[0]))
                    f.write(TEXTS[parts[0]])
                else:
                    f.write("The package declares %s and carries no licence file; see the project page.\n"
                            % ("the licence " + expression if expression else "no licence"))
        index.append("%-60s %-12s %s" % (name, version, expression or "(not declared)"))

    with open(os.path.join(dest, "README.txt"), "w", encoding="utf-8") as f:
        f.write("Licences of the software included in this download, one folder per package.\n")
        f.write("The fonts' licences are in fonts/.\n\n")
        f.write("\n".join(index) + "\n")


if __name__ == "__main__":
    main()
