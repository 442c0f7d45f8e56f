#!/usr/bin/env bash
# Compares two releases as a player runs them, whole process by whole process:
#   bench/release-compare.sh OLD_DIR NEW_DIR [RUNS] [CORE] [BALANCE_BATTLES]
# Each folder holds a published Whirlbrawl.Desktop. Every timed figure is the median of RUNS
# runs (default 7), the two releases taking turns so that a drift of the machine's speed falls on
# both. The cold ten-level run is pinned to one core (CORE, default the last one). Then both play
# twelve autoplayed levels on seed 21 and the balance table (BALANCE_BATTLES per arena, default 100), which must come
# out the same. Needs Xvfb, GNU time (/usr/bin/time) and taskset. The machine's load is printed
# first and last: quote it with the figures.
set -uo pipefail

OLD="${1:?usage: release-compare.sh OLD_DIR NEW_DIR [RUNS] [CORE] [BALANCE_BATTLES]}"
NEW="${2:?usage: release-compare.sh OLD_DIR NEW_DIR [RUNS] [CORE] [BALANCE_BATTLES]}"
RUNS="${3:-7}"
CORE="${4:-$(($(nproc) - 1))}"
BALANCE="${5:-100}"
EXE=Whirlbrawl.Desktop
for dir in "$OLD" "$NEW"; do
    [[ -x "$dir/$EXE" ]] || { echo "no $dir/$EXE" >&2; exit 1; }
done

