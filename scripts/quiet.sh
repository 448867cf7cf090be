#!/usr/bin/env bash
# Runs a command with its output held back: shown, with the command, only when it fails (a build that succeeds has
# nothing to say). Ends with the command's exit code.
set -uo pipefail
log=$(mktemp)
"$@" >"$log" 2>&1
status=$?
if [ "$status" -ne 0 ]; then
  cat "$log" >&2
  echo "failed ($status): $*" >&2
fi
rm -f "$log"
exit "$status"
