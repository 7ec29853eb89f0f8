#!/usr/bin/env bash
# Runs every test of ParkGuide. On a machine that lacks what the tests need (a virtual X screen,
# fonts, OpenGL, real X input, the GPS daemon, PostgreSQL), installs it first with apt-get
# (through sudo when not root), or says plainly what is missing and how to get it.
set -euo pipefail
cd "$(dirname "$0")"

# Debian packages the tests use: Xvfb, fonts and mesa for the real-window tests, xdotool for real
# X input, gpsd/gpsfake for the GPS daemon tests, PostgreSQL for the park server's store tests,
# chromium for the staff console's browser tests (Playwright drives it; no browser is downloaded),
# nginx-light for the park server behind a load balancer.
packages=(xvfb xauth x11-utils fontconfig fonts-dejavu-core fonts-droid-fallback libgl1 libgl1-mesa-dri libglx-mesa0
  libx11-6 libxi6 xdotool gpsd gpsd-clients procps postgresql chromium nginx-light)

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
      missing+=("$p")
    fi
  done
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "test.sh: installing what the tests need: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then
    sudo=()
  elif command -v sudo >/dev/null 2>&1; then
    sudo=(sudo)
  else
    echo "test.sh: cannot install ${missing[*]}: not root and no sudo; ask an administrator for: apt-get install ${missing[*]}" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  if ! "${sudo[@]}" apt-get update -q || ! "${sudo[@]}" apt-get install -y -q --no-install-recommends "${missing[@]}"; then
    echo "test.sh: apt-get could not install ${missing[*]}; install them by hand and run again" >&2
    exit 1
  fi
elif ! command -v dpkg-query >/dev/null 2>&1; then
  echo "test.sh: not a Debian-like system; make sure these (or your system's equivalents) are installed: ${packages[*]}" >&2
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is missing (dotnet is not on PATH); install it from Microsoft's packages and run again" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
exec dotnet test ParkGuide.slnx "$@"
