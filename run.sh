#!/usr/bin/env bash
# Runs the program on the development road: builds and signs the sample game's content, starts the local development
# server (nginx and the SDK backend stand-in, on 127.0.0.1), runs the player with the development settings (under a
# virtual display when there is no screen) and stops both servers afterwards, also after Ctrl-C or a failure.
# Extra arguments go to the player, e.g. ./run.sh --frames 120 --screenshot shot.png
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh run
# Published ahead-of-time compiled for this machine: a cold start then skips most of the JIT.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish src/Player -c Release -r "$rid" --self-contained false -nologo -v q -o src/Player/bin/Release/publish
# Builds the content tool and the sample game with it.
dotnet build tools/DevServer -c Release -nologo -v q

dev=out/dev
server=tools/DevServer/bin/Release/net10.0/DevServer.dll
state="$dev/run/server.json"
mkdir -p "$dev"

# The signing key lives in the user's data folder and is made on first use.
dotnet tools/SampleContent/bin/Release/net10.0/SampleContent.dll --out "$dev/content" >"$dev/content.log"

stop_servers() { dotnet "$server" stop --run-dir "$dev/run" >/dev/null 2>&1 || true; }
# What an earlier run that was killed outright may have left.
stop_servers
trap stop_servers EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

dotnet "$server" run --content "$dev/content" --run-dir "$dev/run" >"$dev/server.log" 2>&1 </dev/null &
server_pid=$!
for _ in $(seq 600); do
  grep -qs "\"serverPid\": $server_pid," "$state" && break
  if ! kill -0 "$server_pid" 2>/dev/null; then
    cat "$dev/server.log" >&2
    echo "run: the development server did not start" >&2
    exit 1
  fi
  sleep 0.05
done
grep -qs "\"serverPid\": $server_pid," "$state" || { cat "$dev/server.log" >&2; echo "run: the development server did not get ready" >&2; exit 1; }
grep -E '^(content server|SDK backend)' "$dev/server.log" || true

cmd=(dotnet src/Player/bin/Release/publish/Player.dll --dev-settings "$dev/run/dev-settings.json" "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}")
fi
"${cmd[@]}"
