#!/usr/bin/env bash
# Builds the release archives (scripts/release.sh) and tries the Linux one as a player gets it: unpacked
# into a new folder and run there with no .NET on the PATH (and, where this runs as root, none on the
# machine either: the .NET folder is hidden in a mount namespace), a fresh HOME and a bare environment.
# Checks --version, a three-level bot run, one window frame under Xvfb, install.sh and its menu entry's
# Exec line, --uninstall; lists the Windows and macOS archives and checks each holds its native raylib.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
started=$SECONDS
# RELEASE_CHECK_NO_BUILD=1 checks the archives already in out/release.
[[ ${RELEASE_CHECK_NO_BUILD:-} == 1 ]] || bash scripts/release.sh "$VERSION"
built=$SECONDS

REL=$PWD/out/release
WORK="${TMPDIR:-/tmp}/dashblade-release-check"
rm -rf "$WORK"
mkdir -p "$WORK/home" "$WORK/bin" "$WORK/empty"
tar -xzf "$REL/dashblade-$VERSION-linux-x64.tar.gz" -C "$WORK"
GAME="$WORK/dashblade-$VERSION-linux-x64"
fail() { echo "release check: $*" >&2; exit 1; }

# A PATH with every tool of the system but dotnet.
for d in /usr/local/bin /usr/bin /bin; do
  for f in "$d"/*; do
    n=$(basename "$f")
    [[ $n == dotnet || -e $WORK/bin/$n ]] || ln -s "$f" "$WORK/bin/$n"
  done
done
DOTNET_DIR=$(dirname "$(readlink -f "$(command -v dotnet)")")
hide=()
if [[ $(id -u) == 0 ]] && unshare -m true 2>/dev/null; then
  hide=(unshare -m sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$WORK/empty" "$DOTNET_DIR")
else
  echo "release check: cannot hide $DOTNET_DIR here (needs root and mount namespaces); dotnet is only off the PATH"
fi
player() { "${hide[@]}" env -i PATH="$WORK/bin" HOME="$WORK/home" LANG=C.UTF-8 "$@"; }

player sh -c 'command -v dotnet' > /dev/null && fail "dotnet is still on the player's PATH"
version=$(cd "$GAME" && player ./dashblade --version)
[[ $version == "$VERSION" ]] || fail "--version printed '$version', not $VERSION"

(cd "$GAME" && player ./dashblade --headless --autoplay good --levels 3 --seed 1 > "$WORK/play.out")
LOG="$WORK/home/.local/share/dashblade/player.log"
grep -q "\[QA\] done: 3 levels, 3 won, 0 lost" "$LOG" || { tail -5 "$LOG"; fail "the bot did not win 3 levels"; }
head -1 "$LOG" | grep -q "^INFO  Dashblade $VERSION on .*, GPU: none$" || fail "the log does not begin with the version line: $(head -1 "$LOG")"

SHOT="$WORK/shot.png"
(cd "$GAME" && player xvfb-run -a -s "-screen 0 1280x1024x24" ./dashblade --frames 60 --screenshot "$SHOT" --data-dir "$WORK/window" > "$WORK/window.out")
grep -q "First frame after" "$WORK/window/player.log" || fail "the window drew no frame"
head -1 "$WORK/window/player.log" | grep -q ", GPU: .*[a-z]" || fail "the window's log names no GPU"
python3 - "$SHOT" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat = 8, b""
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    if kind == b"IHDR": w, h, depth, colour = struct.unpack(">IIBB", data[pos + 8:pos + 18])
    elif kind == b"IDAT": idat += data[pos + 8:pos + 8 + n]
    pos += 12 + n
bpp = {6: 4, 2: 3}[colour]
raw, stride, prev, colours = zlib.decompress(idat), w * bpp, bytearray(w * bpp), set()
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0
        b, c = prev[x], (prev[x - bpp] if x >= bpp else 0)
        p = a + b - c
        pred = [0, a, b, (a + b) // 2, a if abs(p - a) <= abs(p - b) and abs(p - a) <= abs(p - c) else b if abs(p - b) <= abs(p - c) else c][f]
        line[x] = (line[x] + pred) & 255
    colours.update(bytes(line[i:i + 3]) for i in range(0, stride, bpp))
    prev = line
print(f"release check: the archive's window frame is {w}x{h} with {len(colours)} colours")
sys.exit(0 if len(colours) > 500 else "release check: the window frame is nearly flat")
PY

# Installed as a player would, then started by the menu entry's own Exec line.
(cd "$GAME" && player ./install.sh > "$WORK/install.out")
ENTRY="$WORK/home/.local/share/applications/dashblade.desktop"
[[ -f $ENTRY ]] || fail "install.sh wrote no menu entry"
for s in 16 32 48 64 128 256; do
  [[ -f $WORK/home/.local/share/icons/hicolor/${s}x$s/apps/dashblade.png ]] || fail "no ${s}px icon installed"
done
exec_line=$(sed -n 's/^Exec=//p' "$ENTRY")
mapfile -t cmd < <(python3 -c 'import shlex,sys; print("\n".join(shlex.split(sys.argv[1])))' "$exec_line")
player "${cmd[@]}" --headless --autoplay good --levels 1 --data-dir "$WORK/installed" > /dev/null \
  || fail "the menu entry's Exec line ($exec_line) did not start the game"
grep -q "\[QA\] done: 1 levels, 1 won" "$WORK/installed/player.log" || fail "the installed game did not play"
[[ $(player "$WORK/home/.local/bin/dashblade" --version) == "$VERSION" ]] || fail "the ~/.local/bin link does not start the game"
(cd "$GAME" && player ./install.sh --uninstall > /dev/null)
[[ ! -e $ENTRY && ! -e $WORK/home/.local/bin/dashblade && ! -e $WORK/home/.local/lib/dashblade ]] || fail "--uninstall left the game behind"

for rid in win-x64:raylib.dll:Dashblade.exe osx-arm64:libraylib.dylib:dashblade; do
  IFS=: read -r r native exe <<< "$rid"
  zip="$REL/dashblade-$VERSION-$r.zip"
  listing=$(unzip -Z1 "$zip")
  for f in "$native" "$exe" README.txt LICENSE.txt licenses/raylib.txt Dashblade.Desktop.dll; do
    grep -qx "dashblade-$VERSION-$r/$f" <<< "$listing" || fail "$zip has no $f"
  done
  grep -q "libraylib.so\|raylib.dll.*osx" <<< "$listing" && fail "$zip holds another system's raylib"
  echo "release check: $r: $(wc -l <<< "$listing") files, $native present, $(du -k "$zip" | cut -f1) KiB"
done
(cd "$REL" && sha256sum -c --quiet SHA256SUMS) || fail "SHA256SUMS does not match the archives"
echo "release check: passed (archives built in $((built - started)) s, checked in $((SECONDS - built)) s)"
