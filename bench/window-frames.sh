#!/usr/bin/env bash
# The window's own frame timing (tick, draw, present) per scene, under Xvfb unless a display is set.
# usage: bench/window-frames.sh [WIDTHxHEIGHT] [FRAMES] [SCENE...]
# APP=path/to/Vorbix.App picks another build (default: the Release build of this tree); EXTRA="--msaa on" adds options.
# Scenes start at the quality a player's first run stores (QUALITY=1, the middle level); QUALITY=0 is the lowest.
# SEED=n fixes the random numbers (default 7), so two builds draw the same frames; RUNS=n runs each scene n times, for
# A/B comparisons on a shared machine (compare the cpu lines: they move less with the load than the frame rates).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
size="${1:-1280x720}"; frames="${2:-600}"; shift $(( $# > 2 ? 2 : $# )) || true
scenes=("$@")
[ ${#scenes[@]} -eq 0 ] && scenes=(Containers RedGreenLight MainMenu FizzelJump FizzelRun FizzelMan FizzelPong ZelvoBird)
app="${APP:-$here/src/App/bin/Release/net10.0/Vorbix.App}"
[ -x "$app" ] || dotnet build -c Release "$here/src/App" >/dev/null
data="$(mktemp -d)"; trap 'rm -rf "$data"' EXIT
run() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 ${size}x24" "$@"; fi; }
for s in "${scenes[@]}"; do
  for ((i = 1; i <= ${RUNS:-1}; i++)); do
    echo "== $s $size"
    run "$app" --scene "$s" --frames "$frames" --frame-stats ${CEILING---ceiling} --window-size "$size" --data-dir "$data" --seed "${SEED:-7}" \
      --pref TeamBattleRoundSeconds=100000 --pref RedGreenLightRoundSeconds=100000 --pref quality="${QUALITY:-1}" ${EXTRA:-} 2>&1 | grep '^\[FrameStats\]' || echo "failed"
  done
done
