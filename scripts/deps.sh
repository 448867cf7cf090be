#!/usr/bin/env bash
# Installs the Debian packages the program and the tests need, when they are missing.
# Runs as root (or through sudo when available); does nothing when everything is there.
set -euo pipefail

packages=(
  xvfb xauth                        # a virtual display for the window without a screen
  libgl1-mesa-dri libglx-mesa0      # software OpenGL for the window under Xvfb
  fontconfig fonts-wqy-microhei     # a CJK font: Chinese text in the window
  nginx                             # content server for the local development server and tests
  vorbis-tools                      # oggenc: audio test fixtures
  xdotool                           # mouse and keys for the window tests under the virtual display
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
  echo "deps: missing packages ${missing[*]} and no root rights to install them" >&2; exit 1
fi
echo "deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
# The packaged nginx may start a system instance on port 80; tests run their own on free ports.
if command -v systemctl >/dev/null 2>&1; then $sudo systemctl stop nginx >/dev/null 2>&1 || true; fi
if [ -f /run/nginx.pid ]; then $sudo kill "$(cat /run/nginx.pid)" >/dev/null 2>&1 || true; fi
