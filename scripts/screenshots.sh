#!/usr/bin/env bash
# Screenshots of the menu and of the first level of each world, in a 540 x 960 window under Xvfb, written to
# docs/screenshots/ (menu.png, then one PNG a world, named after its key in worlds.json). A world is reached by
# seeding a fresh data folder's prefs.json with the stored stage (GAME_STAGE) of the first stage in
# stages.json that plays it; the good bot then starts the level, and the frame is taken mid-encounter.
# A world no stage plays yet is skipped, with a note.
#   scripts/screenshots.sh [FRAMES]    FRAMES: how many frames into the run the picture is taken (default 400);
#   FRAMES_<world>=N overrides it for one world (levels differ: pick a frame with the timing bar up), e.g.
#   FRAMES_meadow=430 scripts/screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-400}"
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Dashblade.Desktop -c Release -v q -nologo >/dev/null
bin=src/Dashblade.Desktop/bin/Release/net10.0/linux-x64/Dashblade.Desktop
data=src/Dashblade.Content/Data

# Stage worlds in play order, and the world keys in the order worlds.json lists them.
mapfile -t stages < <(grep -o '"world": *"[^"]*"' "$data/stages.json" | sed 's/.*"\([^"]*\)"$/\1/')
mapfile -t worlds < <(sed -n '/"worlds"/,$p' "$data/worlds.json" | grep -o '^    "[a-z0-9_]*": {' | sed 's/^    "\([^"]*\)".*/\1/')

shoot() # NAME STAGE [OPTIONS...]
{
    local name=$1 stage=$2 dir
    shift 2
    dir=$(mktemp -d)
    printf '{ "GAME_STAGE": %d, "GAME_LEVEL": 0 }\n' "$stage" >"$dir/prefs.json"
    # Uncapped, each frame is a fixed 1/60 s step: the same frame shows the same moment on every run.
    DASHBLADE_UNCAPPED=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --data-dir "$dir" --seed 1 "$@" --screenshot "$out/$name.png" >"$dir/out.log" 2>&1 \
        || { echo "$name: the run failed:"; tail -5 "$dir/out.log"; rm -rf "$dir"; return 1; }
    rm -rf "$dir"
    echo "$out/$name.png"
}

shoot menu 0 --frames 60
for w in "${worlds[@]}"; do
    stage=-1
    for i in "${!stages[@]}"; do
        if [[ "${stages[$i]}" == "$w" ]]; then stage=$i; break; fi
    done
    if ((stage < 0)); then echo "$w: no stage plays this world, skipped"; continue; fi
    override="FRAMES_$w"
    shoot "$w" "$stage" --autoplay good --frames "${!override:-$frames}"
done
