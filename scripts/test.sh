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

# The window tests, one window at a time. Under Xvfb the GL driver now and then crashes the test
# process inside raylib's window creation (a native crash, before any test code runs in that
# window); such a run is repeated, up to twice, and says so. A failing test is never repeated.
log=$(mktemp)
for attempt in 1 2 3; do
  if with_display dotnet test tests/Orrin.Window.Tests --no-build -c "$config" "$@" 2>&1 | tee "$log"; then
    break
  fi
  if grep -q "Test host process crashed" "$log" && ! grep -qE "^\s+Failed " "$log" && [ "$attempt" -lt 3 ]; then
    echo "The window test process crashed in native code (attempt $attempt); running the window tests again."
    continue
  fi
  status=1
  break
done
rm -f "$log"
exit $status
