#!/usr/bin/env bash
# Sign-in benchmark in a Release build, under Xvfb when no display is set (the bench starts it).
# Arguments: --quick (fewer rounds).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Keepsake.Bench.SignIn.csproj -c Release -v q -nologo
exec bin/Release/net10.0/linux-x64/Keepsake.Bench.SignIn "$@"
