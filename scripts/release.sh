#!/usr/bin/env bash
# Builds the player archives from the committed tree: self-contained (no .NET needed on the player's
# machine), precompiled (ReadyToRun), trimmed, with the native raylib of each system, a README for players
# and the licences of everything shipped.
#
#   scripts/release.sh [VERSION] [RID...]     VERSION defaults to Directory.Build.props' Version;
#                                             RIDs default to linux-x64 win-x64 osx-arm64
#
# Out: out/release/dashblade-VERSION-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.zip and SHA256SUMS.
# The build works on an export of HEAD (git archive), so the tree must be clean: what is shipped is what is
# committed. RELEASE_ALLOW_DIRTY=1 builds HEAD anyway and says so.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
ROOT=$PWD
VERSION=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)}
shift || true
RIDS=("$@")
((${#RIDS[@]} > 0)) || RIDS=(linux-x64 win-x64 osx-arm64)
if ! [[ $VERSION =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "release: '$VERSION' is not a version like 1.2.3 or 1.2.3-beta.1" >&2; exit 2
fi
for rid in "${RIDS[@]}"; do
  case $rid in linux-x64|win-x64|osx-arm64) ;; *) echo "release: $rid is not one of linux-x64 win-x64 osx-arm64" >&2; exit 2 ;; esac
done
if [[ -n $(git status --porcelain --untracked-files=no) ]]; then
  if [[ ${RELEASE_ALLOW_DIRTY:-} != 1 ]]; then
    echo "release: the tree has uncommitted changes; commit them (the archives are built from HEAD) or set RELEASE_ALLOW_DIRTY=1" >&2; exit 1
  fi
  echo "release: building HEAD ($(git rev-parse --short HEAD)); uncommitted changes are NOT in the archives"
fi

PACKAGES=${NUGET_PACKAGES:-$HOME/.nuget/packages}
OUT=$ROOT/out/release
WORK=$OUT/work
rm -rf "$WORK"
mkdir -p "$WORK/src" "$OUT"
git archive HEAD | tar -x -C "$WORK/src"
started=$SECONDS

# The game's own assemblies stay whole (they reflect on their own types); the framework and the libraries
# that are marked trimmable lose what nothing calls. Tested: the trimmed build plays the baseline runs to
# the same logs and opens its window.
PUBLISH=(-c Release --self-contained -p:Version="$VERSION" -p:PublishReadyToRun=true
         -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true
         -p:DebugType=none -p:SatelliteResourceLanguages=en -p:GenerateDocumentationFile=false)

for rid in "${RIDS[@]}"; do
  name=dashblade-$VERSION-$rid
  stage=$WORK/$name
  echo "release: $name"
  case $rid in linux-x64) app=$stage/game ;; *) app=$stage ;; esac
  dotnet publish "$WORK/src/src/Dashblade.Desktop" -r "$rid" "${PUBLISH[@]}" -o "$app" -v quiet -nologo
  # The program under the game's name; the apphost finds Dashblade.Desktop.dll by its own name inside.
  case $rid in
    win-x64) mv "$app/Dashblade.Desktop.exe" "$app/Dashblade.exe"; native=raylib.dll ;;
    osx-arm64) mv "$app/Dashblade.Desktop" "$app/dashblade"; native=libraylib.dylib ;;
    linux-x64) mv "$app/Dashblade.Desktop" "$app/dashblade"; native=libraylib.so ;;
  esac
  [[ -f $app/$native ]] || { echo "release: $rid has no $native" >&2; exit 1; }
  # What only a debugger, a crash dump, event tracing or a swapped-in garbage collector would load: the
  # game runs without it (tested on linux-x64: bot play and the window), and it is a quarter of the size.
  for f in mscordaccore mscordbi clrgc clrgcexp coreclrtraceptprovider; do
    rm -f "$app/lib$f.so" "$app/lib$f.dylib" "$app/$f.dll" "$app"/mscordaccore_*.dll
  done
  rm -f "$app/createdump" "$app/createdump.exe" "$app/Microsoft.DiaSymReader.Native.amd64.dll"

  # Player's README, our licence and the licences of what the publish step put in.
  case $rid in
    linux-x64) start='./dashblade in this folder, or ./install.sh to add it to your applications menu (./install.sh --uninstall removes it).' ;;
    win-x64) start='Dashblade.exe in this folder.' ;;
    osx-arm64) start='./dashblade in this folder, from Terminal (Apple silicon). The build is not signed: if macOS refuses it, run xattr -dr com.apple.quarantine on this folder once.' ;;
  esac
  sed -e "s|@VERSION@|$VERSION|" -e "s|@RID@|$rid|" -e "s|@START@|$start|" packaging/README.txt > "$stage/README.txt"
  cp packaging/LICENSE.txt "$stage/LICENSE.txt"
  python3 packaging/licenses.py "$app/Dashblade.Desktop.deps.json" "$PACKAGES" "$stage/licenses"
  cp packaging/licenses/raylib.txt "$stage/licenses/raylib.txt"

  if [[ $rid == linux-x64 ]]; then
    cp packaging/linux/dashblade packaging/linux/install.sh packaging/linux/dashblade.desktop "$stage/"
    chmod 755 "$stage/dashblade" "$stage/install.sh"
    # The icon is painted by the game's own code; the host runs the build of its own kind for that.
    dotnet run --project "$WORK/src/src/Dashblade.Desktop" -c Release -p:Version="$VERSION" -v quiet -- --export-icon "$stage/icons" > /dev/null
    (cd "$WORK" && tar --owner=0 --group=0 --numeric-owner --sort=name -czf "$OUT/$name.tar.gz" "$name")
  else
    python3 - "$WORK" "$name" "$OUT/$name.zip" <<'PY'
import os, sys, zipfile
work, name, target = sys.argv[1:4]
with zipfile.ZipFile(target + ".part", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(work, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, work))
            # Unix permissions travel in the entry, so the program stays executable once unpacked.
            info.external_attr = (os.stat(path).st_mode & 0xFFFF) << 16
            info.create_system = 3
            with open(path, "rb") as src:
                z.writestr(info, src.read(), zipfile.ZIP_DEFLATED, 9)
os.replace(target + ".part", target)
PY
  fi
  unpacked=$(du -sk "$stage" | cut -f1)
  echo "release: $name: $(du -k "$OUT/$name".* | cut -f1 | head -1) KiB packed, $unpacked KiB unpacked"
done

cd "$OUT"
shopt -s nullglob
archives=(dashblade-"$VERSION"-*.tar.gz dashblade-"$VERSION"-*.zip)
sha256sum "${archives[@]}" > SHA256SUMS.part
mv SHA256SUMS.part SHA256SUMS
echo "release: done in $((SECONDS - started)) s; in $OUT:"
ls -l "${archives[@]}" SHA256SUMS
