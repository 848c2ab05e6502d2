#!/usr/bin/env bash
# Runs every test of the repository: unit, headless integration and end-to-end tests.
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-desktop-deps.sh
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet test Velkor.slnx --nologo "$@"
