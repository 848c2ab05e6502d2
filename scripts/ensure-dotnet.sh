#!/usr/bin/env bash
# Makes sure the .NET 10 SDK is on PATH; installs it into ~/.dotnet with Microsoft's install script when it is not.
set -euo pipefail
if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks | grep -q '^10\.'; then
  exit 0
fi
if [ -x "$HOME/.dotnet/dotnet" ] && "$HOME/.dotnet/dotnet" --list-sdks | grep -q '^10\.'; then
  exit 0
fi
echo "Installing the .NET 10 SDK into $HOME/.dotnet ..." >&2
if ! command -v curl >/dev/null 2>&1; then
  apt-get update -qq && apt-get install -y -qq curl ca-certificates >/dev/null
fi
curl -fsSL https://dot.net/v1/dotnet-install.sh -o /tmp/dotnet-install.sh
bash /tmp/dotnet-install.sh --channel 10.0 --install-dir "$HOME/.dotnet" >&2
