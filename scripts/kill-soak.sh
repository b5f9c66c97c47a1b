#!/usr/bin/env bash
# Kills a headless bot run with SIGKILL at random moments around wins, again and again on one data folder,
# and after every kill checks that the stored settings, every line of player.log and of the analytics files
# parse, that no completed level was lost, that no level was paid twice, and that a temporary file a kill left
# behind (.prefs.json.tmp, .player.log.new, .write-test-<pid>) is gone once the next run has started. Slow (a few
# minutes): not part of `dotnet test`.
#
#   scripts/kill-soak.sh [KILLS] [SEED]      (defaults: 200 kills, seed from $RANDOM)
set -euo pipefail

KILLS=${1:-200}
SEED=${2:-$RANDOM}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
WORK=$(mktemp -d /tmp/dashblade-kill-soak.XXXXXX)
OUT="$WORK/bin"
DATA="$WORK/data"
RANDOM=$SEED

dotnet build "$ROOT/src/Dashblade.Desktop/Dashblade.Desktop.csproj" -c Release -o "$OUT" -v quiet -nologo > "$WORK/build.log" || { cat "$WORK/build.log"; exit 1; }

# Checks one killed run: $1 its output. Keeps what it learnt in $WORK/state (the gold stored after the last kill).
check() {
  python3 - "$ROOT/src/Dashblade.Content/Data/stages.json" "$DATA" "$1" "$WORK/state" <<'PY'
import json, os, re, sys
stages_file, data, out_file, state_file = sys.argv[1:]
text = re.sub(r'^\s*//.*$', '', open(stages_file).read(), flags=re.M)
sizes = [len(s['levels']) for s in json.loads(text)['stages']]
reward = lambda stage: 100 * stage + 100
total = sum(sizes)
final = len(sizes) - 1
g_total = sum(reward(s) * n for s, n in enumerate(sizes))

def fail(msg):
    print('FAIL: ' + msg); sys.exit(1)

prefs = os.path.join(data, 'prefs.json')
if os.path.exists(prefs):
    try:
        with open(prefs, 'rb') as f: p = json.loads(f.read().decode('utf-8'))
    except Exception as e:
        fail(f'prefs.json does not parse: {e}')
else:
    p = {}
stage, level, gold = p.get('GAME_STAGE', 0), p.get('GAME_LEVEL', 0), p.get('INV_GOLD', 0)
done = p.get('LEVEL_LAST_STAGE_DONE', -1)

# Gold is a function of the place: every completed level paid once, never twice, never skipped.
if done < final:
    expected = sum(reward(s) * sizes[s] for s in range(stage)) + reward(stage) * level
    if gold != expected: fail(f'gold {gold} but the place stage {stage} level {level} has earned {expected} (a level paid twice or the place lost)')
    if done != stage - 1: fail(f'completed stage {done} does not match place stage {stage}')
else:
    if stage != final: fail(f'all stages done but the place is stage {stage}')
    extra = gold - g_total - reward(final) * level
    if extra < 0 or extra % (reward(final) * sizes[final]) != 0:
        fail(f'gold {gold} does not match replays of the final stage at level {level}')

# Nothing the run reported as won may be missing from the file, and at most one win more may be in it
# (a win written at the end of a frame, killed before the next frame printed it).
lines = open(out_file, errors='replace').read().splitlines()
for l in lines:
    if not re.match(r'^(INFO |WARN |ERROR) ', l): fail(f'a malformed output line: {l[:120]!r}')
    if l.startswith('ERROR'): fail(f'an error in the run: {l[:200]}')
log = os.path.join(data, 'player.log')
for l in (open(log, errors='replace').read().splitlines() if os.path.exists(log) else []):
    if not re.match(r'^(INFO |WARN |ERROR) ', l): fail(f'a malformed player.log line: {l[:120]!r}')
adir = os.path.join(data, 'analytics')
for name in (sorted(os.listdir(adir)) if os.path.isdir(adir) else []):
    for n, l in enumerate(open(os.path.join(adir, name), 'rb').read().decode('utf-8').splitlines(), 1):
        try: json.loads(l)
        except Exception as e: fail(f'analytics/{name} line {n} does not parse: {e}: {l[:120]!r}')
wins = [int(m.group(1)) for m in re.finditer(r'\[QA\] level \d+ won \(place now stage \d+ level \d+, gold (\d+)\)', '\n'.join(lines))]
before = int(open(state_file).read()) if os.path.exists(state_file) else 0
reported = wins[-1] if wins else before
if gold < reported: fail(f'stored gold {gold} is below the {reported} of the last reported win: a completed level was lost')
if gold < before: fail(f'stored gold went back from {before} to {gold}')
if gold > reported + reward(final): fail(f'stored gold {gold} is more than one win past the last reported {reported}')
open(state_file, 'w').write(str(gold))
print(f'{len(wins)} {1 if gold > reported else 0} {1 if done == final else 0}')
PY
}

