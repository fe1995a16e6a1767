#!/usr/bin/env bash
# Publishes the game as a Native AOT program: one native executable, compiled ahead of time, that needs no .NET
# runtime to run. The folder holds the program (Kucheh), its content/ and fonts/, and the native libraries it opens
# (raylib, SQLite); copy it whole. Needs the .NET SDK, clang and zlib's headers (.ci/setup installs the last two).
#   tools/publish.sh [--out DIR] [-- extra dotnet publish args]
# DIR defaults to artifacts/aot/ in the repository. A second publish reuses what the first compiled where nothing
# changed (obj/Release/net10.0/linux-x64/); the native compile of the whole program runs every time.
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts/aot extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) echo "publish: no Native AOT build for $(uname -m)" >&2; exit 1 ;;
esac
dotnet publish src/Kucheh.Desktop -c Release -r "$rid" -p:Aot=true -o "$out" -nologo -v q "${extra[@]}"
# The program links the server's code, not its launcher: a referenced program's start files come along uncalled for.
rm -f "$out"/Kucheh.Server "$out"/Kucheh.Server.deps.json "$out"/Kucheh.Server.runtimeconfig.json "$out"/*.pdb
echo "publish: $out/Kucheh"