WORK="$(mktemp -d)"
XVFB_PID=
cleanup() {
    [[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null
    rm -rf "$WORK"
}
trap cleanup EXIT
# A single-file release unpacks its native parts once; the cache lives here, made before timing.
export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$WORK/bundle"

echo "load before: $(uptime)"

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# run LABEL DIR ARGS...: one whole process with a fresh data directory; appends its wall seconds
# and peak resident kilobytes to $WORK/LABEL.wall and .rss, and leaves the data in $WORK/last.
run() {
    local label="$1" dir="$2"
    shift 2
    rm -rf "$WORK/last"
    mkdir -p "$WORK/last"
    local start end
    start=$(date +%s%N)
    /usr/bin/time -f '%M' -o "$WORK/rss" "$@" --data-dir "$WORK/last" >"$WORK/out" 2>&1
    local rc=$?
    end=$(date +%s%N)
    echo "$rc" >"$WORK/rc"
    awk -v s="$start" -v e="$end" 'BEGIN { printf "%.4f\n", (e - s) / 1e9 }' >>"$WORK/$label.wall"
    tail -n 1 "$WORK/rss" >>"$WORK/$label.rss"
    return "$rc"
}

# The window tests' display: one virtual screen for every window run.
for n in $(seq 90 120); do
    [[ -e "/tmp/.X$n-lock" ]] && continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
    XVFB_PID=$!
    sleep 1
    if kill -0 "$XVFB_PID" 2>/dev/null; then
        export DISPLAY=":$n"
        break
    fi
    XVFB_PID=
done
[[ -n "$XVFB_PID" ]] || { echo "could not start Xvfb" >&2; exit 1; }

# Warm-up: the page cache holds both files, the single file has unpacked its native part.
for dir in "$OLD" "$NEW"; do
    run warm "$dir" "$dir/$EXE" --headless --max-frames 1 || true
done

# A loaded virtual display refuses a connection now and then; such a window run is repeated and
# counted apart, not timed.
window_run() {
    local label="$1" dir="$2" try
    for try in 1 2 3; do
        if run "$label" "$dir" "$dir/$EXE" --max-frames 1 && grep -qs 'run ended: 1 frames run' "$WORK/last/whirlbrawl.log"; then
            return 0
        fi
        sed -i '$d' "$WORK/$label.wall" "$WORK/$label.rss"
        echo x >>"$WORK/$label.refused"
    done
    return 1
}

for ((i = 1; i <= RUNS; i++)); do
    for side in old new; do
        dir=$OLD
        [[ $side == new ]] && dir=$NEW
        run "$side.help" "$dir" "$dir/$EXE" --help
        run "$side.headless" "$dir" "$dir/$EXE" --headless --max-frames 1
        window_run "$side.window" "$dir"
        run "$side.cold" "$dir" taskset -c "$CORE" "$dir/$EXE" --headless --autoplay --levels 10 --seed 7
        frames=$(grep -o 'run ended: .* after [0-9]* frames' "$WORK/last/whirlbrawl.log" | grep -o '[0-9]* frames' | grep -o '[0-9]*')
        echo "${frames:-0}" >>"$WORK/$side.frames"
    done
done

size() { stat -c %s "$1" 2>/dev/null || echo 0; }
mb() { awk -v b="$1" 'BEGIN { printf "%.1f MB", b / 1e6 }'; }
files_of() {
    local dir="$1" total=0 f
    for f in "$dir/$EXE" "$dir"/libraylib.so; do
        [[ -f "$f" ]] && total=$((total + $(size "$f")))
    done
    echo "$total"
}

printf '\n%-44s %14s %14s %8s\n' "figure (median of $RUNS)" "old" "new" "new/old"
row() {
    local name="$1" a="$2" b="$3"
    printf '%-44s %14s %14s %8s\n' "$name" "$a" "$b" "$(awk -v a="$4" -v b="$5" 'BEGIN { if (a > 0) printf "%.2f", b / a; else print "-" }')"
}
so=$(files_of "$OLD") sn=$(files_of "$NEW")
row "release size (executable + window library)" "$(mb "$so")" "$(mb "$sn")" "$so" "$sn"
for fig in help:"--help (s)" headless:"first headless frame, whole process (s)" window:"first window frame, whole process (s)" cold:"cold 10 levels on core $CORE (s)"; do
    key=${fig%%:*} name=${fig#*:}
    a=$(median <"$WORK/old.$key.wall") b=$(median <"$WORK/new.$key.wall")
    row "$name" "$a" "$b" "$a" "$b"
done
for side in old new; do
    f=$(median <"$WORK/$side.frames") w=$(median <"$WORK/$side.cold.wall")
    eval "${side}_times=$(awk -v f="$f" -v w="$w" 'BEGIN { printf "%.0f", f / 60 / w }')"
    eval "${side}_frames=$f"
done
row "cold run: x real time ($old_frames / $new_frames frames)" "$old_times" "$new_times" "$old_times" "$new_times"
a=$(median <"$WORK/old.cold.rss") b=$(median <"$WORK/new.cold.rss")
row "cold run: peak RSS (MB)" "$((a / 1024))" "$((b / 1024))" "$a" "$b"
a=$(median <"$WORK/old.window.rss") b=$(median <"$WORK/new.window.rss")
row "first window frame: peak RSS (MB)" "$((a / 1024))" "$((b / 1024))" "$a" "$b"
for side in old new; do
    [[ -f "$WORK/$side.window.refused" ]] && echo "$side: $(wc -l <"$WORK/$side.window.refused") window run(s) found the display refusing and were repeated"
done

# --- the same play: twelve levels on seed 21, their log and progress, and the balance table ---------------
echo
for side in old new; do
    dir=$OLD
    [[ $side == new ]] && dir=$NEW
    run "$side.seed21" "$dir" "$dir/$EXE" --headless --autoplay --seed 21 --levels 12
    tail -n +2 "$WORK/last/whirlbrawl.log" >"$WORK/$side.seed21.log"
    cp "$WORK/last/prefs.json" "$WORK/$side.prefs.json"
    # The first line names the workers and the time taken; the table is the rest.
    "$dir/$EXE" --balance "$BALANCE" --seed 1 --data-dir "$WORK/balance-$side" 2>/dev/null | tail -n +2 >"$WORK/$side.balance"
done
same() { cmp -s "$WORK/old.$1" "$WORK/new.$1" && echo "same" || echo "DIFFERENT"; }
echo "seed 21, 12 levels: whirlbrawl.log (start line aside) $(same seed21.log), prefs.json $(same prefs.json)"
echo "--balance $BALANCE --seed 1 table (first line aside, $(wc -l <"$WORK/new.balance") lines): $(same balance)"
echo "load after: $(uptime)"
