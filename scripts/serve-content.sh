#!/usr/bin/env bash
# Development resource server: builds the demo content and the hot-fix archive into build/ and
# serves them on 127.0.0.1 (port 10191, the client's default --resource-host), so a running
# client updates from it and its hot-fix screen finds its archive. Extra options go to `serve`.
set -euo pipefail
cd "$(dirname "$0")/.."

tools=(dotnet run --project tools/Orrin.Tools -c Debug --)
"${tools[@]}" build --source content --out build/content
"${tools[@]}" build --source content-dev --out build/content-dev
hotfix=$(find build/content-dev -maxdepth 1 -name 'hotfix*' -type f | head -n 1)
exec "${tools[@]}" serve --root build/content --port 10191 --hotfix "$hotfix" "$@"
