#!/usr/bin/env bash
# Builds everything and runs every test. Window tests run under a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh --tests
dotnet build TownHost.slnx -c Release -nologo -clp:ErrorsOnly
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test TownHost.slnx -c Release --no-build -nologo "$@"
fi
exec dotnet test TownHost.slnx -c Release --no-build -nologo "$@"
