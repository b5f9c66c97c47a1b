#!/usr/bin/env bash
# The first-try difficulty curve: every level, three skills of the human bot, RUNS plays each (default 200),
# on all cores. Writes docs/difficulty.{csv,md,png} (or OUT) and says whether the mid-skill curve holds.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
exec dotnet run -c Release --project tools/Dashblade.Difficulty -- --runs "${RUNS:-200}" --seed "${SEED:-1}" --out "${OUT:-docs}" "$@"
