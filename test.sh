#!/usr/bin/env bash
# Runs every test: builds, then runs the suite under Xvfb (the window tests open a real window there).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/setup
kucheh_setup
kucheh_postgres
dotnet build Kucheh.slnx -c Release -nologo -v q
out="$(mktemp)"
trap 'rm -f "$out"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Kucheh.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$out" || status=$?
# One closing line for the whole suite, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$status"
