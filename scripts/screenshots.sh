#!/usr/bin/env bash
# The README's pictures, in a 540 x 960 window under Xvfb, written to docs/screenshots/: the menu, the first
# level of each world at its first timing bar (one PNG a world, named after its key in worlds.json), a fight (a
# shieldbearer's blow to parry), a jump and the victory screen. A place is reached by seeding a fresh data
# folder's prefs.json with the stored stage and level; the good bot then plays, and the frame is taken halfway
# through the bar's sweep (DASHBLADE_ACTION_SHOT). Each frame is a fixed 1/60 s step, so a run shows the same
# moment every time.
#   scripts/screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Dashblade.Desktop -c Release -v q -nologo >/dev/null
bin=src/Dashblade.Desktop/bin/Release/net10.0/linux-x64/Dashblade.Desktop

# name, the encounter class (or moment) to stop at, and the stage and level to start from.
plan=$(python3 - <<'PY'
import json, re
def load(p): return json.loads(re.sub(r'(?m)^\s*//[^\n]*', '', open(p).read()))
classes = {"simple_enemy": "BlockSimpleEnemy", "multi_hit_enemy": "BlockMultiHitEnemy", "dodge_enemy": "BlockDodgeEnemy",
           "block_enemy": "BlockEnemyBlock", "dodge_archer": "BlockDodgeArcher", "block_archer": "BlockArcherBlock",
           "attack_dodge_enemy": "BlockMultiAttackDodgeEnemy", "attack_block_enemy": "BlockMultiAttackBlockEnemy",
           "jump": "BlockJump", "finish": "BlockFinish"}
stages = load("src/Dashblade.Content/Data/stages.json")["stages"]
seen, first = set(), {}
for si, st in enumerate(stages):
    for li, lv in enumerate(st["levels"]):
        for b in lv["blocks"]:
            first.setdefault(b["block"], (si, li))
    if st["world"] not in seen:
        seen.add(st["world"])
        print(st["world"], classes[st["levels"][0]["blocks"][0]["block"]], si, 0)
for name, kind in (("fight", "block_enemy"), ("jump", "jump")):
    if kind in first: print(name, classes[kind], *first[kind])
print("victory", "victory", 0, 0)
PY
)

shoot() # NAME STAGE LEVEL [OPTIONS...]
{
    local name=$1 stage=$2 level=$3 dir
    shift 3
    dir=$(mktemp -d)
    printf '{ "GAME_STAGE": %d, "GAME_LEVEL": %d }\n' "$stage" "$level" >"$dir/prefs.json"
    DASHBLADE_UNCAPPED=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --data-dir "$dir" --seed 1 "$@" --screenshot "$out/$name.png" >"$dir/out.log" 2>&1 \
        || { echo "$name: the run failed:"; tail -5 "$dir/out.log"; rm -rf "$dir"; return 1; }
    rm -rf "$dir"
    echo "$out/$name.png"
}

shoot menu 0 0 --frames 60
while read -r name moment stage level; do
    DASHBLADE_ACTION_SHOT=$moment shoot "$name" "$stage" "$level" --autoplay good --frames 20000
done <<<"$plan"
