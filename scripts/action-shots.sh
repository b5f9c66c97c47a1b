#!/usr/bin/env bash
# Saves a frame at the moment to tap for every kind of encounter and every hero, at two window sizes, and a
# contact sheet of them side by side. The good bot plays from the first level that holds the kind until that
# kind's first timing bar (DASHBLADE_ACTION_SHOT), then the frame halfway through the sweep is saved.
#
#   xvfb-run -a -s "-screen 0 2000x1200x24" scripts/action-shots.sh [OUT_DIR]     (default /tmp/action-shots)
#
# SIZES ("540x960 1920x1080"), HEROES (all of heroes.json) and KINDS (all of stages.json) can be narrowed;
# JOBS (4) shots run side by side. Needs python3; the sheet needs ImageMagick's montage.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT=${1:-/tmp/action-shots}
SIZES=${SIZES:-"540x960 1920x1080"}
JOBS=${JOBS:-4}
mkdir -p "$OUT"
dotnet build src/Dashblade.Desktop -c Release -v q -nologo > "$OUT/build.log"
BIN=$(ls src/Dashblade.Desktop/bin/Release/net*/Dashblade.Desktop.dll src/Dashblade.Desktop/bin/Release/net*/*/Dashblade.Desktop.dll 2>/dev/null | head -1 || true)

# kind (stages.json name), its template's name, and the first stage and level that field it.
PLAN=$(python3 - <<'PY'
import json, re
def load(p): return json.loads(re.sub(r'(?m)^\s*//[^\n]*|\s//[^\n"]*$', '', open(p).read()))
names = {"simple_enemy": "BlockSimpleEnemy", "multi_hit_enemy": "BlockMultiHitEnemy", "dodge_enemy": "BlockDodgeEnemy",
         "block_enemy": "BlockEnemyBlock", "dodge_archer": "BlockDodgeArcher", "block_archer": "BlockArcherBlock",
         "attack_dodge_enemy": "BlockMultiAttackDodgeEnemy", "attack_block_enemy": "BlockMultiAttackBlockEnemy",
         "jump": "BlockJump", "finish": "BlockFinish"}
first = {}
for si, st in enumerate(load("src/Dashblade.Content/Data/stages.json")["stages"]):
    for li, lv in enumerate(st["levels"]):
        for b in lv["blocks"] + [lv["finish"]]:
            first.setdefault(b["block"], (si, li))
for kind, (s, l) in first.items():
    print(kind, names.get(kind, kind), s, l)
PY
)
HEROES=${HEROES:-$(python3 -c "
import json,re; print(' '.join(h['alias'] for h in json.loads(re.sub(r'(?m)^\s*//[^\n]*','',open('src/Dashblade.Content/Data/heroes.json').read()))['heroes']))")}
KINDS=${KINDS:-$(echo "$PLAN" | awk '{print $1}')}

shoot() {  # size hero kind template stage level
    local size=$1 hero=$2 kind=$3 template=$4 stage=$5 level=$6
    local w=${size%x*} h=${size#*x} name="$size-$kind-$hero" dir
    # A second try when the first could not get going (a busy display server refusing a window, say).
    for try in 1 2; do
        dir=$(mktemp -d)
        printf '{"GAME_STAGE":%d,"GAME_LEVEL":%d,"INV_HERO_CURRENT":"%s","WINDOW_WIDTH":%d,"WINDOW_HEIGHT":%d}\n' \
            "$stage" "$level" "$hero" "$w" "$h" > "$dir/prefs.json"
        if DASHBLADE_UNCAPPED=1 DASHBLADE_ACTION_SHOT=$template timeout 120 dotnet "$BIN" --data-dir "$dir" --seed 1 \
            --autoplay good --frames 20000 --screenshot "$OUT/$name.png" > "$dir/out.log" 2>&1 \
            && grep -q "Screenshot saved" "$dir/out.log"; then echo "shot $name"; rm -rf "$dir"; return 0; fi
        [ "$try" = 1 ] && rm -rf "$dir"
    done
    echo "FAILED $name (log: $dir/out.log)"
}
export -f shoot; export OUT BIN

for size in $SIZES; do for kind in $KINDS; do for hero in $HEROES; do
    echo "$size $hero $(echo "$PLAN" | awk -v k="$kind" '$1 == k')"
done; done; done | xargs -P "$JOBS" -L 1 bash -c 'shoot $0 $1 $2 $3 $4 $5'

if command -v montage > /dev/null; then
    FONT=$(fc-match -f '%{file}' sans 2>/dev/null || echo DejaVu-Sans)
    for size in $SIZES; do
        files=$(for kind in $KINDS; do for hero in $HEROES; do f="$OUT/$size-$kind-$hero.png"; [ -f "$f" ] && echo "$f"; done; done)
        # One row per kind, one column per hero.
        montage -font "$FONT" -label '%t' $files -tile "$(echo $HEROES | wc -w)x" -geometry "$([ "${size%x*}" -lt "${size#*x}" ] && echo 180x320 || echo 384x216)+4+4" \
            -title "$size" "$OUT/sheet-$size.png"
        echo "sheet $OUT/sheet-$size.png"
    done
else echo "no montage: the frames are in $OUT"; fi
