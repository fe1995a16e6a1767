#!/usr/bin/env bash
# Start-up times of the window build, read from the game's own log lines: when the first frame was on screen
# (and the main thread's processor time to it), and when a returning player's menu had loaded.
#
#   tools/startup-times.sh [-n RUNS] [-v] [--cold] [--exe PATH | --game DIR] [--keep DIR] [-- more game options]
#
# -n RUNS     runs to make (default 5)
# --cold      every run is a first start of this build: the painted-art cache is emptied before each run
#             (the default keeps it, as any later start finds it)
# --exe PATH  the program to time (default: the Release build; a published one, e.g.
#             src/Kucheh.Desktop/bin/Release/net10.0/linux-x64/publish/Kucheh, times ReadyToRun)
# --game DIR  the program in DIR (DIR/Kucheh), e.g. the Native AOT one of tools/publish.sh: --game artifacts/aot
# -v          also print each run's steps to the first frame (the log's "start-up:" line)
# --keep DIR  use DIR as the player's data folder and keep it (default: a fresh one, deleted at the end)
#
# The player is a returning one: a first run makes the settings file, then the language is marked chosen,
# so every timed run goes splash, core, menu. Each line says the machine's load average beside the figures,
# since a busy machine stretches wall times; the processor time is the steadier figure.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=5 cold=0 verbose=0 exe=src/Kucheh.Desktop/bin/Release/net10.0/Kucheh keep=""
extra=()
while (($#)); do
    case "$1" in
        -n) runs="$2"; shift 2 ;;
        --cold) cold=1; shift ;;
        -v) verbose=1; shift ;;
        --exe) exe="$2"; shift 2 ;;
        --game) exe="$2/Kucheh"; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        --) shift; extra=("$@"); break ;;
        *) echo "startup-times: unknown option $1" >&2; exit 2 ;;
    esac
done
[[ -x "$exe" ]] || { echo "startup-times: no program at $exe (build it first: dotnet build Kucheh.slnx -c Release)" >&2; exit 2; }

if [[ -n "$keep" ]]; then data="$keep"; mkdir -p "$data"; else data="$(mktemp -d)"; trap 'rm -rf "$data"' EXIT; fi

game() { xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --offline --verbose --data-dir "$data" "$@" "${extra[@]}" 2>&1; }

mark_returning() {
    local sql="INSERT OR REPLACE INTO settings (key, kind, value) VALUES ('IsSelectedLanguage', 0, 1);"
    if command -v sqlite3 >/dev/null; then sqlite3 "$data/settings.db" "$sql"
    else python3 -c 'import sqlite3, sys; c = sqlite3.connect(sys.argv[1]); c.execute(sys.argv[2]); c.commit()' "$data/settings.db" "$sql"; fi
}

if [[ ! -f "$data/settings.db" ]]; then game --seconds 1 >/dev/null || true; fi
mark_returning

# "HH:MM:SS.fff LEVEL message": seconds of the day, to the millisecond.
to_seconds() { awk -F'[:.]' '{ printf "%.3f\n", $1 * 3600 + $2 * 60 + $3 + $4 / 1000 }'; }

printf "%-4s %-6s %12s %12s %10s   %s\n" run cache "first frame" "main cpu" "menu" "load average"
first_all=() menu_all=()
for ((i = 1; i <= runs; i++)); do
    ((cold)) && rm -rf "$data/cache"
    load="$(cut -d' ' -f1-3 /proc/loadavg)"
    out="$(game --seconds 4.5)"
    line="$(grep -m1 'first frame on screen' <<<"$out" || true)"
    if [[ -z "$line" ]]; then echo "run $i: no first frame in the log" >&2; continue; fi
    first="$(sed -E 's/.*on screen ([0-9.]+) s after launch.*/\1/' <<<"$line")"
    cpu="$(sed -E 's/.*\(([0-9.?]+) s of main-thread.*/\1/' <<<"$line")"
    # The launch in the log's clock: the first frame's line less its seconds after launch.
    launch="$(awk -v t="$(cut -c1-12 <<<"$line" | to_seconds)" -v f="$first" 'BEGIN { printf "%.3f", t - f }')"
    menuline="$(grep -m1 'scene loaded: Menu' <<<"$out" || true)"
    menu="-"
    if [[ -n "$menuline" ]]; then
        menu="$(awk -v t="$(cut -c1-12 <<<"$menuline" | to_seconds)" -v l="$launch" 'BEGIN { printf "%.3f", t - l }')"
        menu_all+=("$menu")
    fi
    first_all+=("$first")
    steps="$(grep -m1 'start-up: ' <<<"$out" | sed -E 's/.*start-up: //' || true)"
    printf "%-4s %-6s %10s s %10s s %8s s   %s\n" "$i" "$( ((cold)) && echo cold || echo warm)" "$first" "$cpu" "$menu" "$load"
    ((verbose)) && [[ -n "$steps" ]] && echo "     steps: $steps"
done

median() { printf "%s\n" "$@" | sort -g | awk '{ a[NR] = $1 } END { if (NR) print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2); else print "-" }'; }
echo "median: first frame $(median "${first_all[@]}") s (goal 0.45 s), menu $(median "${menu_all[@]}") s (goal 2 s); load now $(cut -d' ' -f1-3 /proc/loadavg)"
