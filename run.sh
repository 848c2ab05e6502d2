#!/usr/bin/env bash
# Builds the player and runs it on its built-in sample scene; extra arguments go to the player (try --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Player --nologo -v quiet -c Release
exec dotnet src/Player/bin/Release/net10.0/velkor-player.dll "$@"
