#!/usr/bin/env bash
# Window benchmark: runs the game in a virtual 1280x720 display (software GL unless a GPU is
# there) and prints the frame-time summary from the run's report.
#
#   bench/window-bench.sh [--map NAME] [--units N] [--frames N] [--capped] [--no-shadows] [--out DIR] [-- extra game flags]
#
# --units N spawns N units a side fighting where the camera looks (0: the map as it is, with the
# scripted player attacking). Frames are uncapped unless --capped is given.
set -euo pipefail

map=Village
units=250
frames=300
capped=0
shadows=1
out="${TMPDIR:-/tmp}/window-bench"
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --map) map="$2"; shift 2 ;;
        --units) units="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --capped) capped=1; shift ;;
        --no-shadows) shadows=0; shift ;;
        --out) out="$2"; shift 2 ;;
        --) shift; extra=("$@"); break ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done

root="$(cd "$(dirname "$0")/.." && pwd)"
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb)" >&2; exit 1; }
dotnet build "$root/src/Game.Desktop" -c Release -v quiet -nologo >/dev/null

mkdir -p "$out"
name="$map-u$units"
[ "$shadows" -eq 1 ] || name="$name-noshadows"
[ "$capped" -eq 0 ] || name="$name-capped"
report="$out/$name.json"
args=(--map "$map" --frames "$frames" --report "$report" --screenshot "$out/$name.png")
if [ "$units" -gt 0 ]; then args+=(--bench-units "$units"); else args+=(--autoplay); fi
if [ "$capped" -eq 0 ]; then args+=(--uncapped); fi
# With shadows asked for, the game's performance check must not turn them off partway.
if [ "$shadows" -eq 0 ]; then args+=(--no-shadows); else args+=(--keep-shadows); fi
args+=("${extra[@]}")

# xvfb-run -a can lose the race for a display number to another server starting at the same moment; try again then.
for attempt in 1 2 3; do
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$root/src/Game.Desktop/bin/Release/net10.0/Game.Desktop.dll" "${args[@]}" >"$out/$name.log" 2>&1; then
        break
    fi
    if [ "$attempt" -lt 3 ] && grep -q "Failed to open display" "$out/$name.log"; then sleep 2; continue; fi
    echo "the game failed; see $out/$name.log" >&2; tail -5 "$out/$name.log" >&2; exit 1
done

python3 - "$report" "$map" "$units" "$shadows" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
w = r.get("window")
if not w:
    sys.exit("the report has no window summary")
shadows = "on" if sys.argv[4] == "1" else "off"
print(f"map {sys.argv[2]}, {sys.argv[3]} units a side, shadows {shadows}, {w['frames']} frames measured, {r.get('gameTime', 0):.1f} s of game time")
print(f"  fps {w['fps']:.1f}   frame ms mean {w['frameMsMean']:.1f}  p50 {w['frameMsP50']:.1f}  p99 {w['frameMsP99']:.1f}  max {w['frameMsMax']:.1f}")
print(f"  update ms {w['updateMsMean']:.2f}   draw ms {w['drawMsMean']:.2f} (scene {w.get('sceneMsMean', 0):.2f})   draw calls {w['drawCallsMean']:.0f}   vertices {w.get('verticesMean', 0):.0f}")
PY
echo "report: $report"
