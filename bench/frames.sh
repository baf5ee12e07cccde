#!/usr/bin/env bash
# The windowed frame benchmark: the game's scenes against the bare Raylib-cs reference window,
# alternated under one Xvfb at each size, and the ratios game/reference.
#
# usage: bench/frames.sh [-n FRAMES] [-r ROUNDS] [--sizes 'WxH ...'] [--scenes 'S ...'] [--game EXE] [--reference DIR]
#   -n FRAMES      timed frames per run, after the warm-up (default 300)
#   -r ROUNDS      runs of each per size (default 3); the order flips every round; medians are compared
#   --sizes        window sizes (default '540x960 1080x1920')
#   --scenes       the game's scenes (default 'play home revive privacy'); see --bench-scene
#   --game EXE     the game's executable (default: the Release build, built here; a published native
#                  build works too)
#   --reference D  the reference's folder (default ../shared/reference beside the repository)
# Prints, per size, each scene's medians and its ratios to the reference (median_ms, p99_ms,
# cpu_ms_per_frame, main_thread_cpu_ms_per_frame), then one JSON line per size and scene.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

frames=300; rounds=3; sizes="540x960 1080x1920"; scenes="play home revive privacy"; game=""
reference="$ROOT/../shared/reference"
while [ $# -gt 0 ]; do
  case "$1" in
    -n) frames="$2"; shift 2 ;;
    -r) rounds="$2"; shift 2 ;;
    --sizes) sizes="$2"; shift 2 ;;
    --scenes) scenes="$2"; shift 2 ;;
    --game) game="$2"; shift 2 ;;
    --reference) reference="$2"; shift 2 ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "${BASH_SOURCE[0]}"; exit 0 ;;
    *) echo "frames.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
done
[[ "$frames" =~ ^[1-9][0-9]*$ && "$rounds" =~ ^[1-9][0-9]*$ ]] || { echo "frames.sh: -n and -r take whole numbers" >&2; exit 2; }

if [ -z "${FRAMES_SH_INNER:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "frames.sh: xvfb-run missing (Debian: xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
  [ -x "$reference/bare-window/build.sh" ] || { echo "frames.sh: no reference window in $reference" >&2; exit 1; }
  bare_dll="$("$reference/bare-window/build.sh")" || exit 1
  if [ -z "$game" ]; then
    dotnet build "$ROOT/src/Spinwell.Desktop" -c Release -nologo -v q >/dev/null || { echo "frames.sh: the game's build failed" >&2; exit 1; }
    game="$ROOT/src/Spinwell.Desktop/bin/Release/net10.0/Spinwell.Desktop"
  fi
  export FRAMES_SH_INNER=1 FS_BARE="${bare_dll%.dll}" FS_GAME="$game"
  # One X server for every run, large enough that the tall size fits on it whole.
  exec xvfb-run -a -s "-screen 0 1400x2800x24" bash "${BASH_SOURCE[0]}" -n "$frames" -r "$rounds" --sizes "$sizes" --scenes "$scenes"
fi

# ---- inside Xvfb from here on ---------------------------------------------------------------------
work="$(mktemp -d "${TMPDIR:-/tmp}/frames-bench.XXXXXX")"
trap 'rm -rf "$work"' EXIT
fields="median_ms p99_ms cpu_ms_per_frame main_thread_cpu_ms_per_frame"
field() { grep -o "\"$2\":[0-9.]*" <<<"$1" | head -n 1 | cut -d: -f2; }
median() { sort -n "$1" | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

failed=0
run_one() { # run_one SIZE NAME CMD... : appends each field of its JSON line to $work/SIZE.NAME.FIELD
  local size="$1" name="$2"; shift 2
  local out line
  out="$("$@" 2>"$work/err")"; local rc=$?
  line="$(grep '"median_ms"' <<<"$out" | tail -n 1)"
  if [ "$rc" -ne 0 ] || [ -z "$line" ]; then
    failed=$((failed + 1)); echo "frames.sh: $name at $size exited $rc:" >&2; grep -v '^ALSA' "$work/err" | tail -n 5 | sed 's/^/  /' >&2
    return
  fi
  for f in $fields render_width render_height; do field "$line" "$f" >>"$work/$size.$name.$f"; done
}

for size in $sizes; do
  names=(reference $scenes)
  for ((r = 1; r <= rounds; r++)); do
    order=("${names[@]}"); ((r % 2)) || order=($(printf '%s\n' "${names[@]}" | tac))
    for name in "${order[@]}"; do
      if [ "$name" = reference ]; then run_one "$size" reference "$FS_BARE" frames "$frames" "$size"
      else run_one "$size" "$name" "$FS_GAME" --bench-frames "$frames" --bench-scene "$name" --window "$size"; fi
    done
  done
done

printf 'frames: %s timed per run, %s runs of each, alternating (order flipped each round), medians of runs\n' "$frames" "$rounds"
json=()
for size in $sizes; do
  printf '\n%-11s %-10s %-10s %-10s %-10s   ratios to the reference (same order)\n' "$size" median_ms p99_ms cpu_ms main_ms
  for name in reference $scenes; do
    [ -s "$work/$size.$name.median_ms" ] || { printf '  %-9s no runs\n' "$name"; continue; }
    line="  $(printf '%-9s' "$name")"; ratios=""; j="{\"size\":\"$size\",\"scene\":\"$name\",\"rendered\":\"$(median "$work/$size.$name.render_width")x$(median "$work/$size.$name.render_height")\""
    for f in $fields; do
      v="$(median "$work/$size.$name.$f")"; b="$(median "$work/$size.reference.$f" 2>/dev/null || echo nan)"
      line+="$(printf ' %-10.3f' "$v")"
      ratio="$(awk -v a="$v" -v b="$b" 'BEGIN { if (b + 0 > 0) printf "%.2f", a / b; else print "nan" }')"
      ratios+=" ${ratio}x"; j+=",\"$f\":$v,\"${f}_ratio\":$ratio"
    done
    [ "$name" = reference ] && ratios=""
    echo "$line  $ratios"
    json+=("$j}")
  done
done
echo
printf '%s\n' "${json[@]}"
[ "$failed" -eq 0 ] || { echo "FAILED: $failed runs failed; these figures do not count"; exit 1; }
