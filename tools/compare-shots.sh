#!/usr/bin/env bash
# Screenshots of two builds compared pixel by pixel, at 4:3, 16:9 and 21:9, in the street and in the market.
#
#   tools/compare-shots.sh OLD_BUILD_DIR NEW_BUILD_DIR [SECONDS]
#
# Both builds start in the same state (language chosen, opening seen, a fresh data folder each) without the autoplay,
# so nothing but the clock moves the picture, and take a picture SECONDS (default 5) after the start. Moving things
# (clouds, people passing) stand where the clock put them, so a difference confined to them is not a difference in
# drawing; run a build against itself to see what the clock alone changes. The pictures and their difference maps
# are kept in the folder printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -ge 2 ] || { sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 2; }
old=$1 new=$2 at=${3:-5}
out=$(mktemp -d)
status=0
for size in 960x720 1280x720 1680x720; do
    for scene in Story_City Story_Market; do
        for which in old new; do
            b=$old; [ $which = new ] && b=$new
            data="$out/data-$which-$size-$scene"
            "$b/Kucheh" --headless --offline --frames 1 --data-dir "$data" >/dev/null 2>&1
            sqlite3 "$data/settings.db" "INSERT OR REPLACE INTO settings(key, kind, value) VALUES ('IsSelectedLanguage', 0, 1), ('IsShowIntro', 0, 1);"
            xvfb-run -a -s "-screen 0 ${size}x24" "$b/Kucheh" --offline --size "$size" --data-dir "$data" --scene "$scene" \
                --screenshot "$at:$out/$which-$size-$scene.png" --seconds "$(echo "$at + 1" | bc)" >/dev/null 2>&1 || true
        done
        printf '%-9s %-13s ' "$size" "$scene"
        tools/png-diff.py "$out/old-$size-$scene.png" "$out/new-$size-$scene.png" "$out/diff-$size-$scene.png" || status=1
    done
done
echo "pictures in $out"
exit $status
