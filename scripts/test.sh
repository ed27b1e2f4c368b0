#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb, installed here if missing.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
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
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" "$@"
else
  "${run[@]}" "$@"
fi
