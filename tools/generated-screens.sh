#!/usr/bin/env bash
# Pictures of generated levels at their start, as a tier-0 player first sees them: the level tool makes and
# proves the levels, then the game opens each one from a save that has just won the level before it.
#
#   bash tools/generated-screens.sh FROM TO OUT_DIR [WORKERS]
#
# Writes OUT_DIR/level-N.png for every N in FROM..TO. Without a display it draws on a virtual one (xvfb-run).
# With LEVELS_DIR set to a folder that already holds levels/N.json and solutions/N.json (the level tool's
# --output, or the curve bench's --keep), those levels are pictured instead of being made again.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -lt 3 ]; then
  echo "usage: bash tools/generated-screens.sh FROM TO OUT_DIR [WORKERS]" >&2
  exit 1
fi
from=$1
to=$2
out=$3
workers=${4:-4}
mkdir -p "$out"
out=$(cd "$out" && pwd)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Topple.Desktop -c Release -v q -nologo >/dev/null
made=${LEVELS_DIR:-$work/made}
if [ -z "${LEVELS_DIR:-}" ]; then
  dotnet build tools/Topple.Levels -c Release -v q -nologo >/dev/null
  dotnet run --project tools/Topple.Levels -c Release --no-build -- \
    verify --generated "$from-$to" --output "$made" --workers "$workers"
fi

run=(dotnet run --project src/Topple.Desktop -c Release --no-build --)
[ -n "${DISPLAY:-}" ] || run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")

for ((n = from; n <= to; n++)); do
  data="$work/data-$n"
  mkdir -p "$data/levels" "$data/solutions"
  cp "$made/levels/$n.json" "$data/levels/"
  cp "$made/solutions/$n.json" "$data/solutions/"
  # A save that has won every level before N, one building each, so the title reads "Level N".
  printf '{ "ActualLevel": %d, "CompleteLevel": %d }\n' $((n - 1)) $((n - 1)) > "$data/prefs.json"
  "${run[@]}" --data-dir "$data" --frames 90 --solver-workers 1 --screenshot "$out/level-$n.png" >/dev/null 2>&1
  echo "level $n: $out/level-$n.png"
done
