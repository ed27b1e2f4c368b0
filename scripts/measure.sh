#!/usr/bin/env bash
# Plays N runs of every layout for each skill, in parallel processes, and prints each skill's figures:
#   bash scripts/measure.sh [runs per layout, default 20] [skills, default "expert casual novice"]
# The figures the level targets are stated against come from one process per skill (--seed 1 --runs 200,
# see docs/levels.md); this is the quick look while designing.
#   bash scripts/measure.sh strategies [--level N] [--only FAMILY,...] [--layouts 0,3,...] [--verbose]
# replays the table of lazy scripted inputs below on every layout (scripts/strategies.py plays them) and prints
# each family's wins; none of them should win more than one run in ten, and every run should end within 60 s.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = strategies ]; then
  dotnet build desktop -c Release --nologo -v quiet >/dev/null
  shift
  # family  name              shape   args (world units; + is toward the first ring, names ending -away mirror it)
  python3 scripts/strategies.py desktop/bin/Release/net10.0/ringrise "$@" <<'TABLE'
  opening   tap               tap                 # one press, no steering
  hold      still             hold    0
  hold      ring-then-still   ring                # steered into the first ring, then never again
  hold      toward-0.3        hold    0.3
  hold      toward-0.6        hold    0.6
  hold      toward-1.0        hold    1.0
  hold      toward-1.5        hold    1.5
  hold      toward-2.2        hold    2.2
  hold      away-0.3-away     hold    0.3
  hold      away-0.6-away     hold    0.6
  hold      away-1.0-away     hold    1.0
  hold      away-1.5-away     hold    1.5
  hold      away-2.2-away     hold    2.2
  sine      0.5s-0.6          sine    0.5 0.6
  sine      0.5s-1.2          sine    0.5 1.2
  sine      0.5s-2.2          sine    0.5 2.2
  sine      1s-0.6            sine    1 0.6
  sine      1s-1.2            sine    1 1.2
  sine      1s-2.2            sine    1 2.2
  sine      2s-0.6            sine    2 0.6
  sine      2s-1.2            sine    2 1.2
  sine      2s-2.2            sine    2 2.2
  sine      4s-0.6            sine    4 0.6
  sine      4s-1.2            sine    4 1.2
  sine      4s-2.2            sine    4 2.2
  sine      0.5s-0.6-away     sine    0.5 0.6
  sine      0.5s-1.2-away     sine    0.5 1.2
  sine      0.5s-2.2-away     sine    0.5 2.2
  sine      1s-0.6-away       sine    1 0.6
  sine      1s-1.2-away       sine    1 1.2
  sine      1s-2.2-away       sine    1 2.2
  sine      2s-0.6-away       sine    2 0.6
  sine      2s-1.2-away       sine    2 1.2
  sine      2s-2.2-away       sine    2 2.2
  sine      4s-0.6-away       sine    4 0.6
  sine      4s-1.2-away       sine    4 1.2
  sine      4s-2.2-away       sine    4 2.2
  uneven    0.7s-1.2          uneven  0.7 1.2
  uneven    1s-1.2            uneven  1.0 1.2
  uneven    1.5s-1.2          uneven  1.5 1.2
  uneven    0.7s-1.8-away     uneven  0.7 1.8
  uneven    1s-1.8-away       uneven  1.0 1.8
  uneven    1.5s-1.8-away     uneven  1.5 1.8
  jitter    0.6               jitter  0.6
  jitter    1.2               jitter  1.2
  jitter    2.0               jitter  2.0
  jitter    2.0-b             jitter  2.0
TABLE
  exit
fi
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
