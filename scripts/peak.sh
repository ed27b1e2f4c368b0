#!/usr/bin/env bash
# Measures the bonus peak's frame-headroom figures and prints one line per run with the load average beside it:
#   bash scripts/peak.sh [runs, default 3] [parts, default "step scale window"]
# step: one physics step at the peak on 8 threads, our layer and the plain library in turn (30 spots, one wall);
# scale: the step at 9,000 pieces over the step at 4,500, on 8 threads and on one; window: the drawn bonus phase
# (adaptive multisampling, under Xvfb when there is no display). The machine's speed can swing within minutes,
# so read the same-run ratios first and the absolute figures with their load.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
parts=${2:-step scale window}
dotnet build Ringrise.slnx -c Release --nologo -v quiet >/dev/null
exe=desktop/bin/Release/net10.0/ringrise
bench=bench/bin/Release/net10.0/Ringrise.Bench.dll
load() { cut -d' ' -f1-3 /proc/loadavg; }
for i in $(seq 1 "$runs"); do
  for part in $parts; do
    case $part in
      step)
        for wall in 0 1; do
          echo "step one-wall=$wall load $(load): $(dotnet "$bench" peak --threads 8 --pieces 4480 --one-wall $wall | grep '^peak' | grep -o 'layer p50.*ratio=[0-9.]*')"
        done ;;
      scale)
        for threads in 8 0; do
          echo "scale threads=$threads load $(load): $(dotnet "$bench" peak --threads $threads --pieces 4480 --scale-to 9000 | grep '^scaling' | grep -o 'pieces=4550.*')"
        done ;;
      window)
        json=$(mktemp /tmp/ringrise-peak.XXXXXX.json)
        before=$(load)
        if [ -n "${DISPLAY:-}" ]; then "$exe" bench --scenario bonus-peak --adaptive --json >"$json" 2>/dev/null
        else xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" bench --scenario bonus-peak --adaptive --json >"$json" 2>/dev/null; fi
        python3 - "$json" "$before" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
f = lambda k: "%.1f/%.1f" % (d[k]["p50"], d[k]["p95"])
print(f"window load {sys.argv[2]}: frame p50/p95 {f('frameMs')} ms, physics {f('physicsMs')}, submit {f('submitMs')}, "
      f"join {f('joinMs')}, gen-2 {d['gen2Collections']}, worst pause {d['gcPauseMsMax']} ms")
PY
        rm -f "$json" ;;
      *) echo "peak.sh: unknown part '$part' (step, scale, window)" >&2; exit 2 ;;
    esac
  done
done
