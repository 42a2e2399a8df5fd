#!/usr/bin/env bash
# Determinism run: every offline map and difficulty played by the scripted player three times
# with the worker threads and three times with ENGINE_WORKERS=0; every run of one game must end
# on the same stateHash, outcome and counts. Each game is then recorded and played back from its
# replay, which must end on the same report. Prints one line a game and exits 1 on any mismatch.
#
#   bench/determinism.sh [--maps "Village Highlands"] [--runs 3] [--frames 27000]
set -euo pipefail
cd "$(dirname "$0")/.."

maps="Village Highlands"
runs=3
frames=27000
while [ $# -gt 0 ]; do
    case "$1" in
        --maps) maps="$2"; shift 2 ;;
        --runs) runs="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done

dotnet build src/Game.Desktop -c Release -v q -nologo >/dev/null
game=(dotnet src/Game.Desktop/bin/Release/net10.0/Game.Desktop.dll)
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

# The fields two equal runs must agree on.
summary() {
    python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(" ".join(str(r.get(k)) for k in ["stateHash","outcome","ownAlive","enemyAlive","gold","gameTime","steps"]))' "$1"
}

bad=0
for map in $maps; do
    for difficulty in easy normal hard; do
        game_flags=(--headless --autoplay --map "$map" --difficulty "$difficulty" --frames "$frames")
        results=()
        for workers in default 0; do
            for i in $(seq "$runs"); do
                r="$out/$map-$difficulty-$workers-$i.json"
                if [ "$workers" = 0 ]; then
                    ENGINE_WORKERS=0 "${game[@]}" "${game_flags[@]}" --report "$r" >/dev/null 2>&1
                else
                    "${game[@]}" "${game_flags[@]}" --report "$r" --record "$out/$map-$difficulty.rpl" >/dev/null 2>&1
                fi
                results+=("$(summary "$r")")
            done
        done
        "${game[@]}" --replay "$out/$map-$difficulty.rpl" --headless --report "$out/$map-$difficulty-replay.json" >/dev/null 2>&1
        replayed="$(summary "$out/$map-$difficulty-replay.json")"
        distinct=$(printf '%s\n' "${results[@]}" | sort -u | wc -l)
        if [ "$distinct" -eq 1 ] && [ "$replayed" = "${results[0]}" ]; then
            echo "same  $map $difficulty: ${results[0]} (x$((runs * 2)) and the replay)"
        else
            bad=1
            echo "DIFF  $map $difficulty:"; printf '      %s\n' "${results[@]}"; echo "      replay: $replayed"
        fi
    done
done
exit $bad
