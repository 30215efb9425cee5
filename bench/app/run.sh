#!/usr/bin/env bash
# Whole-app benchmarks in a Release build, under Xvfb when no display is set (the bench starts it).
# Arguments: --quick (fewer cold starts), --only start|journey.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Keepsake.Bench.App.csproj -c Release -v q -nologo
exec bin/Release/net10.0/linux-x64/Keepsake.Bench.App all "$@"
