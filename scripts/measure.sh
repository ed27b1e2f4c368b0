#!/usr/bin/env bash
# Plays N runs of every layout for each skill, in parallel processes, and prints each skill's figures:
#   bash scripts/measure.sh [runs per layout, default 20] [skills, default "expert casual novice"]
# The figures the level targets are stated against come from one process per skill (--seed 1 --runs 200,
# see docs/levels.md); this is the quick look while designing.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-20}
skills=${2:-expert casual novice}
out=$(mktemp -d /tmp/ringrise-measure.XXXXXX)
dotnet build desktop -c Release --nologo -v quiet >/dev/null
exe=desktop/bin/Release/net10.0/ringrise
for skill in $skills; do
  for layout in $(seq 0 10); do
    "$exe" --headless --bot --bot-skill "$skill" --layout "$layout" --runs "$runs" --seed $((layout + 1)) \
      --report "$out/$skill-$layout.json" >/dev/null &
  done
done
wait
python3 - "$out" $skills <<'PY'
import json, statistics, sys, glob, collections
out, skills = sys.argv[1], sys.argv[2:]
for skill in skills:
    runs = []
    for f in sorted(glob.glob(f"{out}/{skill}-*.json")):
        runs += json.load(open(f))["runs"]
    won = [r for r in runs if r["outcome"] == "complete"]
    per = collections.defaultdict(lambda: [0, 0])
    for r in runs:
        per[r["layout"]][0] += 1
        per[r["layout"]][1] += r["outcome"] == "complete"
    med = lambda xs: statistics.median(xs) if xs else None
    print(f"{skill}: {len(won)}/{len(runs)} won ({len(won) / len(runs):.0%}), "
          f"{sum(r['outcome'] == 'stalled' for r in runs)} stalled, median train {med([r['train'] for r in won])}, "
          f"multipliers {dict(sorted(collections.Counter(r['multiplier'] for r in won).items()))} (median {med([r['multiplier'] for r in won])}), "
          f"median length {med([r['frames'] / 60 for r in won]):.1f} s" if won else f"{skill}: no wins")
    print("  by layout: " + ", ".join(f"{k}: {w}/{n}" for k, (n, w) in sorted(per.items())))
PY
rm -rf "$out"
