#!/usr/bin/env bash
# Builds the game and runs it in a window. Extra arguments go to the game (see --help).
# The app's build also builds the content when content/ changed (content/GameContent.targets). When nothing the
# build reads has changed since the last build that succeeded, the build is skipped: even a build with nothing
# to do costs seconds, a look at the files' times a few milliseconds.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
out=src/TownHost.App/bin/Release/net10.0
stamp=$out/.build-stamp
inputs=(src content tools build Directory.Build.props Directory.Packages.props BannedSymbols.txt TownHost.slnx)
# Any file or folder (a folder changes when something in it is added or removed) newer than the last build.
if [[ ! -f $stamp || ! -f $out/TownHost.App.dll ]] \
   || [[ -n $(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit) ]]; then
  started=$(mktemp)
  trap 'rm -f "$started"' EXIT
  dotnet build src/TownHost.App -c Release -nologo -clp:ErrorsOnly
  # The time the build started: a file saved while it ran is seen by the next start.
  touch -r "$started" "$stamp"
  rm -f "$started"
fi
exec dotnet "$out/TownHost.App.dll" "$@"
