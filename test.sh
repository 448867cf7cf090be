#!/usr/bin/env bash
# Runs every test: installs what the tests need, builds, and runs them under a virtual display.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh || exit 1
bash scripts/quiet.sh dotnet restore GameClient.slnx -v q || exit 1
bash scripts/quiet.sh dotnet build GameClient.slnx --no-restore -nologo -v q -clp:ErrorsOnly || exit 1

log=$(mktemp)
run=(dotnet test GameClient.slnx --no-build --nologo "$@")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line for the whole run, summed over the test assemblies.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
