#!/usr/bin/env bash
# Plays the game: installs what is missing, then builds and runs it. Options go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/setup
kucheh_setup
exec dotnet run --project src/Kucheh.Desktop -c Release -- "$@"
