"""Gathers the licence texts of what a published game ships, from its deps.json and the NuGet packages.

Usage: licenses.py DEPS_JSON PACKAGES_DIR OUT_DIR

Each package's own licence files are copied when the package carries them; otherwise the standard text of
its declared licence is written with the copyright line its nuspec declares (or its authors). A package
whose licence is neither carried nor one of the known expressions fails the release.
"""
import json, os, re, shutil, sys

MIT = """MIT License

{copyright}

Permission is hereby granted, free of charge, to any person obtaining a copy of this software and
associated documentation files (the "Software"), to deal in the Software without restriction, including
without limitation the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
copies of the Software, and to permit persons to whom the Software is furnished to do so, subject to the
following conditions:

The above copyright notice and this permission notice shall be included in all copies or substantial
portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT
LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO
EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER
IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE
USE OR OTHER DEALINGS IN THE SOFTWARE.
"""

ZLIB = """zlib License

{copyright}

This software is provided 'as-is', without any express or implied warranty. In no event will the authors
be held liable for any damages arising from the use of this software.

Permission is granted to anyone to use this software for any purpose, including commercial applications,
and to alter it and redistribute it freely, subject to the following restrictions:

1. The origin of this software must not be misrepresented; you must not claim that you wrote the original
   software. If you use this software in a product, an acknowledgment in the product documentation would
   be appreciated but is not required.
2. Altered source versions must be plainly marked as such, and must not be misrepresented as being the
   original software.
3. This notice may not be removed or altered from any source distribution.
"""

TEMPLATES = {"MIT": MIT, "Zlib": ZLIB}
CARRIED = re.compile(r"^(licen[cs]e|copying|third-party-notices)(\.(txt|md))?$", re.I)


def tag(nuspec, name):
    m = re.search(rf"<{name}[^>]*>([^<]*)</{name}>", nuspec)
    return m.group(1).strip() if m else None


def main(deps_path, packages, out):
    deps = json.load(open(deps_path, encoding="utf-8"))
    os.makedirs(out, exist_ok=True)
    for key, lib in sorted(deps["libraries"].items()):
        if lib["type"] not in ("package", "runtimepack"):
            continue
        pid, version = key.split("/")
        if lib["type"] == "runtimepack":
            pid = pid[len("runtimepack."):]
        folder = os.path.join(packages, pid.lower(), version)
        if not os.path.isdir(folder):
            sys.exit(f"licenses: {pid} {version} is not in {packages}")
        target = os.path.join(out, pid)
        os.makedirs(target, exist_ok=True)
        carried = [f for f in os.listdir(folder) if CARRIED.match(f)]
        for f in carried:
            shutil.copyfile(os.path.join(folder, f), os.path.join(target, f))
        if any(not f.lower().startswith("third") for f in carried):
            continue
        nuspec = open(os.path.join(folder, pid.lower() + ".nuspec"), encoding="utf-8-sig").read()
        expression = tag(nuspec, "license")
        if expression not in TEMPLATES:
            sys.exit(f"licenses: {pid} carries no licence file and declares '{expression}', which has no template here")
        copyright = tag(nuspec, "copyright") or f"Copyright (c) {tag(nuspec, 'authors')}"
        with open(os.path.join(target, "LICENSE.txt"), "w", encoding="utf-8") as f:
            f.write(TEMPLATES[expression].format(copyright=copyright.replace("&amp;", "&")))


if __name__ == "__main__":
    main(*sys.argv[1:4])
