#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need and a fresh machine may lack:
# the X and GL libraries the window backend loads, ALSA for sound, and (with --tests) Xvfb so the
# window tests can draw without a screen. The two font packages make up the UI font (Latin and "₹"
# from DejaVu Sans, Chinese and "￥" from Droid Sans Fallback; see content/fonts/README.md).
set -euo pipefail
pkgs=(libgl1 libgl1-mesa-dri libegl1 libx11-6 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libasound2 fonts-dejavu-core fonts-droid-fallback)
if [ "${1:-}" = "--tests" ]; then
  pkgs+=(xvfb xauth)
fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi
echo "installing: ${missing[*]}"
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
