#!/usr/bin/env bash
# Plays level 1 from a fresh data folder with the novice driver (tests/e2e/novice-level1.script)
# over ten seeds and prints the README's table. Usage: bench/novice.sh [FIRST_SEED] [COUNT]
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-1}
count=${2:-10}
work=$(mktemp -d /tmp/citycab-novice.XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
echo "| Seed | Won on one tank | Fares | Trapped | Driving s | First fare s |"
echo "| ---: | --- | ---: | ---: | ---: | ---: |"
for ((seed = first; seed < first + count; seed++)); do
  data="$work/data$seed"
  report="$work/report$seed.json"
  dotnet run --no-build --project src/Desktop -c Release -- --headless --seed "$seed" --data-dir "$data" \
    --frames 100000 --script tests/e2e/novice-level1.script --report "$report" >/dev/null 2>&1 || true
  python3 - "$seed" "$report" <<'PY'
import json, sys
seed, path = sys.argv[1], sys.argv[2]
try:
    r = json.load(open(path))
except (OSError, ValueError):
    print(f"| {seed} | no report | | | | |"); sys.exit()
g, n = r.get("gameManager", {}), r.get("novice") or {}
won = "yes" if g.get("win") and not g.get("gameover") else "no"
first = n.get("firstFareSeconds")
print(f"| {seed} | {won} | {r.get('jobs', {}).get('deliveriesCompleted', 0)} | {n.get('trappedCount', '')} | "
      f"{n.get('drivingSeconds', '')} | {'-' if first is None else first} |")
PY
done
