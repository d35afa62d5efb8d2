#!/usr/bin/env bash
# Builds the game and runs it in a window. Extra arguments go to the game (see --help).
# The app's build also builds the content when content/ changed (content/GameContent.targets).
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build src/TownHost.App -c Release -nologo -clp:ErrorsOnly
exec dotnet src/TownHost.App/bin/Release/net10.0/TownHost.App.dll "$@"
