#!/usr/bin/env bash
# Prints the game's peak resident memory over a whole autoplay: headless on a first start (no art cache) and on a later
# start (the cache the first one wrote), then in the window under Xvfb at 1280x720 over menu, street, market and back
# to the street. The window plays in real time (on a quiet machine the market comes ~150 s in and the street again
# ~330 s in), so its run is not cut at a fixed time: it is stopped (as a player's quit: SIGTERM) once the autoplay
# has been back in the street for --street-seconds (60), and at --seconds (600) at the latest; the line after each
# figure lists the scenes the run went through, so a run that did not get back to the street shows it.
# Each figure comes from the run's own "memory:" line, with the load average beside it: on a busy machine
# timings drift, and memory a little with them.
#   tools/measure-memory.sh [--no-build] [--runs N] [--seconds S] [--street-seconds S] [--headless-only | --window-only]
#                           [--game DIR] [-- extra game args]
# --game runs the program in DIR (a published build: DIR/Kucheh) instead of the Release build of the sources.
# Runs at normal priority; run it when the machine is quiet.
set -euo pipefail
cd "$(dirname "$0")/.."
build=1 runs=1 seconds=600 street=60 headless=1 window=1 game_dir="" extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --runs) runs="$2"; shift ;;
    --seconds) seconds="$2"; shift ;;
    --street-seconds) street="$2"; shift ;;
    --game) game_dir="$2"; build=0; shift ;;
    --headless-only) window=0 ;;
    --window-only) headless=0 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
if [ "$build" = 1 ]; then dotnet build src/Kucheh.Desktop -c Release -nologo -v q >/dev/null; fi
if [ -n "$game_dir" ]; then game=("$game_dir/Kucheh"); else game=(dotnet src/Kucheh.Desktop/bin/Release/net10.0/Kucheh.dll); fi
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
        --data-dir "$data" "${extra[@]}" >"$work/out" 2>&1 &
      runner=$! back=""
      while kill -0 "$runner" 2>/dev/null; do
        sleep 1
        if [ -z "$back" ] && scenes "$work/out" | grep -q 'Story_Market Story_City'; then back=$SECONDS; fi
        if [ -n "$back" ] && [ $((SECONDS - back)) -ge "$street" ]; then
          # The game itself, not xvfb-run: it quits as on a player's SIGTERM and writes its memory line.
          for pid in $(pgrep -f -- "--data-dir $data( |$)" || true); do
            [ "$(cat "/proc/$pid/comm" 2>/dev/null)" = xvfb-run ] || kill -TERM "$pid" 2>/dev/null || true
          done
          break
        fi
      done
      wait "$runner" || true
      printf 'window,   %-5s start (load %s): %s\n    %s\n' "$start" "$before" "$(memory "$work/out")" "$(scenes "$work/out")"
    done
  fi
done
