#!/usr/bin/env bash
# Takes the README's pictures from the game itself, so they can be renewed after a change of look:
#   bash scripts/screenshots.sh [seed, default 1] [layout, default 9]
# The autoplayer plays one layout; a traced run finds the frames to keep (mid-climb with a train behind the ball,
# and the bonus walls at their most pieces), and the same run, which repeats exactly, saves them as PNGs in
# docs/images/. Needs a display or Xvfb (apt-get install -y xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
layout=${2:-9}
size=(--width 432 --height 768)
out=docs/images
work=$(mktemp -d "${TMPDIR:-/tmp}/ringrise-shots-XXXXXX")
trap 'rm -rf "$work"' EXIT

dotnet build desktop -c Release --nologo -v quiet >/dev/null
exe=desktop/bin/Release/net10.0/ringrise
run=("$exe")
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "$exe")
fi
play=(--scene "Level 1" --bot --seed "$seed" --layout "$layout" --data-dir "$work/data" "${size[@]}")

# One traced run to a frame past the finish, to pick the frames from.
"${run[@]}" "${play[@]}" --trace "$work/trace.jsonl" --screenshot "$work/probe.png" --at-frame 2400 >/dev/null
read -r climb bonus < <(python3 - "$work/trace.jsonl" <<'PY'
import json, sys
frames = [json.loads(line) for line in open(sys.argv[1])]
first = [f for f in frames if f["run"] == 0]
# Mid-climb: the first frame with half the run's train behind the ball, still below the finish.
most = max(f["BallCollected"] for f in first if not f["GameFinished"])
climb = next(f["frame"] for f in first if f["BallCollected"] >= most // 2 and f["FirstClick"] and not f["GameFinished"])
# The bonus walls: the frame with the most live bodies while the train is spent on them.
bonus = max((f for f in first if f["BonusActive"]), key=lambda f: f["bodies"])["frame"]
print(climb, bonus)
PY
)
"${run[@]}" "${play[@]}" --screenshot "$out/climb.png" --at-frame "$climb" >/dev/null
"${run[@]}" "${play[@]}" --screenshot "$out/bonus.png" --at-frame "$bonus" >/dev/null
# A palette of 192 colours keeps each picture under about 100 kB, where ImageMagick is at hand.
if command -v convert >/dev/null 2>&1; then
  for shot in "$out/climb.png" "$out/bonus.png"; do convert "$shot" -colors 192 "PNG8:$shot"; done
fi
echo "$out/climb.png (frame $climb) and $out/bonus.png (frame $bonus), seed $seed, layout $layout"
