#!/usr/bin/env bash
# Runs the program on the development road: builds and signs the sample game's content, starts the local development
# server (nginx and the SDK backend stand-in, on 127.0.0.1), runs the player with the development settings (under a
# virtual display when there is no screen) and stops both servers afterwards, also after Ctrl-C or a failure.
# --debug starts the server in debug mode (the developer settings window opens); every other argument goes to the
# player, e.g. ./run.sh --frames 120 --screenshot shot.png, its relative paths taken from the caller's folder.
# A step whose inputs have not changed since its last success is skipped; an edit of the sample's content alone
# rebuilds the content alone. One run of a checkout at a time: a second one is refused while the first lives.
set -euo pipefail
caller=$PWD
root=$(cd "$(dirname "$0")" && pwd)
cd "$root"

server_args=()
player_args=()
headless=no
while [ $# -gt 0 ]; do
  case "$1" in
    --debug) server_args+=(--debug) ;;
    --headless) headless=yes; player_args+=("$1") ;;
    # The player's options with a value: the value goes along whatever it looks like.
    --frames|--screenshot|--scene|--data|--dev-settings|--until|--after|--dialog)
      player_args+=("$1")
      [ $# -gt 1 ] && { player_args+=("$2"); shift; } ;;
    *) player_args+=("$1") ;;
  esac
  shift
done

dev=$root/out/dev
stamps=$dev/stamps
mkdir -p "$stamps"

# The run that owns this checkout's build output and servers: "PID START" (its start time tells a reused id apart).
# Claimed under a lock, so two runs started together do not both pass; a run that died leaves a claim that is taken
# over. The builds below replace what a live run serves and runs, so a second run stops before any of them.
owner=$dev/run.owner
started_at() { sed 's/^.*) //' "/proc/$1/stat" 2>/dev/null | cut -d' ' -f20; }
me="$$ $(started_at $$)"
claim() {
  local pid start
  exec 8>"$dev/run.lock"
  flock 8
  if read -r pid start 2>/dev/null <"$owner" && [ -n "${start:-}" ] && [ "$(started_at "$pid")" = "$start" ]; then
    exec 8>&-
    echo "run: another ./run.sh of this checkout is running (pid $pid: $(tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | sed 's/ $//')); end it first" >&2
    exit 1
  fi
  echo "$me" >"$owner"
  exec 8>&-
}
release() { [ "$(cat "$owner" 2>/dev/null)" = "$me" ] && rm -f "$owner"; return 0; }
claim

