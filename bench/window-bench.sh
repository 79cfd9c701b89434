#!/usr/bin/env bash
# The program in its real window under Xvfb (software GL): CPU as a percentage of one core, frames drawn
# per second and resident memory on the idle login screen, the idle lobby, a table during a bot round and
# a result panel; the time to the first drawn frame and to the interactive login screen; the pixels redrawn
# per focus move in the lobby at 1280x720 and, after resizing the window, at 1920x1080; resident memory at the
# table round after round against the lobby's; and, in the same run, a bare MonoGame window drawing a
# lobby-like frame every frame, so the figures read as ratios.
#
#   bash bench/window-bench.sh [SECONDS_PER_SAMPLE] [TABLE_MINUTES]
#
# (as root: it runs in a network namespace of its own). The table plays bot rounds back to back for
# TABLE_MINUTES (3 by default; 25 for the long memory run).
#
# The program starts its servers on fixed loopback ports; the namespace keeps them apart from any other
# copy running on the machine. Needs xvfb, xdotool and bc.
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-10}
table_minutes=${2:-3}

if [ "${WINDOW_BENCH_INNER:-}" != 1 ]; then
  dotnet build src/Desktop -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null
  dotnet build bench/Bench -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null
  exec unshare -n env WINDOW_BENCH_INNER=1 bash -c 'ip link set lo up; exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$1" "$2"' "$0" "$secs" "$table_minutes"
fi

