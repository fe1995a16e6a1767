#!/usr/bin/env bash
# Plays the game: installs what is missing, then builds the Native AOT program (tools/publish.sh, into artifacts/aot/)
# and runs it. Options go to the game (see README). KUCHEH_PLAY=jit runs the JIT build instead (dotnet run), as
# development does; so does a machine where the AOT program cannot be built (it says why).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/setup
kucheh_setup
if [ "${KUCHEH_PLAY:-aot}" != jit ]; then
  if bash tools/publish.sh --out artifacts/aot >&2; then
    exec artifacts/aot/Kucheh "$@"
  fi
  echo "play: the Native AOT program could not be built; playing the JIT build" >&2
fi
exec dotnet run --project src/Kucheh.Desktop -c Release -- "$@"
