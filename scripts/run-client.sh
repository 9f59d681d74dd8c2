#!/usr/bin/env bash
# Runs the Orrin client. On a machine without a display it starts one virtual display for it.
# Options are passed through: --frames N, --screenshot FILE, --size WxH, --headless, --scene NAME, ...
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh >/dev/null
dotnet build src/Orrin.Client -c Debug -v quiet -nologo >/dev/null
exe=src/Orrin.Client/bin/Debug/net10.0/Orrin.Client

if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  exec "$exe" "$@"
else
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
