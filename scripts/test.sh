#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb, installed here if missing.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing Xvfb for the window tests..."
    apt-get update -qq && apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "Xvfb is missing and there is no display: run 'sudo apt-get install -y xvfb xauth' first." >&2
    exit 1
  fi
fi

# Generated-input tests draw fixed seeds (tests/Shared/FixedSeedSampling.cs) unless these ask for other ones.
unset RINGRISE_FUZZ CsCheck_Seed

dotnet build Ringrise.slnx -c Release --nologo -v quiet
run=(dotnet test Ringrise.slnx -c Release --no-build --nologo)
if [ -n "${DISPLAY:-}" ]; then
  exec "${run[@]}" "$@"
fi

# Our own virtual display. The server picks a free display number itself and reports it (-displayfd): choosing one
# beforehand, as 'xvfb-run -a' does, races with every other test run on the machine for the same number.
xvfb=$(mktemp -d "${TMPDIR:-/tmp}/ringrise-xvfb-XXXXXX")
Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp 3>"$xvfb/display" 2>"$xvfb/log" &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$xvfb"' EXIT
trap 'exit 130' INT TERM
for _ in $(seq 1 300); do
  [ -s "$xvfb/display" ] && break
  if ! kill -0 "$server" 2>/dev/null; then
    echo "Xvfb did not start: $(tail -n 3 "$xvfb/log")" >&2
    exit 1
  fi
  sleep 0.1
done
if [ ! -s "$xvfb/display" ]; then
  echo "Xvfb gave no display number within 30 s" >&2
  exit 1
fi
export DISPLAY=":$(head -n 1 "$xvfb/display")"
"${run[@]}" "$@"
