#!/usr/bin/env bash
# Runs every test of the repository: unit, headless integration and end-to-end tests.
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-desktop-deps.sh
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The tests that build the sample game with its scripts compile the script project in Release, the engine with it;
# built once here, the engine's Release build is never compiled by two test processes at once.
dotnet build game/HotUpdateScripts/HotUpdateScripts.csproj --nologo -v quiet -c Release
dotnet test Velkor.slnx --nologo "$@"
