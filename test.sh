#!/usr/bin/env bash
# Runs every test: builds, then runs the suite under Xvfb (the window tests open a real window there).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/setup
kucheh_setup
dotnet build Kucheh.slnx -c Release -nologo -v q
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Kucheh.slnx -c Release --no-build -nologo "$@"
