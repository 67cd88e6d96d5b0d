#!/usr/bin/env bash
# Set-up, build and run for a fresh Debian machine with the .NET SDK.
#   ./dev.sh run    builds the demo game's content and runs it in a window
#   ./dev.sh test   runs every test (window tests under xvfb-run when there is no display)
set -euo pipefail
cd "$(dirname "$0")"

OS_PACKAGES=(
  xvfb xauth                                   # a virtual display for window tests
  libgl1 libgl1-mesa-dri libegl1               # OpenGL (software rendering under Xvfb)
  libx11-6 libxrandr2 libxinerama1 libxi6 libxcursor1 libasound2
  libluajit-5.1-2 lua-cjson lua-lpeg           # the script runtime and its native modules
  fonts-droid-fallback fonts-dejavu-core fonts-nanum  # CJK, Latin and Korean glyphs for texts
  openssl gcc                                  # AES cross-checks in tests; the C floor of benchmarks
  ffmpeg                                       # video decoding (ffmpeg, ffprobe) for the video player
)

install_os_packages() {
  local missing=()
  for p in "${OS_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing OS packages: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

build() {
  dotnet build Kestrel.slnx -c Release -nologo -v quiet
  dotnet run --project src/Kestrel.Tools -c Release --no-build -- content build samples/Demo build/Demo
}

with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}

case "${1:-}" in
  run)
    install_os_packages
    build
    with_display dotnet run --project src/Kestrel.App -c Release --no-build -- build/Demo
    ;;
  test)
    install_os_packages
    build
    with_display dotnet test Kestrel.slnx -c Release --no-build -nologo
    ;;
  *)
    echo "usage: ./dev.sh run | test" >&2
    exit 2
    ;;
esac
