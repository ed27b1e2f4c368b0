#!/usr/bin/env bash
# Random search for the generated-input tests: every round draws new seeds (CsCheck's own search, a failure shrunk to
# a small case) and runs each such test with more cases than the suite does, until the time is up. A failure prints
# its seed and the command that repeats it. The suite itself (scripts/test.sh) always draws the same fixed seeds.
#   bash scripts/fuzz.sh [--minutes N] [--scale K]     N minutes (default 10), K times the suite's cases (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=10
scale=5
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="${2:?--minutes needs a number}"; shift 2 ;;
    --scale) scale="${2:?--scale needs a number}"; shift 2 ;;
    *) echo "usage: bash scripts/fuzz.sh [--minutes N] [--scale K]" >&2; exit 2 ;;
  esac
done
if ! [[ "$minutes" =~ ^[0-9]+$ && "$scale" =~ ^[1-9][0-9]*$ ]]; then
  echo "--minutes and --scale take whole numbers (scale at least 1)" >&2
  exit 2
fi

# The generated-input tests: the classes of every test file that samples a generator.
declare -A filters=()
while IFS= read -r file; do
  project=$(cut -d/ -f2 <<<"$file")
  for class in $(grep -oP '^\s*(public |internal )?(sealed |abstract |static )*(partial )?class \K\w+' "$file"); do
    filters[$project]+="${filters[$project]:+|}FullyQualifiedName~.$class."
  done
done < <(grep -rl --include='*.cs' '\.Sample(' tests | grep -v '^tests/Shared/' | sort)

dotnet build Ringrise.slnx -c Release --nologo -v quiet
logs=$(mktemp -d "${TMPDIR:-/tmp}/ringrise-fuzz-XXXXXX")
echo "Fuzzing ${!filters[*]} for $minutes min at $scale x the cases; logs in $logs"

end=$((SECONDS + minutes * 60))
round=0
failed=0
while [ "$SECONDS" -lt "$end" ]; do
  round=$((round + 1))
  for project in "${!filters[@]}"; do
    log="$logs/round-$round-$project.log"
    started=$SECONDS
    if env -u CsCheck_Seed RINGRISE_FUZZ="$scale" dotnet test "tests/$project" -c Release --no-build --nologo \
        --filter "${filters[$project]}" >"$log" 2>&1; then
      echo "round $round $project: passed in $((SECONDS - started)) s"
      rm -f "$log"
      continue
    fi

    failed=$((failed + 1))
    echo "round $round $project: FAILED (log $log)"
    # Each failed test, then the seed CsCheck printed for its smallest failing case.
    awk -v project="$project" '
      /^  Failed [^ ]+/ { if (test != "") report(); test = $2; sub(/\(.*/, "", test); seed = ""; msg = ""; lines = 0; next }
      /^  Error Message:/ { inmsg = 1; next }
      /^  Stack Trace:/ { inmsg = 0; next }
      inmsg && match($0, /CsCheck_Seed=[^ ]+/) { seed = substr($0, RSTART + 13, RLENGTH - 13); next }
      inmsg && lines < 6 && $0 !~ /^ *$/ { msg = msg "    | " substr($0, 1, 300) "\n"; lines++ }
      END { if (test != "") report() }
      function report() {
        n = split(test, part, ".")
        printf "  FAILED %s\n", test
        if (seed != "") {
          printf "    seed %s; repeat it with:\n", seed
          printf "    CsCheck_Seed=%s dotnet test tests/%s -c Release --filter \"FullyQualifiedName~%s.%s\"\n", seed, project, part[n - 1], part[n]
        } else {
          printf "    no seed printed (not a generated case, or a time limit): see the log\n"
        }
        printf "%s", msg
      }' "$log"
  done
done

echo "$round rounds in $((SECONDS / 60)) min, $failed failed runs"
[ "$failed" -eq 0 ]
