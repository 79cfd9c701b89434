#!/usr/bin/env bash
# Installs what a fresh Debian 12 machine needs to build, run and test the game, then restores packages.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  libicu72 ca-certificates              # .NET
  xvfb xauth libgl1 libopengl0 libgl1-mesa-dri libegl1 libegl-mesa0   # window, offscreen and under Xvfb
  libvlc5 vlc-plugin-base libvlc-dev    # video player
  ffmpeg                                # test videos are generated with it
  dbus-daemon                           # a private session bus for the keyring and input-method tests
  iproute2                              # the signal tests run the program in a network namespace of its own
  ibus ibus-hangul libglib2.0-bin xdotool imagemagick   # Korean typed through a real input method into the window;
                                        # xdotool and imagemagick also tap keys and take screenshots for the window journey
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  echo "setup: installing ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi
dotnet restore Hwatu.slnx --nologo -v quiet
