#!/usr/bin/env bash
# The settings and the calibration as a new player meets them: the real window of the Release build on a
# fresh data folder, under its own Xvfb (1920 x 1080), driven by real key presses alone (xdotool, XTEST).
# Opens the settings from the menu, turns the music volume down twice, turns fullscreen on and off,
# calibrates with 16 taps of Space along the beat, keeps the offset, closes the settings and quits from the
# pause menu; then checks that the game exited 0 with no error in its log, and that prefs.json holds the
# music volume, the calibrated offset and fullscreen off. Screenshots of the settings and of the calibration
# at 540 x 960 (the window) and 1920 x 1080 (fullscreen) go to OUTDIR.
#   scripts/settings-check.sh [OUTDIR]        (default out/settings-check; needs xvfb, xdotool, imagemagick)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-out/settings-check}")
bin=src/Dashblade.Desktop/bin/Release/net10.0/linux-x64/Dashblade.Desktop

if [[ -z ${SETTINGS_CHECK_INSIDE:-} ]]; then
    for tool in xvfb-run xdotool import identify python3; do
        command -v "$tool" >/dev/null || { echo "settings-check: $tool is missing (apt-get install xvfb xauth xdotool imagemagick python3)"; exit 1; }
    done
    dotnet build src/Dashblade.Desktop -c Release -v q -nologo >/dev/null
    exec env SETTINGS_CHECK_INSIDE=1 xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$out"
fi

mkdir -p "$out"
data=$(mktemp -d)
log=$data/player.log
trap 'kill "$game" 2>/dev/null || true; rm -rf "$data"' EXIT

fail() { echo "settings-check: $*"; [[ -f $log ]] && tail -5 "$log"; exit 1; }
# Waits (up to 15 s) until the game's log holds a line N times (once by default): the game says what it did.
wait_log()
{
    local n
    for _ in $(seq 1 150); do
        n=$(grep -c -- "$1" "$log" 2>/dev/null) || n=${n:-0}
        (( n >= ${2:-1} )) && return 0
        sleep 0.1
    done
    fail "never logged: $1"
}
keys() { xdotool windowfocus --sync "$win" 2>/dev/null || true; xdotool key --delay 150 "$@"; sleep 0.4; }
size() { eval "$(xdotool getwindowgeometry --shell "$win")"; echo "${WIDTH}x$HEIGHT"; }
shot() # NAME WxH
{
    sleep 0.5
    [[ $(size) == "$2" ]] || fail "the window is $(size), not $2, for $1"
    import -window "$win" "$out/$1-$2.png"
    [[ $(identify -format '%wx%h' "$out/$1-$2.png") == "$2" ]] || fail "$1-$2.png is not $2"
    echo "$out/$1-$2.png"
}

"$bin" --data-dir "$data" >"$data/out.log" 2>&1 &
game=$!
wait_log "First frame after"
wait_log "ChangeScreen ScreenMenu"
win=""
for _ in $(seq 1 40); do
    win=$(xdotool search --onlyvisible --pid "$game" 2>/dev/null | head -1) && [[ -n $win ]] && break
    sleep 0.25
done
[[ -n $win ]] || fail "no window appeared"

# The first Tab rings PLAY; DEV and then SETTINGS follow in reading order.
keys Tab Tab Tab Return
# In the settings the first Tab rings the music volume's minus: two presses, 100 % to 80 %.
keys Tab Return Return
shot settings 540x960
# Two Tabs past the effects volume, the fullscreen switch.
keys Tab Tab Tab Tab Return
wait_log "Window: fullscreen."
shot settings 1920x1080
keys Return
wait_log "Window: back to a window."
# Past the frame cap, vsync and the input offset, CALIBRATE; Enter opens it and the beat starts.
keys Tab Tab Tab Tab Tab Tab

# 16 taps on the beat (a beat each 0.6 s after a 1.2 s lead-in from the press of Enter), 60 ms late, each
# at its own moment.
python3 - "$win" <<'PY'
import subprocess, sys, time
subprocess.run(["xdotool", "key", "Return"], check=True)
start = time.monotonic()
for k in range(16):
    due = start + 1.2 + 0.6 * k + 0.06
    while time.monotonic() < due: time.sleep(0.0005)
    subprocess.run(["xdotool", "key", "space"], check=True)
PY
sleep 1
shot calibration 540x960
keys F11
wait_log "Window: fullscreen." 2
shot calibration 1920x1080
keys F11
wait_log "Window: back to a window." 2
# KEEP is the calibration's main control.
keys Return
wait_log "Input offset calibrated:"
offset=$(sed -n 's/.*Input offset calibrated: \(-\?[0-9]*\) ms.*/\1/p' "$log" | tail -1)
# Esc closes the settings, Esc again opens the pause menu; the first Down rings RESUME, three more QUIT.
keys Escape Escape Down Down Down Down Return
for _ in $(seq 1 100); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
status=0
wait "$game" || status=$?
[[ $status == 0 ]] || fail "the game exited with status $status"
! grep -q "ERROR" "$log" || fail "the log holds an error"

python3 - "$data/prefs.json" "$offset" <<'PY'
import json, sys
prefs, offset = json.load(open(sys.argv[1])), int(sys.argv[2])
want = {"settings_music_volume": 80, "input_offset_ms": offset, "settings_fullscreen": 0}
got = {k: prefs.get(k, {"input_offset_ms": 0, "settings_fullscreen": 0}.get(k)) for k in want}
if got != want: sys.exit(f"settings-check: prefs.json holds {got}, not {want}")
if not 0 < offset <= 150: sys.exit(f"settings-check: taps made 60 ms late calibrated to {offset} ms")
print(f"settings-check: passed (music volume 80 %, input offset {offset} ms, fullscreen off)")
PY