work=$(mktemp -d)
pid="" player=""
# Each step may find its process gone already; under set -e a failed kill ended the trap before the rest ran,
# leaving the program running and the benchmark's status 1.
stop_all() {
  [ -z "$player" ] || kill "$player" 2>/dev/null || true
  [ -z "$pid" ] || { kill -9 "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }
  rm -rf "$work"
}
trap stop_all EXIT
export XDG_DATA_HOME="$work/data" ALSOFT_DRIVERS=null
program=src/Desktop/bin/Release/net10.0/Hwatu.Desktop
bare=bench/Bench/bin/Release/net10.0/Hwatu.Bench
state="$work/state"
hz=$(getconf CLK_TCK)

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss_mb() { awk '/VmRSS/ {printf "%d", $2 / 1024}' "/proc/$1/status"; }
field() { sed -n "s/.*$1=\([^ ]*\).*/\1/p" "$state" 2>/dev/null; }
tap() { xdotool keydown "$1"; sleep 0.08; xdotool keyup "$1"; sleep 0.4; }

# Waits until the state line matches, at most $2 seconds.
wait_for() {
  local deadline=$(( $(now_ms) + $2 * 1000 ))
  until grep -q -E "$1" "$state" 2>/dev/null; do
    [ "$(now_ms)" -lt "$deadline" ] || { echo "window-bench: timed out waiting for '$1' (state: $(cat "$state" 2>/dev/null))" >&2; return 1; }
    sleep 0.02
  done
}

# Samples a process for $secs seconds: "cpu% fps rss"; frames come from the function named in $2.
sample() {
  local pid=$1 frames=$2
  local t1 f1 c1 t2 f2 c2
  t1=$(now_ms); f1=$($frames); c1=$(cpu_ticks "$pid")
  sleep "$secs"
  t2=$(now_ms); f2=$($frames); c2=$(cpu_ticks "$pid")
  local ms=$(( t2 - t1 ))
  printf '%6.1f %%  %6.1f fps  %4d MB' \
    "$(echo "($c2 - $c1) * 100 * 1000 / $hz / $ms" | bc -l)" \
    "$(echo "($f2 - $f1) * 1000 / $ms" | bc -l)" "$(rss_mb "$pid")"
}

program_frames() { field drawn; }

# Samples the program in half-second slices for $secs seconds: the whole of it ("cpu% fps rss"), then the
# slices in which a frame was drawn nearly every frame (cards moving), which read as a table drawn at 60 fps.
slices() {
  local pid=$1 t0 f0 c0 t f c ms frames ticks
  local all_ms=0 all_f=0 all_c=0 mv_ms=0 mv_f=0 mv_c=0 moving=0
  local first_line; first_line=$(cat "$state")
  t0=$(now_ms); f0=$(program_frames); c0=$(cpu_ticks "$pid")
  for _ in $(seq 1 $(( secs * 2 ))); do
    sleep 0.5
    t=$(now_ms); f=$(program_frames); c=$(cpu_ticks "$pid")
    ms=$(( t - t0 )); frames=$(( f - f0 )); ticks=$(( c - c0 ))
    all_ms=$(( all_ms + ms )); all_f=$(( all_f + frames )); all_c=$(( all_c + ticks ))
    if [ $(( frames * 1000 )) -ge $(( 55 * ms )) ]; then
      mv_ms=$(( mv_ms + ms )); mv_f=$(( mv_f + frames )); mv_c=$(( mv_c + ticks )); moving=$(( moving + 1 ))
    fi
    t0=$t; f0=$f; c0=$c
  done
  printf '%6.1f %%  %6.1f fps  %4d MB\n' "$(echo "$all_c * 100 * 1000 / $hz / $all_ms" | bc -l)" "$(echo "$all_f * 1000 / $all_ms" | bc -l)" "$(rss_mb "$pid")"
  if [ "$moving" -gt 0 ]; then
    printf '%6.1f %%  %6.1f fps  (%d of %d half-second slices)' "$(echo "$mv_c * 100 * 1000 / $hz / $mv_ms" | bc -l)" "$(echo "$mv_f * 1000 / $mv_ms" | bc -l)" "$moving" $(( secs * 2 ))
  else
    printf 'no half-second slice drawn at 55 fps or more'
  fi
  printf '\n'
  frame_costs "$first_line" "$(cat "$state")"
}

# Where the main thread's time went between two state lines: the update and the recording per frame run;
# the redraw (its share of the window, quads, GL draw calls, texture binds) and the present per frame drawn.
frame_costs() {
  printf '%s\n%s\n' "$1" "$2" | awk -v size="${3:-$((1280 * 720))}" '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[NR, kv[1]] = kv[2] } }
    END {
      d = v[2, "drawn"] - v[1, "drawn"]; r = v[2, "frames"] - v[1, "frames"]
      if (d <= 0 || r <= 0) { printf "no frame drawn"; exit }
      printf "a frame: update %.2f ms, record %.2f ms; a drawn frame: redraw %.2f ms (%.0f %% of the window, %.0f quads, %.0f draw calls, %.0f texture binds), present %.2f ms",
        (v[2, "updatems"] - v[1, "updatems"]) / r, (v[2, "recordms"] - v[1, "recordms"]) / r, (v[2, "redrawms"] - v[1, "redrawms"]) / d,
        100 * (v[2, "pixels"] - v[1, "pixels"]) / d / size, (v[2, "quads"] - v[1, "quads"]) / d, (v[2, "calls"] - v[1, "calls"]) / d,
        (v[2, "binds"] - v[1, "binds"]) / d, (v[2, "presentms"] - v[1, "presentms"]) / d
    }'
}
bare_frames() { grep -o 'frames=[0-9]*' "$work/bare.log" | tail -1 | cut -d= -f2; }
row() { printf '%-34s %s\n' "$1" "$2"; }

echo "window benchmark: software GL under Xvfb, ${secs} s per sample, $(nproc) cores"
echo "                                    CPU (one core)   drawn          resident"

"$bare" --bare-window >"$work/bare.log" 2>&1 &
bare_pid=$!
sleep 4
row "bare MonoGame window (every frame)" "$(sample $bare_pid bare_frames)"
kill $bare_pid; wait $bare_pid 2>/dev/null || true

start=$(now_ms)
"$program" --state-file "$state" >"$work/program.log" 2>&1 &
pid=$!
wait_for 'drawn=[1-9]' 60
first=$(( $(now_ms) - start ))
wait_for 'scene=Login focus=[^-]' 60
login=$(( $(now_ms) - start ))
row "start to first drawn frame" "$first ms"
row "start to interactive login screen" "$login ms"
sleep 2
row "idle login screen" "$(sample $pid program_frames)"

# Log in as the demo member by keys: each field opens the text entry with Enter and closes it with Enter.
tap Return; xdotool type --delay 40 "demo@hwatu.local"; tap Return
tap Return; xdotool type --delay 40 "Hwatu2024!"; tap Return
tap Return
for _ in $(seq 1 15); do grep -q 'scene=Main focus=[^-]' "$state" && break; tap Return; sleep 1; done
wait_for 'scene=Main focus=[^-]' 30
sleep 3
row "idle lobby" "$(sample $pid program_frames)"

# The lobby as a player moves the focus down and back up, about twice a second: CPU, frames, and the pixels
# redrawn per move in windows of pixels (a move that redraws only the two controls is a small part of one).
focus_moving() {
  local label=$1 size=$2
  ( moves=0; end=$(( $(now_ms) + secs * 1000 )); while [ "$(now_ms)" -lt "$end" ]; do tap Down; tap Up; moves=$(( moves + 2 )); done; echo $moves >"$work/moves" ) &
  local mover=$! before after
  before=$(cat "$state")
  row "$label" "$(sample $pid program_frames)"
  wait $mover
  sleep 0.5
  after=$(cat "$state")
  printf '%s\n%s\n' "$before" "$after" | awk -v moves="$(cat "$work/moves")" -v size="$size" '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[NR, kv[1]] = kv[2] } }
    END { printf "  %d moves: %.2f windows of pixels redrawn per move (%.0f frames drawn per move)\n",
      moves, (v[2, "pixels"] - v[1, "pixels"]) / size / moves, (v[2, "drawn"] - v[1, "drawn"]) / moves }'
  echo "  lobby main thread: $(frame_costs "$before" "$after" "$size")"
}

# Waits until the window has been drawn at the size the state line reports and has stopped drawing.
resize_window() {
  xdotool windowsize --sync "$window" "$1" "$2" 2>/dev/null || xdotool windowsize "$window" "$1" "$2"
  wait_for "window=$1x$2" 10
  local drawn; drawn=$(field drawn); sleep 1
  while [ "$(field drawn)" != "$drawn" ]; do drawn=$(field drawn); sleep 1; done
}

lobby_rss=$(rss_mb $pid)
focus_moving "lobby, focus moving" $(( 1280 * 720 ))
window=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | head -1)
resize_window 1920 1080
focus_moving "lobby at 1920x1080, focus moving" $(( 1920 * 1080 ))
resize_window 1280 720

