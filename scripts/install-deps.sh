#!/usr/bin/env bash
# Installs the Debian packages the desktop window, its tests, the fonts, the update tests and the
# Lua helper library need.
# Idempotent: packages already present are left alone, and apt is not touched when all are there.
set -euo pipefail

packages=(
  xvfb               # virtual X server for window tests and screenshots
  xauth              # xvfb-run needs it
  libgl1             # OpenGL loader used by raylib's GLFW
  libgl1-mesa-dri    # Mesa software rasteriser (llvmpipe) behind the loader
  libglx-mesa0       # GLX vendor library for Mesa
  libx11-6           # X client library
  libxrandr2         # GLFW: monitor modes
  libxinerama1       # GLFW: multi-monitor layout
  libxcursor1        # GLFW: cursors
  libxi6             # GLFW: input extension
  libx11-xcb1 libxext6 libxrender1 libxxf86vm1  # loaded at run time by raylib's GLFW
  fonts-dejavu-core  # Latin glyphs
  fonts-droid-fallback # CJK glyphs (Droid Sans Fallback)
  nginx              # a production static web server the update tests download from
  gcc libc6-dev      # builds the Lua helper library (src/Orrin/scripting/env/native)
)

missing=()
for p in "${packages[@]}"; do
  if dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    :
  else
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  echo "install-deps: all ${#packages[@]} packages present, nothing to do"
  exit 0
fi

echo "install-deps: missing: ${missing[*]}"
if [ "$(id -u)" -ne 0 ]; then
  echo "install-deps: run as root (or: sudo apt-get install ${missing[*]})" >&2
  exit 1
fi

export DEBIAN_FRONTEND=noninteractive
echo "install-deps: apt-get update"
apt-get update -qq
echo "install-deps: apt-get install ${missing[*]}"
apt-get install -y -qq --no-install-recommends "${missing[@]}"
echo "install-deps: done"
