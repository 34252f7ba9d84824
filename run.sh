#!/usr/bin/env bash
# Builds the game and opens its window.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Game.slnx -c Release -nologo -v q
exec dotnet src/Client/bin/Release/net10.0/Client.dll "$@"
