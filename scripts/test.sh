#!/usr/bin/env bash
# Runs every test on this machine: installs what a fresh machine lacks, builds, and runs the test
# projects under a virtual display when there is no real one (the window tests need a display).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh

dotnet restore Orrin.slnx
dotnet build Orrin.slnx --no-restore -c Debug

test_cmd=(dotnet test Orrin.slnx --no-build -c Debug "$@")
if [ -n "${DISPLAY:-}" ]; then
  "${test_cmd[@]}"
else
  # A random first display number: two runs on one machine must not race for the same one.
  xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24" "${test_cmd[@]}"
fi
