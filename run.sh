#!/usr/bin/env bash
# Runs the program: the launcher's window (under a virtual display when there is no screen).
# Extra arguments go to the player, e.g. ./run.sh --frames 120 --screenshot shot.png
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh
# Published ahead-of-time compiled for this machine: a cold start then skips most of the JIT.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish src/Player -c Release -r "$rid" --self-contained false -nologo -v q -o src/Player/bin/Release/publish
cmd=(dotnet src/Player/bin/Release/publish/Player.dll "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
