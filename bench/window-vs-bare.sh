#!/usr/bin/env bash
# The game's window frame against the bare Raylib-cs program drawing the same meshes (bench/Dashblade.BareDraw).
# Both run the same seeded bot play at 1/60 s a frame with no frame cap, in turn (farm-bench pairs the runs);
# each prints its median frame length past the first 60 frames, and the ratio is taken run by run.
# Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" bench/window-vs-bare.sh
# Settings: FRAMES (1500), SEED (3), RUNS (5).
set -euo pipefail
cd "$(dirname "$0")/.."
FRAMES=${FRAMES:-1500}
SEED=${SEED:-3}
RUNS=${RUNS:-5}
if [ -z "${DISPLAY:-}" ]; then echo "window-vs-bare: no DISPLAY (run it under xvfb-run -a)" >&2; exit 2; fi
dotnet build -c Release src/Dashblade.Desktop >/dev/null
dotnet build -c Release bench/Dashblade.BareDraw >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
game_dll=$(dotnet msbuild src/Dashblade.Desktop -getProperty:TargetPath -p:Configuration=Release)
game="dotnet $game_dll --seed $SEED --autoplay good --frames $FRAMES --stats --data-dir $out/data"
bare="dotnet bench/Dashblade.BareDraw/bin/Release/net10.0/Dashblade.BareDraw.dll --seed $SEED --frames $FRAMES"
DASHBLADE_UNCAPPED=1 farm-bench -n "$RUNS" --timeout 900 \
  --vs "sh -c 'exec $bare >>$out/bare.txt 2>&1'" -- sh -c "exec $game >>$out/game.txt 2>&1"
grep -m1 '^bare-draw:' "$out/bare.txt" || true
# The first line of each file is farm-bench's warm-up run.
paste <(grep -o 'p50 [0-9.]*' "$out/game.txt" | tail -n +2 | cut -d' ' -f2) \
      <(grep -o 'p50 [0-9.]*' "$out/bare.txt" | tail -n +2 | cut -d' ' -f2) |
  awk '{ printf "frame p50: game %.3f ms, bare %.3f ms, ratio %.3f\n", $1, $2, $1 / $2; print $1 / $2 > "/dev/stderr" }' 2> "$out/ratios"
sort -g "$out/ratios" | awk '{ r[NR] = $1 } END { if (NR) printf "median ratio of frame p50s over %d runs: %.3f\n", NR, (NR % 2 ? r[(NR + 1) / 2] : (r[NR / 2] + r[NR / 2 + 1]) / 2) }'
