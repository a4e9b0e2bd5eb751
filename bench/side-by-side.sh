#!/usr/bin/env bash
# Runs the game's bench mode and the bare loop one after the other, ROUNDS times, and prints each
# pair of ms_per_frame figures, their ratio, and the medians. Build both in Release first:
#   dotnet build -c Release src/Desktop && dotnet build -c Release bench/BareLoop
# Usage (from the repository's top folder, under one X server for both programs):
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/side-by-side.sh ROUNDS sprites N [FRAMES] [WARMUP]
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/side-by-side.sh ROUNDS scene NAME [GROUP] [FRAMES] [WARMUP]
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/side-by-side.sh ROUNDS quads NAME [GROUP] [FRAMES] [WARMUP]
# In scene mode the bare loop draws as many 16-pixel quads as the game's frame did (its sprites=
# figure). In quads mode the game first records its measured frames (--record-quads) and the bare
# loop then draws those very quads (--quads), frame for frame; GROUP "" means no battle.
# Besides the ratio of the means it prints the median ratio of the p50 frame times, which a few
# stalls on a busy machine move less. GAME=path runs another build of the game (before/after).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=$1 mode=$2 what=$3
game=${GAME:-src/Desktop/bin/Release/net10.0/Emberwake}
bare=bench/BareLoop/bin/Release/net10.0/Emberwake.BareLoop
if [ "$mode" = scene ] || [ "$mode" = quads ]; then
  group=${4:-}; frames=${5:-600}; warmup=${6:-180}
  args=(--bench-scene "$what")
  [ -n "$group" ] && args+=(--battle "$group")
else
  frames=${4:-600}; warmup=${5:-180}
  args=(--bench-sprites "$what")
fi
if [ "$mode" = quads ]; then
  record=$(mktemp -d)
  trap 'rm -rf "$record"' EXIT
  "$game" "${args[@]}" --frames "$frames" --warmup "$warmup" --record-quads "$record/frames.quads" >/dev/null 2>&1
  [ -f "$record/frames.quads" ] || { echo "side-by-side: the game wrote no quads" >&2; exit 1; }
  echo "recorded: $(grep -c '^frame' "$record/frames.quads") frames, $(grep -c '^\(quad\|fill\)' "$record/frames.quads") quads"
fi
ratios=() games=() bares=() p50s=()
p50() { sed -n 's/^frame ms: p50=\([0-9.]*\).*/\1/p' <<<"$1"; }
for r in $(seq 1 "$rounds"); do
  gout=$("$game" "${args[@]}" --frames "$frames" --warmup "$warmup" 2>/dev/null)
  g=$(tail -1 <<<"$gout")
  if [ "$mode" = quads ]; then
    bout=$("$bare" --quads "$record/frames.quads" --frames "$frames" --warmup "$warmup" 2>/dev/null)
  else
    n=$(sed 's/sprites=\([0-9]*\).*/\1/' <<<"$g")
    bout=$("$bare" --sprites "$n" --frames "$frames" --warmup "$warmup" 2>/dev/null)
  fi
  b=$(tail -1 <<<"$bout")
  gm=${g##*ms_per_frame=} bm=${b##*ms_per_frame=}
  ratio=$(awk -v a="$gm" -v b="$bm" 'BEGIN { printf "%.3f", a / b }')
  p50ratio=$(awk -v a="$(p50 "$gout")" -v b="$(p50 "$bout")" 'BEGIN { printf "%.3f", a / b }')
  echo "round $r: game $g | bare $b | ratio $ratio (p50 $p50ratio)"
  games+=("$gm") bares+=("$bm") ratios+=("$ratio") p50s+=("$p50ratio")
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "median: game $(median "${games[@]}") ms, bare $(median "${bares[@]}") ms, ratio $(median "${ratios[@]}"), p50 ratio $(median "${p50s[@]}")"
