#!/usr/bin/env bash
# Runs every test on this machine: installs what a fresh machine lacks, builds, and runs the test
# projects under a virtual display when there is no real one (the window tests need a display).
# Extra arguments go to every `dotnet test` call (e.g. `-c Release` is not one of them: use
# CONFIGURATION=Release).
set -euo pipefail
cd "$(dirname "$0")/.."

config="${CONFIGURATION:-Debug}"

bash scripts/install-deps.sh

dotnet restore Orrin.slnx
dotnet build Orrin.slnx --no-restore -c "$config"

with_display() {
  if [ -n "${DISPLAY:-}" ]; then
    "$@"
  else
    # A random first display number: two runs on one machine must not race for the same one.
    xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24" "$@"
  fi
}

status=0

# Everything but the window tests, side by side.
with_display dotnet test Orrin.slnx --no-build -c "$config" --filter "FullyQualifiedName!~Orrin.Window.Tests" "$@" || status=1

# The window tests, one window at a time.
with_display dotnet test tests/Orrin.Window.Tests --no-build -c "$config" "$@" || status=1
exit $status
