#!/usr/bin/env bash
# Prints the game's peak resident memory over a whole autoplay: headless on a first start (no art cache) and on a later
# start (the cache the first one wrote), then in the window under Xvfb at 1280x720 (menu, street, market, back to the
# street: the window plays in real time, so it runs 300 s by default to get from the menu through the market and back).
# Each figure comes from the run's own "memory:" line, with the load average beside it: on a busy machine
# timings drift, and memory a little with them.
#   tools/measure-memory.sh [--no-build] [--runs N] [--seconds S] [--headless-only | --window-only] [-- extra game args]
# Runs at normal priority; run it when the machine is quiet.
set -euo pipefail
cd "$(dirname "$0")/.."
build=1 runs=1 seconds=300 headless=1 window=1 extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --runs) runs="$2"; shift ;;
    --seconds) seconds="$2"; shift ;;
    --headless-only) window=0 ;;
    --window-only) headless=0 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
if [ "$build" = 1 ]; then dotnet build src/Kucheh.Desktop -c Release -nologo -v q >/dev/null; fi
game=(dotnet src/Kucheh.Desktop/bin/Release/net10.0/Kucheh.dll)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

load() { cut -d' ' -f1 /proc/loadavg; }
# The memory line of a run's console output, shortened to its figures.
memory() { grep -o 'memory: .*' "$1" | tail -1 | sed 's/ after the last collection//'; }
# How far the autoplay got (a figure from a run that stopped early is no figure).
ending() { grep -o 'autoplay: .*' "$1" | tail -1 | cut -c1-110; }
# The scenes a window run went through, in order.
scenes() { grep -o 'scene loaded: [A-Za-z_]*$' "$1" | cut -d' ' -f3 | uniq | paste -sd' ' | sed 's/^/scenes: /'; }

for run in $(seq 1 "$runs"); do
  if [ "$headless" = 1 ]; then
    for start in first later; do
      # A later start is a new player (a fresh save) on a machine that ran the game before: it has the art cache.
      data="$work/headless-$run-$start"
      if [ "$start" = later ]; then mkdir -p "$data" && cp -r "$work/headless-$run-first/cache" "$data/"; fi
      before="$(load)"
      "${game[@]}" --headless --offline --autoplay --verbose --data-dir "$data" "${extra[@]}" >"$work/out" 2>&1 || true
      printf 'headless, %-5s start (load %s): %s\n    %s\n' "$start" "$before" "$(memory "$work/out")" "$(ending "$work/out")"
    done
  fi
  if [ "$window" = 1 ]; then
    for start in first later; do
      data="$work/window-$run-$start"
      if [ "$start" = later ]; then mkdir -p "$data" && cp -r "$work/window-$run-first/cache" "$data/"; fi
      before="$(load)"
      xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" --offline --autoplay --seconds "$seconds" --verbose \
        --data-dir "$data" "${extra[@]}" >"$work/out" 2>&1 || true
      printf 'window,   %-5s start (load %s): %s\n    %s\n' "$start" "$before" "$(memory "$work/out")" "$(scenes "$work/out")"
    done
  fi
done
