#!/usr/bin/env bash
# Installs what the end-to-end tests need to run the player in a real window without a screen: the X virtual
# frame buffer, xdotool to move and click the pointer, Mesa's software OpenGL, the X client library the tests use
# to close the window as a window manager would, nginx for the serving guide's test, python3 to lay out the sample game's versions, and a
# sound server whose output the sound tests record (it plays into nothing, so the machine needs no audio device). Only missing
# packages are installed, with Debian's apt-get (run as root).
set -euo pipefail
missing=()
for package in xvfb xdotool libgl1 libgl1-mesa-dri libx11-dev pulseaudio pulseaudio-utils; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
# The serving guide's configuration is tried against a real nginx.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || missing+=(nginx)
# The sample game's test lays its versions out with game/make_sample.py; any python3 on the path will do.
command -v python3 >/dev/null 2>&1 || missing+=(python3)
if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi
echo "installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
# Packages that bring a service (nginx) must not start it: the tests start their own, on ports of their own.
policy=/usr/sbin/policy-rc.d
if [ ! -e "$policy" ]; then
  printf '#!/bin/sh\nexit 101\n' > "$policy" && chmod +x "$policy"
  trap 'rm -f "$policy"' EXIT
fi
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