# Single play: the tile under the stake tiles.
until grep -q 'focus=Single_play' "$state"; do tap Down; done
tap Return
wait_for 'scene=InGame' 30

# A player who picks at the first pick and plays the first offered card at every own turn, as fast as the
# table lets them, so cards keep moving; choice popups are answered with their first button, and a round's
# result, once $work/continue exists, with its first button too (the next round).
play() {
  while kill -0 $pid 2>/dev/null; do
    if grep -q 'result=[A-Za-z]' "$state"; then
      if [ -e "$work/continue" ] && grep -q 'focus=Continue' "$state"; then tap Return; sleep 1; fi
    elif grep -q -E 'ownturn=1|panel=[A-Za-z]' "$state"; then tap Return; fi
    sleep 0.2
  done
}
play &
player=$!
wait_for 'ownturn=1|hand=[1-9]' 60
sleep 2
{ IFS= read -r whole; IFS= read -r moving; IFS= read -r costs; } < <(slices $pid; echo)
row "table during a bot round" "$whole"
row "  of it, while cards move" "$moving"
echo "  table main thread: $costs"

wait_for 'result=[A-Za-z]' 300
table_start=$(now_ms)
sleep 3
row "result panel" "$(sample $pid program_frames)"

# Round after round: resident memory at each round's result, against the lobby's; the growth after the third
# round is what a long evening at the table adds.
echo "table memory: lobby $lobby_rss MB; rounds played back to back for $table_minutes min (resident MB at each result):"
touch "$work/continue"
rounds=1 line="  1: $(rss_mb $pid)" third_ms=0 third_rss=0
end=$(( table_start + table_minutes * 60000 ))
while [ "$(now_ms)" -lt "$end" ]; do
  wait_for 'result=-' 60
  remaining=$(( (end - $(now_ms)) / 1000 ))
  [ "$remaining" -gt 0 ] || break
  wait_for 'result=[A-Za-z]' $(( remaining > 300 ? 300 : remaining )) 2>/dev/null || break
  rounds=$(( rounds + 1 ))
  rss=$(rss_mb $pid)
  line="$line  $rounds: $rss"
  if [ "$rounds" -eq 3 ]; then third_ms=$(now_ms); third_rss=$rss; fi
  if [ $(( rounds % 10 )) -eq 0 ]; then echo "$line"; line=""; fi
done
[ -n "$line" ] && echo "$line"
kill $player 2>/dev/null || true
last=$(rss_mb $pid)
if [ "$third_ms" -gt 0 ] && [ $(( $(now_ms) - third_ms )) -gt 30000 ]; then
  printf '  %d rounds in %.1f min: %d MB at the end (%+d MB against the lobby), %+.2f MB a minute after the third round\n' \
    "$rounds" "$(echo "($(now_ms) - $table_start) / 60000" | bc -l)" "$last" $(( last - lobby_rss )) \
    "$(echo "($last - $third_rss) * 60000 / ($(now_ms) - $third_ms)" | bc -l)"
else
  printf '  %d rounds: %d MB at the end (%+d MB against the lobby)\n' "$rounds" "$last" $(( last - lobby_rss ))
fi
