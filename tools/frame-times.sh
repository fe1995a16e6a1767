#!/usr/bin/env bash
# Frame-interval and game-tick percentiles of the window, street and market apart, for one build or several.
#
#   tools/frame-times.sh [--runs N] [--seconds S] [--size WxH] [--seed N] [BUILD_DIR ...]
#
# Each run plays the story by itself (--autoplay --offline --verbose) for S seconds in a 1280x720 window under
# Xvfb and prints the frame meter's lines for the whole run and for each scene shown long enough (Story_City is the
# street walk, Story_Market the market day), with the machine's load average beside them. With several build
# folders (each holding a built Kucheh, e.g. src/Kucheh.Desktop/bin/Release/net10.0 of two checkouts) the runs
# are interleaved: A B A B ..., so a change in the machine's load touches both alike. Every build keeps its own data
# folder across its runs: the first run paints the art cache, later ones read it (say --runs 1 more to drop it).
# Measure at normal priority; figures taken while the load is above the core count say little.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3 seconds=120 size=1280x720 seed=1
builds=()
while [ $# -gt 0 ]; do
    case "$1" in
        --runs) runs=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --size) size=$2; shift 2 ;;
        --seed) seed=$2; shift 2 ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) builds+=("$1"); shift ;;
    esac
done
[ ${#builds[@]} -gt 0 ] || builds=(src/Kucheh.Desktop/bin/Release/net10.0)
for b in "${builds[@]}"; do
    [ -x "$b/Kucheh" ] || { echo "no built Kucheh in $b (dotnet build Kucheh.slnx -c Release)" >&2; exit 2; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for r in $(seq 1 "$runs"); do
    for i in "${!builds[@]}"; do
        b=${builds[$i]}
        mkdir -p "$work/data-$i"
        load=$(cut -d' ' -f1-3 /proc/loadavg)
        log="$work/run-$r-$i.log"
        xvfb-run -a -s "-screen 0 ${size}x24" "$b/Kucheh" --offline --verbose --autoplay --seconds "$seconds" \
            --seed "$seed" --size "$size" --data-dir "$work/data-$i" >"$log" 2>&1 || true
        echo "== run $r, build $b, load before: $load, after: $(cut -d' ' -f1-3 /proc/loadavg)"
        if ! grep -E 'INFO  (in [A-Za-z_0-9]+: )?frame interval ms' "$log" | sed -E 's/^[0-9:.]+ INFO  /   /'; then
            echo "   no frame figures; the log ends:"; tail -5 "$log" | sed 's/^/   /'
        fi
    done
done
