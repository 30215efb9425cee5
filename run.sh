#!/usr/bin/env bash
# Runs the app in a window on the embedded defaults: the companion server starts in-process with its
# demo event, and without a webcam the scanner shows the demo event's check-in codes.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# Without an X display (a server, a container, a CI runner) the window opens on a virtual screen, which
# ends with the app. --headless and --help need none.
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* && " $* " != *" --help "* ]]; then
  xvfb_number=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$xvfb_number" >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null || true; rm -f "$xvfb_number"' EXIT
  # Xvfb writes its display number once it accepts connections.
  for _ in $(seq 150); do
    grep -q . "$xvfb_number" && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  if ! grep -q . "$xvfb_number"; then
    echo "No display found, and the virtual screen (Xvfb) did not start; run bash scripts/setup.sh, or start the app with --headless." >&2
    exit 1
  fi
  export DISPLAY=":$(head -n 1 "$xvfb_number")"
  echo "No display found: the app runs on a virtual screen (Xvfb on $DISPLAY), stopped when the app ends."
fi

# The program runs as a ReadyToRun build (compiled ahead of time, so the start does not wait for the
# JIT), published once into .publish/ and again only when a source, content or build file has changed
# since; the stamp is written only after a publish succeeded. KEEPSAKE_PROGRAM names a program already
# built to run instead (the tests give their own build, so a test run publishes nothing here).
if [ -n "${KEEPSAKE_PROGRAM:-}" ]; then
  "$KEEPSAKE_PROGRAM" "$@"
  exit $?
fi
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
# Not exec: the shell stays to stop the virtual screen when the app ends.
"$out/Keepsake.Desktop" "$@"
