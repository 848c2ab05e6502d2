#!/usr/bin/env bash
# Installs what the end-to-end tests need to run the player in a real window without a screen: the X virtual
# frame buffer, xdotool to move and click the pointer, and Mesa's software OpenGL. Only missing pieces are
# installed, with Debian's apt-get (run as root).
set -euo pipefail
missing=()
command -v Xvfb >/dev/null || missing+=(xvfb)
command -v xdotool >/dev/null || missing+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || missing+=(libgl1)
ls /usr/lib/*-linux-gnu/dri/swrast_dri.so >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
[ -e /usr/lib/x86_64-linux-gnu/libX11.so.6 ] || [ -e /usr/lib/aarch64-linux-gnu/libX11.so.6 ] || missing+=(libx11-6)
if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi
echo "installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
