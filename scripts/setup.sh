#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test Keepsake: the window needs an X
# display (Xvfb when there is no screen), OpenGL, fonts; the webcam library needs GTK; the server
# tests can use PostgreSQL; Noto Color Emoji draws the emoji of server texts (DejaVu has Hebrew and
# Arabic; fonts-noto-core is left out on purpose: installed, it becomes fontconfig's "sans" and changes
# every text's width); the organiser dashboard's tests drive Debian's chromium; the badge tests check baked PNGs with pngcheck. Already-installed
# packages are skipped, so running it again is cheap.
set -euo pipefail

packages=(xvfb xauth xdotool libgtk-3-0 libgl1 libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fonts-noto-color-emoji fontconfig libasound2 postgresql chromium pngcheck)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
  echo "Installing: ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK 10 is needed (dotnet on PATH)." >&2
  exit 1
fi
