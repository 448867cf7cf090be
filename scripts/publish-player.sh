#!/usr/bin/env bash
# Publishes the player as run.sh and the start-up benchmarks run it: self-contained, the framework and the program
# compiled ahead of time into one composite image (framework generics over the engine's own structs are compiled
# too, not left to the JIT) for the instruction set of this machine's processor.
#   publish-player.sh FOLDER    publishes into FOLDER
#   publish-player.sh --target  prints the runtime and the instruction set a publish would be made for
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)

case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
# The x86-64-v3 level when the processor has all of it; code compiled for more than the processor has would be
# thrown away at start and compiled again at run time.
isa=default
if [ "$rid" = linux-x64 ]; then
  flags=" $(grep -m1 '^flags' /proc/cpuinfo 2>/dev/null | cut -d: -f2) "
  isa=x86-64-v3
  for f in avx avx2 bmi1 bmi2 fma f16c movbe abm xsave; do
    case "$flags" in *" $f "*) ;; *) isa=default ;; esac
  done
fi
if [ "${1:-}" = --target ]; then
  echo "$rid $isa"
  exit 0
fi
[ $# -eq 1 ] || { echo "usage: publish-player.sh FOLDER | --target" >&2; exit 2; }

args=(-c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
[ "$isa" = default ] || args+=("-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:$isa")
# A composite image's leftovers in the intermediate folder break a later publish of another kind: start clean.
rm -rf "$root/src/Player/obj/Release/net10.0/$rid/R2R"
bash "$root/scripts/quiet.sh" dotnet publish "$root/src/Player" "${args[@]}" -nologo -v q -o "$1"
