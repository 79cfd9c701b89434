#!/usr/bin/env bash
# Renders real-window screenshots of the card table on scripted states into OUTDIR, one PNG per screen:
# the waiting room, a hand on its turn (its focused card lifted), a full field, junk-rich captured piles, the
# first pick, a go popup with its count, a chip throw, both result panels, an opponent's stop ending the round
# (while its effect plays, and after), and every table effect mid-animation.
# Usage: bash scripts/screens.sh OUTDIR [WIDTHxHEIGHT]   (the window's size, 1280x720 unless given)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: bash scripts/screens.sh OUTDIR}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
size="${2:-1280x720}"
bash scripts/setup.sh
dotnet build src/Desktop -c Release --nologo -v quiet
program=src/Desktop/bin/Release/net10.0/Hwatu.Desktop

# The scripted event of each screen arrives at frame 40 (TableDemo.TriggerFrame); effects are taken
# a few frames later, while their frames still play; settled screens well after it.
declare -A frames=([waiting]=30 [hand]=80 [field]=80 [junk]=80 [junk-every-seat]=80 [first-pick]=90 [go]=80 [chips]=52 [win]=110 [lose]=110
  [stop-lose]=50 [stop-lose-settled]=160)
screens=(waiting hand field junk junk-every-seat first-pick go chips win lose stop-lose stop-lose-settled
  fx-ppeok fx-self-ppeok fx-get-ppeok fx-ddadak fx-jjok fx-clear-field fx-bomb fx-shake
  fx-gwang3 fx-bigwang fx-gwang4 fx-gwang5 fx-godori fx-hongdan fx-cheongdan fx-chodan fx-go fx-stop fx-first-pick)
log=$(mktemp)
trap 'rm -f "$log"' EXIT
for screen in "${screens[@]}"; do
  n="${frames[$screen]:-46}"
  if ! ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 ${size}x24" \
      "$program" --table-demo "$screen" --size "$size" --screenshot "$out/$screen.png" --frames "$n" >"$log" 2>&1; then
    cat "$log" >&2
    echo "screens: $screen failed" >&2
    exit 1
  fi
  echo "screens: $out/$screen.png"
done