server=$root/tools/DevServer/bin/Release/net10.0/DevServer.dll
state="$dev/run/server.json"
server_pid=""
stop_servers() { dotnet "$server" stop --run-dir "$dev/run" >/dev/null 2>&1 || true; }
# Only the server this run started, and its nginx: by the state while it names that server, else by its id.
stop_ours() {
  [ -n "$server_pid" ] || return 0
  if grep -qs "\"serverPid\": $server_pid," "$state"; then
    stop_servers
  else
    kill -TERM "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap 'stop_ours; release' EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

bash scripts/deps.sh run

# What a step's inputs look like: each file's path, size and time of change under the folders given (build output
# aside, and the sample's content sources, which only the content step reads), and the .NET SDKs installed. Reading
# it takes milliseconds; a build of an unchanged project takes seconds.
command -v dotnet >/dev/null || { echo "run: dotnet (the .NET 10 SDK) is not on the path" >&2; exit 1; }
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
content_sources=samples/SampleGame/Content
build_files=()
for f in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config .editorconfig; do
  [ -e "$f" ] && build_files+=("$f")
done
# digest SKIP FOLDER...: the folders' inputs, SKIP left out ("" leaves nothing out).
digest() {
  local skip=$1
  shift
  { ls "$dotnet_root/sdk" "$dotnet_root/shared/Microsoft.NETCore.App" 2>/dev/null || true
    find "$@" ${build_files[@]+"${build_files[@]}"} \( -name bin -o -name obj -o -path "$skip" \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort
  } | sha256sum | cut -d' ' -f1
}
inputs() { digest "$content_sources" "$@"; }
fresh() { [ -f "$stamps/$1" ] && [ "$(cat "$stamps/$1")" = "$2" ]; }
# Published ahead-of-time compiled for this machine (scripts/publish-player.sh): a cold start then skips most of the
# JIT. The processor it was compiled for is one of its inputs.
publish=src/Player/bin/Release/publish
player_inputs=$(printf '%s\n' "$(inputs src/Engine src/Runtime src/Player scripts/publish-player.sh)" "$(bash scripts/publish-player.sh --target)" | sha256sum | cut -d' ' -f1)
if ! fresh player "$player_inputs" || [ ! -f "$publish/Player.dll" ]; then
  rm -rf "$publish"
  bash scripts/publish-player.sh "$publish"
  echo "$player_inputs" >"$stamps/player"
fi

# The development server, and with it the content tool and the sample game's code it builds.
content_tool=tools/SampleContent/bin/Release/net10.0/SampleContent.dll
# The server compiles in the settings keys the player reads.
tool_inputs=$(inputs src/Engine src/Runtime src/Player/DevSettingsKeys.cs tools samples)
if ! fresh tools "$tool_inputs" || [ ! -f "$server" ] || [ ! -f "$content_tool" ]; then
  bash scripts/quiet.sh dotnet build tools/DevServer -c Release -nologo -v q
  echo "$tool_inputs" >"$stamps/tools"
fi

# The signing key lives in the user's data folder and is made on first use; the content's version follows what it
# is built from, so an edited game is downloaded again and an unchanged one is not. The content is read from
# samples/ itself, so a mistake in it is named there.
key=${XDG_DATA_HOME:-$HOME/.local/share}/GameClient/dev-keys/code-sign.private.pem
content_inputs() {
  printf '%s\n' "$tool_inputs" "$(digest "" "$content_sources")" "$(stat -c '%s %Y' "$key" 2>/dev/null || echo none)" | sha256sum | cut -d' ' -f1
}
if ! fresh content "$(content_inputs)" || [ ! -f "$dev/content/content.json" ]; then
  dotnet "$content_tool" --out "$dev/content" --content "$content_sources" >"$dev/content.log"
  # Taken after the build: the first build makes the key.
  content_inputs >"$stamps/content"
fi

# What an earlier run that was killed outright may have left: no live run owns it, this one holds the claim.
[ -e "$state" ] && stop_servers

dotnet "$server" run --content "$dev/content" --run-dir "$dev/run" ${server_args[@]+"${server_args[@]}"} >"$dev/server.log" 2>&1 </dev/null &
server_pid=$!
for _ in $(seq 1500); do
  grep -qs "\"serverPid\": $server_pid," "$state" && break
  if ! kill -0 "$server_pid" 2>/dev/null; then
    cat "$dev/server.log" >&2
    echo "run: the development server did not start" >&2
    exit 1
  fi
  sleep 0.02
done
grep -qs "\"serverPid\": $server_pid," "$state" || { cat "$dev/server.log" >&2; echo "run: the development server did not get ready" >&2; exit 1; }
grep -E '^(content server|SDK backend)' "$dev/server.log" || true

cmd=(dotnet "$root/$publish/Player.dll" --dev-settings "$dev/run/dev-settings.json" ${player_args[@]+"${player_args[@]}"})
cd "$caller"
if [ "$headless" = yes ] || [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  # In the foreground: Ctrl-C reaches the player, which ends its loop and closes its window itself.
  "${cmd[@]}"
  exit 0
fi

# A virtual display in a session of its own: Ctrl-C would end Xvfb at once and leave the player to an X error.
# The player is told instead, and xvfb-run ends Xvfb once the player has gone.
pidfile=$dev/run/player.pid
rm -f "$pidfile"
setsid -w xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'echo $$ >"$0"; exec "$@"' "$pidfile" "${cmd[@]}" &
job=$!
interrupted=""
tell_player() {
  interrupted=$1
  if [ -s "$pidfile" ]; then
    kill -TERM "$(cat "$pidfile")" 2>/dev/null || true
  else
    kill -TERM -- "-$job" 2>/dev/null || true
  fi
}
trap 'tell_player 130' INT
trap 'tell_player 143' TERM
status=0
while :; do
  wait "$job" && status=0 || status=$?
  kill -0 "$job" 2>/dev/null || break
done
rm -f "$pidfile"
exit "${interrupted:-$status}"
