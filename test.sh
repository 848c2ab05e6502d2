#!/usr/bin/env bash
# Runs every check of the repository: the format and analyzer check, the benchmarks' builds, and every test (unit,
# headless integration and end-to-end).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-desktop-deps.sh
export PATH="$HOME/.dotnet:$PATH" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Whitespace, style and analyzers as .editorconfig decides them; the banned calls (src/BannedSymbols*.txt) fail the
# build itself, since warnings are errors.
dotnet format Velkor.slnx --verify-no-changes
# The benchmarks run by hand in Release: a change that breaks one shows here, not the day someone runs it.
while IFS= read -r bench; do
  dotnet build "$bench" --nologo -v quiet -c Release
done < <(find bench -name '*.csproj' | sort)
# The tests that build the sample game with its scripts compile the script project in Release, the engine with it;
# built once here, the engine's Release build is never compiled by two test processes at once.
dotnet build game/HotUpdateScripts/HotUpdateScripts.csproj --nologo -v quiet -c Release
dotnet test Velkor.slnx --nologo "$@"
