#!/usr/bin/env bash
# CPU while reading and wake-ups at rest, in a real window, the app beside its peers in the same run.
#
# Each round starts every kind once, in turn, each in a fresh virtual X screen (software OpenGL, as on a machine
# without a GPU driver) at the same window size:
#   app          the app as it ships (frames kept, only what changed drawn again)
#   app-whole    the same build with COMICBOOK_REDRAW=whole: every frame drawn whole, as before frames were kept
#   app-before   another build of the app given with --before PATH (an earlier commit), for a before/after table
#   bare         bench/BareWindow, a bare Raylib-cs window drawing one page every frame (the stack's floor)
#   mcomix, feh  other image and comic viewers, when installed, on the same 40 pages
#   app-server, app-before-server  (only when asked for with --kinds) app and app-before as a user starts them, with
#                the comics server inside the app (the others talk to an absent server at 127.0.0.1:9, whose retries
#                are due timers now and then)
# For each: the CPU (user + system, every thread, as a share of one core) over 24 page turns, one every 0.5 s
# (12 on, 12 back: every turn lands on a page that can be read), then the CPU over 20 s at rest (in clock ticks of
# 10 ms) and the times a second the process's first thread woke (voluntary context switches; for the app, the
# frame loop's thread), the same for every thread of the process, the CPU time at rest of every thread to the
# microsecond (/proc/PID/task/*/schedstat: the ticks are too coarse to tell small costs apart; threads that end
# within the rest are not in it), and the peak resident memory (VmHWM). For the app, the time between frames shown
# one after another while turning (COMICBOOK_FRAMELOG): its median and 99th percentile over the round.
# Medians over the rounds; ratios against MComix from the same rounds.
#
# Run: bench/StartupBench/turning.sh [--rounds N] [--window WxH] [--app PATH] [--before PATH] [--kinds "app mcomix ..."]
#   --app PATH     the app's executable to measure (default: a Release build of src/ComicBook.Desktop; give
#                  out/native/ComicBook.Desktop for the native build)
#   --before PATH  an earlier build's executable, measured as app-before in the same rounds
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
rounds=5; window=450x800; app=""; only=""; before=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --before) before=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --app) app=$2; shift 2 ;;
    --kinds) only=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in Xvfb xdotool; do command -v $tool >/dev/null || { echo "needs $tool" >&2; exit 1; }; done
if [ -z "$app" ]; then
  dotnet build src/ComicBook.Desktop -c Release -v q --nologo >/dev/null
  app=$repo/src/ComicBook.Desktop/bin/Release/net10.0/ComicBook.Desktop
fi
dotnet build bench/BareWindow -c Release -v q --nologo >/dev/null
bare=$repo/bench/BareWindow/bin/Release/net10.0/BareWindow

