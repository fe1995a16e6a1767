#!/usr/bin/env bash
# Checks that the Native AOT program plays as the JIT build does: publishes it (tools/publish.sh), then plays the whole
# story headless with both, offline and online (the stand-in server in the process), and compares what the built-in
# player printed. Fails when a run fails or the two differ. Run after the Release build (CI runs it after the tests).
#   tools/check-aot.sh [--no-publish] [--game DIR] [--offline-only]
set -euo pipefail
cd "$(dirname "$0")/.."
publish=1 game_dir=artifacts/aot modes=(offline online)
while [ $# -gt 0 ]; do
  case "$1" in
    --no-publish) publish=0 ;;
    --game) game_dir="$2"; shift ;;
    --offline-only) modes=(offline) ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
if [ "$publish" = 1 ]; then
  started=$SECONDS
  bash tools/publish.sh --out "$game_dir"
  echo "check-aot: published in $((SECONDS - started)) s"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
status=0
for mode in "${modes[@]}"; do
  args=(--headless --autoplay --verbose)
  [ "$mode" = offline ] && args+=(--offline)
  for build in jit aot; do
    if [ "$build" = jit ]; then game=(dotnet src/Kucheh.Desktop/bin/Release/net10.0/Kucheh.dll); else game=("$game_dir/Kucheh"); fi
    started=$SECONDS
    if ! "${game[@]}" "${args[@]}" --data-dir "$work/$mode-$build" >"$work/$mode-$build.out" 2>"$work/$mode-$build.err"; then
      echo "check-aot: the $build build's $mode autoplay failed:" >&2
      tail -n 20 "$work/$mode-$build.out" "$work/$mode-$build.err" >&2
      status=1
      continue
    fi
    echo "check-aot: $build, $mode: $(tail -n 1 "$work/$mode-$build.out" | cut -c1-100) ($((SECONDS - started)) s)"
    # Online, the story plays the same with no server as well: the run must say its server came up.
    if [ "$mode" = online ] && ! grep -q 'online: the game server is up' "$work/$mode-$build.err"; then
      echo "check-aot: the $build build's stand-in server did not start:" >&2
      grep 'online:' "$work/$mode-$build.err" >&2 || true
      status=1
    fi
  done
  if [ -s "$work/$mode-jit.out" ] && [ -s "$work/$mode-aot.out" ] && ! diff "$work/$mode-jit.out" "$work/$mode-aot.out" >&2; then
    echo "check-aot: the AOT build's $mode autoplay (>) played otherwise than the JIT build's (<)" >&2
    status=1
  fi
done
[ "$status" = 0 ] && echo "check-aot: the AOT build plays as the JIT build (${modes[*]})"
exit "$status"
