#!/usr/bin/env bash
# The city in the window while the taxi drives across town, uncapped unless --capped is given:
# prints frames per second, mean and p99 frame time of the whole run and of its settled frames (past the
# first frames of the scene, which build, upload and compile), the parts of a frame from the run report,
# and how many merged areas and cars a frame the buildings hid.
# Each round first runs bench/BareBoxes, a bare program drawing 45k triangles of boxes (row "bare"), then the
# game, so the two are measured in the same minutes; the end shows each row's median over the rounds.
# With --weather-pair each round plays the game twice: held clear, then held in rain.
# With --conditions each round plays it at 10:00 clear ("day"), at 23:00 clear ("night") and at 23:00 in rain
# ("night-rain"), the lamps, headlights, streaks and wet roads on.
# Usage: bench/window-fps.sh [--capped] [--runs N] [--weather-pair | --conditions] [other game options, e.g. --ai-cars 96]
set -euo pipefail
cd "$(dirname "$0")/.."

cap=--uncapped
runs=1
conditions=(default)
extra=()
while [ $# -gt 0 ]; do
  case $1 in
    --capped) cap=; shift ;;
    --runs) runs=$2; shift 2 ;;
    --weather-pair) conditions=(clear rain); shift ;;
    --conditions) conditions=(day night night-rain); shift ;;
    *) extra+=("$1"); shift ;;
  esac
done

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/BareBoxes -c Release -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { "$@"; }
command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ] && run() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

row() {
  python3 - "$1" "$2" "$3" <<'PY'
import json, sys
f = json.load(open(sys.argv[1]))["frames"]
print(f'{sys.argv[2]:<4} {sys.argv[3]:<10} {1000 / f["meanMs"]:7.1f} {f["meanMs"]:8.2f} {f["p99Ms"]:8.2f} {1000 / f["settledMeanMs"]:10.1f} {f["settledMeanMs"]:10.2f} {f["settledP99Ms"]:10.2f} {f["worldMs"]:8.2f} {f["uiMs"]:8.2f} {f["swapMs"]:8.2f} {f["drawCalls"]:8.0f} {f["triangles"]:10.0f} {f.get("hidden", 0):7.1f}')
PY
}

printf '%-4s %-10s %7s %8s %8s %10s %10s %10s %8s %8s %8s %8s %10s %7s\n' run row fps meanMs p99Ms settledFps settledMs settledP99 worldMs uiMs swapMs calls triangles hidden
for i in $(seq 1 "$runs"); do
  bare=$work/report$i-bare.json
  run dotnet bench/BareBoxes/bin/Release/net10.0/BareBoxes.dll --frames 600 --report "$bare" >"$work/log$i-bare" 2>&1 \
    || { tail -n 20 "$work/log$i-bare"; exit 1; }
  row "$bare" "$i" bare
  for c in "${conditions[@]}"; do
    options=()
    case $c in
      clear | rain) options=(--weather "$c") ;;
      day) options=(--hour 10 --weather clear) ;;
      night) options=(--hour 23 --weather clear) ;;
      night-rain) options=(--hour 23 --weather rain) ;;
    esac
    report=$work/report$i-$c.json
    run dotnet run --no-build --project src/Desktop -c Release -- --scene 3_GamePlay --seed 7 $cap "${options[@]}" "${extra[@]}" \
      --data-dir "$work/data$i$c" --script bench/city-drive.script --report "$report" >"$work/log$i$c" 2>&1 \
      || { tail -n 20 "$work/log$i$c"; exit 1; }
    row "$report" "$i" "$c"
  done
done

# Each row's median over the rounds, and its settled frame rate against the bare program's (and the day's) of the same rounds.
python3 - "$work" <<'PY'
import glob, json, os, statistics, sys
rows = {}
for path in sorted(glob.glob(os.path.join(sys.argv[1], "report*-*.json"))):
    name = os.path.basename(path)[len("report"):-len(".json")].split("-", 1)[1]
    f = json.load(open(path))["frames"]
    rows.setdefault(name, []).append((1000 / f["settledMeanMs"], f["settledP99Ms"] / f["settledMeanMs"]))
median = {name: statistics.median(fps for fps, _ in values) for name, values in rows.items()}
day = median.get("day")
print()
print(f'{"median":<15} {"settledFps":>10} {"p99/mean":>9} {"x bare":>7}' + (f' {"x day":>6}' if day else ''))
for name, values in rows.items():
    fps = median[name]
    line = f'{name:<15} {fps:10.1f} {statistics.median(r for _, r in values):9.2f} {fps / median["bare"]:7.2f}'
    print(line + (f' {fps / day:6.2f}' if day else ''))
PY