work=$(mktemp -d)
[ -n "${TURNING_KEEP:-}" ] || trap 'rm -rf "$work"' EXIT
# The same 40 pages for the peers: a CBZ for MComix, the files for feh.
mkdir -p "$work/pages"
cp content/Pictures/page_*.png "$work/pages/"
(cd "$work/pages" && python3 -c "import zipfile,glob; z=zipfile.ZipFile('../pages.cbz','w'); [z.write(f) for f in sorted(glob.glob('*.png'))]")
w=${window%x*}; h=${window#*x}

kinds="app app-whole bare"
[ -n "$before" ] && kinds="app-before $kinds"
command -v mcomix >/dev/null && kinds="$kinds mcomix"
command -v feh >/dev/null && kinds="$kinds feh"
[ -n "$only" ] && kinds=$only

ticks() { awk '{print $14+$15}' "/proc/$1/stat"; }
wakes() { awk '/^voluntary_ctxt_switches/{print $2}' "/proc/$1/task/$1/status"; }
# Per thread, "tid wake-ups run-ns": a thread that ends within the rest must not take its counts away from the sum.
threads() { for t in /proc/"$1"/task/*; do echo "${t##*/} $(awk '/^voluntary_ctxt_switches/{print $2}' "$t/status" 2>/dev/null) $(awk '{print $1}' "$t/schedstat" 2>/dev/null)"; done; }
# Two snapshots -> "wake-ups ms" over the threads alive at the end (one born meanwhile counts from nothing).
threads_between() { awk 'NR == FNR { w[$1] = $2; r[$1] = $3; next } NF == 3 { dw += $2 - w[$1]; dr += $3 - r[$1] } END { printf "%d %.2f\n", dw, dr / 1e6 }' "$1" "$2"; }
hz=$(getconf CLK_TCK)

measure() { # kind round -> "turning% rest% wakes/s peakMB p50ms p99ms all-wakes/s rest-ms"
  local kind=$1 n=$2 data="$work/data-$1-$2" log="$work/$1-$2.log" frames="$work/$1-$2.frames" display=""
  # A display number nobody holds (window tests and other runs take theirs from 99 up).
  for d in $(seq 700 999); do [ -e "/tmp/.X$d-lock" ] || [ -e "/tmp/.X11-unix/X$d" ] || { display=":$d"; break; }; done
  # -noreset: the server must not reset between the probes and the program's own connection.
  Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp -noreset >/dev/null 2>&1 & local xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  export DISPLAY=$display
  case $kind in
    app) COMICBOOK_FRAMELOG=$frames "$app" --data-dir "$data" --window "$window" --server http://127.0.0.1:9 >"$log" 2>&1 & ;;
    app-before) COMICBOOK_FRAMELOG=$frames "$before" --data-dir "$data" --window "$window" --server http://127.0.0.1:9 >"$log" 2>&1 & ;;
    app-whole) COMICBOOK_FRAMELOG=$frames COMICBOOK_REDRAW=whole "$app" --data-dir "$data" --window "$window" --server http://127.0.0.1:9 >"$log" 2>&1 & ;;
    app-server) COMICBOOK_FRAMELOG=$frames "$app" --data-dir "$data" --window "$window" >"$log" 2>&1 & ;;
    app-before-server) COMICBOOK_FRAMELOG=$frames "$before" --data-dir "$data" --window "$window" >"$log" 2>&1 & ;;
    bare) "$bare" --picture "$work/pages/page_01.png" --window "$window" >"$log" 2>&1 & ;;
    mcomix) HOME="$data" mcomix "$work/pages.cbz" >"$log" 2>&1 & ;;
    feh) feh -g "$window" -Z "$work/pages" >"$log" 2>&1 & ;;
  esac
  local pid=$!
  # Ready: the app once its reading screen drew its page; the others once their window is there.
  local win=""
  for _ in $(seq 300); do
    case $kind in
      app*) grep -q "Reading screen: first frame with the page picture drawn" "$log" && win=$(xdotool search --name ComicBook 2>/dev/null | head -1) ;;
      # A toolkit's hidden leader window comes first: the viewer's own is the one mapped.
      *) win=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | tail -1) ;;
    esac
    [ -n "$win" ] && break
    sleep 0.1
  done
  [ "$kind" = mcomix ] && xdotool windowsize "$win" "$w" "$h" 2>/dev/null || true
  sleep 4 # pictures in, start-up timers run out
  if [ -z "$win" ] || ! kill -0 $pid 2>/dev/null; then
    echo "$kind did not come up (round $n): $(tail -2 "$log" | tr '\n' ' ')" >&2
    kill $pid $xvfb 2>/dev/null; wait $xvfb 2>/dev/null || true
    echo "nan nan nan nan nan nan nan nan"; return
  fi
  xdotool windowfocus "$win" 2>/dev/null || true
  local t0; t0=$(ticks $pid)
  for key in $(printf 'Right %.0s' $(seq 12)) $(printf 'Left %.0s' $(seq 12)); do xdotool key "$key"; sleep 0.5; done
  local t1; t1=$(ticks $pid)
  sleep 3
  # The frames of the turns only: the log is written out when the loop comes to rest.
  local p50=nan p99=nan
  if [ -s "$frames" ]; then
    read -r p50 p99 < <(sort -g "$frames" | awk '{ v[NR] = $1 } END { i = int(NR * 0.5 + 0.5); j = int(NR * 0.99 + 0.5); if (i < 1) i = 1; if (j < 1) j = 1; printf "%.1f %.1f\n", v[i], v[j] }')
  fi
  local r0 c0; r0=$(ticks $pid); c0=$(wakes $pid); threads $pid >"$work/$kind-$n.t0"
  sleep 20
  local r1 c1 peak; r1=$(ticks $pid); c1=$(wakes $pid); threads $pid >"$work/$kind-$n.t1"
  local aw ams; read -r aw ams < <(threads_between "$work/$kind-$n.t0" "$work/$kind-$n.t1")
  peak=$(awk '/^VmHWM/{print $2 / 1024}' "/proc/$pid/status")
  kill $pid 2>/dev/null; wait $pid 2>/dev/null || true
  kill $xvfb 2>/dev/null; wait $xvfb 2>/dev/null || true
  awk -v a=$((t1 - t0)) -v b=$((r1 - r0)) -v c=$((c1 - c0)) -v hz="$hz" -v p="$peak" -v p50="$p50" -v p99="$p99" \
    -v w="$aw" -v ms="$ams" \
    'BEGIN { printf "%.1f %.2f %.2f %.0f %s %s %.2f %.2f\n", a * 100 / hz / 12, b * 100 / hz / 20, c / 20, p, p50, p99, w / 20, ms }'
}