# The game's temporary names in the data folder, as name:identity lines (inode and change time, so a new file
# that reuses the inode of a removed one is not taken for it).
leftovers() { find "$DATA" -maxdepth 1 \( -name '.prefs.json.tmp' -o -name '.player.log.new' -o -name '.write-test-*' \) -printf '%f:%i-%C@\n' 2>/dev/null || true; }
# Fails when a file of $1 (name:inode lines) is still there, the same file, after a start.
still_left() {
  local entry
  for entry in $1; do
    if [[ "$(find "$DATA" -maxdepth 1 -name "${entry%%:*}" -printf '%i-%C@' 2>/dev/null)" == "${entry##*:}" ]]; then
      echo "FAIL: ${entry%%:*}, left by an earlier kill, is still there after a start"; return 1
    fi
  done
}

kills=0 wins=0 unreported=0 resets=0 left_behind=0 pending=""
while (( kills < KILLS )); do
  run_out="$WORK/run.out"
  dotnet "$OUT/Dashblade.Desktop.dll" --headless --autoplay good --levels 1000000 --data-dir "$DATA" > "$run_out" 2>&1 &
  pid=$!
  # Wait for 0 to 2 wins, then up to about one level's time more, so kills land all over the win cycle.
  want=$(( RANDOM % 3 ))
  while (( $(grep -c ' won ' "$run_out" || true) < want )) && kill -0 "$pid" 2>/dev/null; do sleep 0.005; done
  sleep "0.$(printf '%03d' $(( RANDOM % 120 )))"
  kill -9 "$pid" 2>/dev/null || { echo "FAIL: the run ended by itself"; cat "$run_out" | tail -5; exit 1; }
  wait "$pid" 2>/dev/null || true
  kills=$(( kills + 1 ))
  if ! result=$(check "$run_out"); then
    echo "$result"; echo "after kill $kills; data kept in $DATA"; exit 1
  fi
  # A run whose start-up got as far as the level removed what the kills before it left.
  if grep -q 'RestartGame' "$run_out"; then
    still_left "$pending" || { echo "after kill $kills; data kept in $DATA"; exit 1; }
    pending=""
  fi
  now=$(leftovers)
  [[ -n "$now" ]] && left_behind=$(( left_behind + 1 ))
  pending=$(printf '%s\n%s\n' "$pending" "$now" | sort -u | grep . || true)
  read -r n extra all_done <<< "$result"
  wins=$(( wins + n )); unreported=$(( unreported + extra ))
  # Once every stage is done, start over now and then so most kills fall where the place still moves.
  if (( all_done == 1 && RANDOM % 3 == 0 )); then
    rm -rf "$DATA" "$WORK/state"; resets=$(( resets + 1 )); pending=""
  fi
done
# A last start that runs to its end: nothing under a temporary name may be left in the folder.
dotnet "$OUT/Dashblade.Desktop.dll" --headless --frames 1 --data-dir "$DATA" > "$WORK/last.out" 2>&1 || { echo "FAIL: the last start failed"; cat "$WORK/last.out"; exit 1; }
if [[ -n "$(leftovers)" ]]; then echo "FAIL: temporary files left after a clean start: $(leftovers)"; exit 1; fi
echo "kill-soak: $kills kills (seed $SEED), $wins wins reported before the kills, $unreported kills fell between a win's write and its report, $resets fresh starts, $left_behind kills left a temporary file; every file parsed, no completed level lost, no level paid twice, no temporary file left after the next start"
rm -rf "$WORK"
