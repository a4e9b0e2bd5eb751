#!/usr/bin/env bash
# Takes a screenshot of each case with two builds of the game and compares them pixel for pixel
# (ImageMagick's compare; AE is the number of differing pixels, 0 when the pictures are the same).
# Use it when a change to the renderer must not change the picture:
#   git worktree add /tmp/before main && (cd /tmp/before && dotnet build -c Release src/Desktop)
#   xvfb-run -a -s "-screen 0 2600x1600x24" bench/same-picture.sh /tmp/before/src/Desktop/bin/Release/net10.0/Emberwake \
#       src/Desktop/bin/Release/net10.0/Emberwake /tmp/pictures
# ONLY=REGEX picks cases by name. The screen must be larger than the window for the "fit" cases
# (large text, window fitted to the screen, whole-number scaling: the view is drawn shifted).
set -uo pipefail
before=$1 after=$2 out=$3
mkdir -p "$out"
settings() {
  mkdir -p "$1/emberwake"
  printf '{"format":"emberwake-preferences","version":1,"values":{"settings.version":{"int":1},%s}}\n' "$2" >"$1/emberwake/settings.json"
}
large='"settings.large_text":{"int":1}'
fit='"settings.window_scale":{"string":"Fit"},"settings.integer_scaling":{"int":1},"settings.large_text":{"int":1}'
cases=(
  "title|--scene Title --frames 120|"
  "village|--scene Village --frames 300|"
  "house|--scene House --frames 300|"
  "fieldpath|--scene FieldPath --frames 300|"
  "battle|--scene Village --battle horde --frames 300|"
  "battle-command|--scene Village --battle horde --frames 1000|"
  "sprites|--bench-sprites 1000 --warmup 10 --frames 60|"
  "fit-title|--scene Title --frames 120|$fit"
  "large-battle|--scene Village --battle horde --frames 1000|$large"
)
differing=0
for c in "${cases[@]}"; do
  IFS='|' read -r name args prefs <<<"$c"
  [ -n "${ONLY:-}" ] && [[ ! "$name" =~ $ONLY ]] && continue
  for side in before after; do
    exe=$before
    [ "$side" = after ] && exe=$after
    data=$(mktemp -d)
    [ -n "$prefs" ] && settings "$data" "$prefs"
    # shellcheck disable=SC2086
    XDG_DATA_HOME=$data "$exe" --windowed $args --screenshot "$out/$name.$side.png" >"$out/$name.$side.log" 2>&1
    rm -rf "$data"
  done
  ae=$(compare -metric AE "$out/$name.before.png" "$out/$name.after.png" "$out/$name.diff.png" 2>&1 >/dev/null)
  echo "$name ($(identify -format '%wx%h' "$out/$name.after.png" 2>/dev/null)): differing pixels $ae"
  [ "$ae" = 0 ] || differing=$((differing + 1))
done
echo "cases that differ: $differing"
[ "$differing" = 0 ]
