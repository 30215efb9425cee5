#!/usr/bin/env bash
# Runs the app in a window on the embedded defaults: the companion server starts in-process with its
# demo event, and without a webcam the scanner shows the demo event's check-in codes.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh

# The program runs as a ReadyToRun build (compiled ahead of time, so the start does not wait for the
# JIT), published once into .publish/ and again only when a source, content or build file has changed
# since; the stamp is written only after a publish succeeded.
out=.publish/desktop
stamp="$out/.published"
sources=(app desktop server content Directory.Build.props Directory.Packages.props global.json)
if [ ! -x "$out/Keepsake.Desktop" ] || [ ! -f "$stamp" ] \
   || [ -n "$(find "${sources[@]}" -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  echo "Publishing the app (ReadyToRun) into $out ..." >&2
  rm -f "$stamp"
  dotnet publish desktop/Keepsake.Desktop.csproj -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -v q -nologo >&2
  touch "$stamp"
fi
exec "$out/Keepsake.Desktop" "$@"
