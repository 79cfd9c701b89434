#!/usr/bin/env bash
# Makes a seeded banner's video: its own picture slowly zooming on the felt green, with a short two-note chime.
# Run by the build of src/Servers (the clip is embedded there); usage: make-banner-video.sh PICTURE OUT.mp4
# H.264 with the index at the front (+faststart), so a player can start it over http before it has all of it.
set -euo pipefail
picture=$1
out=$2
mkdir -p "$(dirname "$out")"
# A name of its own: two builds (Debug and Release) may make the clip at the same time.
tmp="$out.$$.tmp.mp4"
ffmpeg -y -loglevel error -nostdin \
  -loop 1 -framerate 25 -i "$picture" \
  -f lavfi -i "aevalsrc='0.25*sin(2*PI*(660+220*gte(t,1.5))*t)*exp(-2*mod(t,1.5))':s=44100:d=4" \
  -filter_complex "[0:v]scale=1280:320,zoompan=z='1+0.0015*on':x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':d=100:s=800x200:fps=25,pad=800:390:0:95:color=0x12382a,format=yuv420p[v]" \
  -map "[v]" -map 1:a -t 4 \
  -c:v libx264 -preset veryfast -crf 28 -threads 1 -c:a aac -b:a 64k \
  -movflags +faststart "$tmp"
mv "$tmp" "$out"
