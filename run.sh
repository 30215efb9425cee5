#!/usr/bin/env bash
# Runs the app in a window on the embedded defaults: the companion server starts in-process with its
# demo event, and without a webcam the scanner shows the demo event's check-in codes.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet run --project desktop/Keepsake.Desktop.csproj -c Release -- "$@"
