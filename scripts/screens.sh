#!/usr/bin/env bash
# Renders real-window screenshots of the card table on scripted states into OUTDIR, one PNG per screen:
# the waiting room, a hand on its turn, a full field, a junk-rich captured pile, the first pick, a go
# popup with its count, a chip throw, both result panels, and every table effect mid-animation.
# Usage: bash scripts/screens.sh OUTDIR
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: bash scripts/screens.sh OUTDIR}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
bash scripts/setup.sh
dotnet build src/Desktop -c Release --nologo -v quiet
program=src/Desktop/bin/Release/net10.0/Hwatu.Desktop

# The scripted event of each screen arrives at frame 40 (TableDemo.TriggerFrame); effects are taken
# a few frames later, while their frames still play; settled screens well after it.
declare -A frames=([waiting]=30 [hand]=80 [field]=80 [junk]=80 [first-pick]=90 [go]=80 [chips]=52 [win]=110 [lose]=110)
screens=(waiting hand field junk first-pick go chips win lose
  fx-ppeok fx-self-ppeok fx-get-ppeok fx-ddadak fx-jjok fx-clear-field fx-bomb fx-shake
  fx-gwang3 fx-bigwang fx-gwang4 fx-gwang5 fx-godori fx-hongdan fx-cheongdan fx-chodan fx-go fx-stop fx-first-pick)
log=$(mktemp)
trap 'rm -f "$log"' EXIT
for screen in "${screens[@]}"; do
  n="${frames[$screen]:-46}"
  if ! ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 1280x720x24" \
      "$program" --table-demo "$screen" --screenshot "$out/$screen.png" --frames "$n" >"$log" 2>&1; then
    cat "$log" >&2
    echo "screens: $screen failed" >&2
    exit 1
  fi
  echo "screens: $out/$screen.png"
done