declare -A results
for n in $(seq "$rounds"); do
  for kind in $kinds; do
    r=$(measure "$kind" "$n")
    results[$kind]+="$r;"
    echo "round $n $kind: turning ${r%% *} %, $(echo "$r" | cut -d' ' -f2) % at rest, $(echo "$r" | cut -d' ' -f3) wake-ups/s at rest, peak resident $(echo "$r" | cut -d' ' -f4) MB, frame interval p50/p99 $(echo "$r" | cut -d' ' -f5)/$(echo "$r" | cut -d' ' -f6) ms, every thread at rest: $(echo "$r" | cut -d' ' -f7) wake-ups/s, $(echo "$r" | cut -d' ' -f8) ms of CPU" >&2
  done
done

median() { tr ';' '\n' | awk -v f="$1" 'NF && $f != "nan" { print $f }' | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "-"; exit } print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "Window $window, $rounds rounds, medians (CPU as % of one core; turning: a page every 0.5 s):"
echo "(rest: CPU over 20 s in clock ticks; wakeups/s: the first thread's; all: every thread's; rest ms: every thread's CPU time at rest)"
printf '%-18s %12s %10s %12s %10s %12s %18s %14s %14s %10s %12s\n' kind turning rest wakeups/s all/s "peak MB" "turning/mcomix" "frame p50 ms" "frame p99 ms" "rest ms" "rest/mcomix"
m=""; [ -n "${results[mcomix]:-}" ] && m=$(printf '%s' "${results[mcomix]}" | median 1)
mr=""; [ -n "${results[mcomix]:-}" ] && mr=$(printf '%s' "${results[mcomix]}" | median 8)
for kind in $kinds; do
  t=$(printf '%s' "${results[$kind]}" | median 1)
  r=$(printf '%s' "${results[$kind]}" | median 2)
  k=$(printf '%s' "${results[$kind]}" | median 3)
  pk=$(printf '%s' "${results[$kind]}" | median 4)
  f50=$(printf '%s' "${results[$kind]}" | median 5)
  f99=$(printf '%s' "${results[$kind]}" | median 6)
  aw=$(printf '%s' "${results[$kind]}" | median 7)
  rm=$(printf '%s' "${results[$kind]}" | median 8)
  ratio="-"; [ -n "$m" ] && ratio=$(awk -v a="$t" -v b="$m" 'BEGIN { printf (b > 0 ? "%.1fx" : "-"), a / b }')
  rratio="-"; [ -n "$mr" ] && rratio=$(awk -v a="$rm" -v b="$mr" 'BEGIN { printf (b > 0 ? "%.1fx" : "-"), a / b }')
  printf '%-18s %11s%% %9s%% %12s %10s %12s %18s %14s %14s %10s %12s\n' "$kind" "$t" "$r" "$k" "$aw" "$pk" "$ratio" "$f50" "$f99" "$rm" "$rratio"
done
