#!/usr/bin/env bash
# Makes docs/screenshot.png, the battle at the top of the README, with the game's own
# --screenshot: level 7 (Lagoon Isles) played by the fair built-in player on a fixed seed and a
# fixed step per frame, so the same build draws the same picture every time. Needs the .NET SDK
# and xvfb-run (apt-get install -y xvfb xauth). Run it from anywhere; an argument names another
# output file.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
OUT="$(realpath -m "${1:-$ROOT/docs/screenshot.png}")"

# Frame 460 at 1/60 s a frame: the strokes are drawn, all five fighters stand with their arms
# turning, nobody has fallen yet, and no first-time tip covers the arena.
FRAME=460
SEED=21

DATA="$(mktemp -d)"
trap 'rm -rf "$DATA"' EXIT
# Past the tutorial, on level 7; a 960x540 window keeps the picture small.
printf '{"TUTORIAL_PASSED": 1, "LEVEL_INDEX": 8, "CURRENT_LEVEL": 7}\n' >"$DATA/prefs.json"
printf '{"width": 960, "height": 540}\n' >"$DATA/settings.json"

dotnet build "$ROOT/src/Whirlbrawl.Desktop" -c Release -v quiet -nologo >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project "$ROOT/src/Whirlbrawl.Desktop" -c Release -- \
    --data-dir "$DATA" --autoplay --seed "$SEED" --frame-time 0.0166667 \
    --screenshot "$OUT" --screenshot-frame "$FRAME"
echo "wrote $OUT ($(stat -c %s "$OUT") bytes)"
