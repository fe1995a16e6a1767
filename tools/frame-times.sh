#!/usr/bin/env bash
# Frame-interval and game-tick percentiles of the window, street and market apart, for one build or several.
#
#   tools/frame-times.sh [--runs N] [--seconds S] [--size WxH] [--seed N] [--cold] [BUILD_DIR ...]
#
# Each run plays by itself (--autoplay --offline --verbose) for S seconds in a 1280x720 window under Xvfb, twice:
# a street walk (the language chosen and the opening film seen, so the story starts in the street) and a market day
# (--scene Story_Market), and prints the frame meter's lines for each scene shown long enough (Story_City is the
# street, Story_Market the market), with the machine's load average beside them. With several build
# folders (each holding a built Kucheh, e.g. src/Kucheh.Desktop/bin/Release/net10.0 of two checkouts) the runs
# are interleaved: A B A B ..., so a change in the machine's load touches both alike. Every build keeps its own data
# folder across its runs, and its art cache is filled first by a headless autoplay in a folder of its own, so every
# timed run is a later start (a player's every start but the first); --cold leaves the cache empty instead, so the
# first run of each build paints its pictures as a first start does (the street's build then takes ~0.6 s).
# After the figures, the longest frames of the run one by one (what each was made of).
# Measure at normal priority; figures taken while the load is above the core count say little.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3 seconds=60 size=1280x720 seed=1 cold=0
builds=()
while [ $# -gt 0 ]; do
    case "$1" in
        --runs) runs=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --size) size=$2; shift 2 ;;
        --seed) seed=$2; shift 2 ;;
        --cold) cold=1; shift ;;
        -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) builds+=("$1"); shift ;;
    esac
done
[ ${#builds[@]} -gt 0 ] || builds=(src/Kucheh.Desktop/bin/Release/net10.0)
command -v sqlite3 >/dev/null || { echo "sqlite3 is needed to prepare the runs' settings (apt-get install sqlite3)" >&2; exit 2; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb)" >&2; exit 2; }
for b in "${builds[@]}"; do
    [ -x "$b/Kucheh" ] || { echo "no built Kucheh in $b (dotnet build Kucheh.slnx -c Release)" >&2; exit 2; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for r in $(seq 1 "$runs"); do
    for i in "${!builds[@]}"; do
        b=${builds[$i]}
        data="$work/data-$i"
        if [ ! -d "$data" ]; then
            # A first start makes the settings file; then the language counts as chosen and the opening as seen.
            "$b/Kucheh" --headless --offline --frames 1 --data-dir "$data" >/dev/null 2>&1
            sqlite3 "$data/settings.db" "INSERT OR REPLACE INTO settings(key, kind, value) VALUES ('IsSelectedLanguage', 0, 1), ('IsShowIntro', 0, 1);"
            if [ $cold = 0 ]; then
                # The pictures the street and the market show, painted headless in a folder whose story can go on.
                "$b/Kucheh" --headless --offline --autoplay --frames 12000 --data-dir "$work/warm-$i" >/dev/null 2>&1 || true
                [ -d "$work/warm-$i/cache" ] && cp -r "$work/warm-$i/cache" "$data/"
            fi
        fi
        for walk in street market; do
            scene=(); [ $walk = market ] && scene=(--scene Story_Market)
            load=$(cut -d' ' -f1-3 /proc/loadavg)
            log="$work/run-$r-$i-$walk.log"
            xvfb-run -a -s "-screen 0 ${size}x24" "$b/Kucheh" --offline --verbose --autoplay --seconds "$seconds" \
                --seed "$seed" --size "$size" --data-dir "$data" "${scene[@]}" >"$log" 2>&1 || true
            echo "== run $r, $walk, build $b, load $load -> $(cut -d' ' -f1-3 /proc/loadavg)"
            if grep -E "INFO  in Story_(City|Market): (frame interval ms|long frames)" "$log" | sed -E 's/^[0-9:.]+ INFO  /   /'; then
                grep -E "INFO  (frame pacing:|long frame .* in Story_(City|Market))" "$log" | head -6 | sed -E 's/^[0-9:.]+ INFO  /     /' || true
            else
                echo "   no frame figures; the log ends:"; tail -5 "$log" | sed 's/^/   /'
            fi
        done
    done
done
