#!/usr/bin/env bash
# The city in the window while the taxi drives across town, uncapped unless --capped is given:
# prints frames per second, mean and p99 frame time of the whole run and of its settled frames (past the
# first frames of the scene, which build, upload and compile), and the parts of a frame from the run report.
# With --weather-pair each run is played twice, side by side in the same minutes: held clear, then held in
# rain (streaks, wet roads, closer fog), so the two can be compared on a busy machine.
# Usage: bench/window-fps.sh [--capped] [--runs N] [--weather-pair] [other game options, e.g. --ai-cars 96]
set -euo pipefail
cd "$(dirname "$0")/.."

cap=--uncapped
runs=1
weathers=(default)
extra=()
while [ $# -gt 0 ]; do
  case $1 in
    --capped) cap=; shift ;;
    --runs) runs=$2; shift 2 ;;
    --weather-pair) weathers=(clear rain); shift ;;
    *) extra+=("$1"); shift ;;
  esac
done

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { "$@"; }
command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ] && run() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

printf '%-4s %-8s %7s %8s %8s %10s %10s %10s %8s %8s %8s %8s %10s\n' run fps meanMs p99Ms settledFps settledMs settledP99 worldMs uiMs swapMs calls triangles
for i in $(seq 1 "$runs"); do
  for w in "${weathers[@]}"; do
    weather=()
    [ "$w" != default ] && weather=(--weather "$w")
    run dotnet run --no-build --project src/Desktop -c Release -- --scene 3_GamePlay --seed 7 $cap "${weather[@]}" "${extra[@]}" \
      --data-dir "$work/data$i$w" --script bench/city-drive.script --report "$work/report$i$w.json" >"$work/log$i$w" 2>&1 \
      || { tail -n 20 "$work/log$i$w"; exit 1; }
    python3 - "$work/report$i$w.json" "$i" "$w" <<'PY'
import json, sys
f = json.load(open(sys.argv[1]))["frames"]
print(f'{sys.argv[2]:<4} {sys.argv[3]:<8} {1000 / f["meanMs"]:7.1f} {f["meanMs"]:8.2f} {f["p99Ms"]:8.2f} {1000 / f["settledMeanMs"]:10.1f} {f["settledMeanMs"]:10.2f} {f["settledP99Ms"]:10.2f} {f["worldMs"]:8.2f} {f["uiMs"]:8.2f} {f["swapMs"]:8.2f} {f["drawCalls"]:8.0f} {f["triangles"]:10.0f}')
PY
  done
done
