#!/usr/bin/env bash
# Runs the program: the launcher's window (under a virtual display when there is no screen).
# Extra arguments go to the player, e.g. ./run.sh --frames 120 --screenshot shot.png
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh run
dotnet build src/Player -c Release -nologo -v q
cmd=(dotnet src/Player/bin/Release/net10.0/Player.dll "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
