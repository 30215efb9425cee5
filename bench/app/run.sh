#!/usr/bin/env bash
# Whole-app benchmarks in a ReadyToRun Release build, as ./run.sh starts the app; the bare Raylib
# program is published the same way, so that both cold starts compare like with like. Under Xvfb
# when no display is set (the bench starts it).
# Arguments: --quick (fewer cold starts), --only start|journey.
set -euo pipefail
cd "$(dirname "$0")"
dotnet publish Keepsake.Bench.App.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o bin/publish -v q -nologo
exec bin/publish/Keepsake.Bench.App all "$@"
