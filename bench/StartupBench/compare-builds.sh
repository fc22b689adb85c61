#!/usr/bin/env bash
# The app's start-up (this benchmark's child mode: the app's own start-up, opened on the reading screen) built three
# ways, interleaved in one run beside the bare Raylib-cs window: plain IL (the JIT compiles everything), precompiled
# (ReadyToRun, what a Release build gives) and native (ahead-of-time, `PublishAot`). For each: the median time from
# process start to the first frame with the page drawn, its ratio to the bare window, the resident memory at that
# moment (and the runtime's executable memory in it), and the start-up phases of the median run.
# Run: bench/StartupBench/compare-builds.sh [--runs 7]   (starts a virtual X screen when no display is set)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=7
[ "${1:-}" = "--runs" ] && runs=$2
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi

out=bench/StartupBench/bin/compare
build() { dotnet "$@" -c Release -v q --nologo >/dev/null; }
build build bench/StartupBench -p:ReadyToRunOnBuild=false -p:OutDir="$PWD/$out/il/"
build build bench/StartupBench -p:OutDir="$PWD/$out/r2r/"
kinds=(il r2r)
# The native build links with the system's C toolchain; without one it is left out.
# (A second try builds one project at a time: the referenced server project is an executable too, and a parallel
# build of it for the platform has been seen to trip over its own files.)
native() { dotnet publish bench/StartupBench -c Release --nologo -r linux-x64 -p:PublishAot=true -o "$out/native" "$@" > "$out/native.log" 2>&1; }
mkdir -p "$out"
if native || native -m:1; then kinds+=(native)
else grep -E ' error ' "$out/native.log" | sort -u | head -5; echo "native build failed (it needs gcc or clang and zlib's headers; $out/native.log): not measured"; fi
kinds+=(bare)
build build bench/BareWindow
page=$(ls content/Pictures/page_*.png | sort | head -1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One start: prints "ms rss_mb exec_mb|phases" from the line the program logs at its first frame with the picture.
start() {
  local marker=$1; shift
  local fifo="$work/fifo" line ms="" rss="" jit="" phases=""
  rm -f "$fifo"; mkfifo "$fifo"
  "$@" > "$fifo" 2>/dev/null &
  local pid=$!
  while IFS= read -r line; do
    if [ -z "$ms" ] && [[ "$line" == *"$marker"* ]]; then
      ms=${line#*"$marker"}; ms=${ms%% *}
      rss=$(awk '/^VmRSS:/ {printf "%.0f", $2/1024}' "/proc/$pid/status")
      jit=$(awk '/^[0-9a-f]+-/ {m = ($6 ~ /doublemapper/)} m && /^Rss:/ {kb += $2} END {printf "%.1f", kb/1024}' "/proc/$pid/smaps")
    fi
    [[ "$line" == *"Start-up phases: "* ]] && phases=${line#*"Start-up phases: "}
  done < "$fifo"
  wait "$pid" || true
  echo "$ms $rss $jit|$phases"
}

app_marker="Reading screen: first frame with the page picture drawn, "
bare_marker="first frame with the picture drawn, "
declare -A results
for ((r = 1; r <= runs; r++)); do
  for k in "${kinds[@]}"; do
    d="$work/$k$r"
    case $k in
      il|r2r) res=$(start "$app_marker" dotnet "$out/$k/StartupBench.dll" --reading-screen-first --data-dir "$d" --screenshot "$d/s.png" --frames 240 --window 450x800) ;;
      native) res=$(start "$app_marker" "$out/native/StartupBench" --reading-screen-first --data-dir "$d" --screenshot "$d/s.png" --frames 240 --window 450x800) ;;
      bare)   res=$(start "$bare_marker" dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --picture "$page" --window 450x800 --frames 240) ;;
    esac
    results[$k]+="$res"$'\n'
    echo "run $r $k: ${res%%|*}"
  done
done

median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
bare_ms=$(printf '%s' "${results[bare]}" | cut -d' ' -f1 | median)
echo
echo "Start-up to the first page drawn, window 450x800, medians of $runs interleaved runs (bare window $bare_ms ms):"
for k in "${kinds[@]}"; do
  [ "$k" = bare ] && continue
  rows=$(printf '%s' "${results[$k]}" | sed '/^$/d')
  ms=$(cut -d' ' -f1 <<<"$rows" | median)
  rss=$(cut -d' ' -f2 <<<"$rows" | median)
  jit=$(cut -d' ' -f3 <<<"$rows" | cut -d'|' -f1 | median)
  phases=$(sort -n <<<"$rows" | sed -n "$(( (runs + 1) / 2 ))p" | cut -d'|' -f2)
  printf '  %-7s %5s ms  %5.2fx the bare window  resident %s MB (JIT and stubs %s MB)\n' "$k" "$ms" "$(awk -v a="$ms" -v b="$bare_ms" 'BEGIN {print a / b}')" "$rss" "$jit"
  echo "          phases of the median run: $phases"
done
