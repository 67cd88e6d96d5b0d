#!/usr/bin/env bash
# Set-up, build and run for a fresh Debian machine with the .NET SDK.
#   ./dev.sh run    builds the demo game's content and its update, starts the development servers
#                   on free loopback ports and runs the demo in a window from an empty data folder
#   ./dev.sh test   runs every test (window tests under xvfb-run when there is no display)
set -euo pipefail
cd "$(dirname "$0")"

OS_PACKAGES=(
  xvfb xauth                                   # a virtual display for window tests
  xdotool xclip                                # real mouse, keyboard and clipboard input in window tests
  libgl1 libgl1-mesa-dri libegl1               # OpenGL (software rendering under Xvfb)
  libx11-6 libxrandr2 libxinerama1 libxi6 libxcursor1 libasound2
  libluajit-5.1-2 lua-cjson lua-lpeg           # the script runtime and its native modules
  fonts-droid-fallback fonts-dejavu-core fonts-nanum  # CJK, Latin and Korean glyphs for texts
  openssl gcc                                  # AES cross-checks in tests; the C floor of benchmarks
  ffmpeg                                       # video decoding (ffmpeg, ffprobe) for the video player
  nginx-light                                  # a real static web host for the update tests
  x11-utils                                    # window properties of a packaged game (its icon)
  gcc-mingw-w64-x86-64 binutils-mingw-w64-x86-64 dpkg-dev make  # `kestrel package --rid win-x64` builds LuaJIT and the modules
  wine64                                       # starts the Windows package in the tests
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

DEVSERVER=src/Kestrel.DevServer/bin/Release/net10.0/Kestrel.DevServer.dll
RUN_DIR=build/run
DEV_PIDS=()

stop_dev_servers() {
  for pid in "${DEV_PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${DEV_PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
}

# Prints the first match of a pattern in a server's log once it is there.
wait_for_log() {
  local file=$1 pattern=$2 match
  for _ in $(seq 1 300); do
    match=$(grep -o -m1 "$pattern" "$file" 2>/dev/null || true)
    if [ -n "$match" ]; then echo "$match"; return 0; fi
    sleep 0.1
  done
  echo "a development server did not start; see $file" >&2
  return 1
}

# The content server (version service and the demo's update) and the game server, on free loopback
# ports; the demo's shipped configuration is pointed at them, and the run gets an empty data folder so
# that it shows the first-run extraction and the update.
start_dev_servers() {
  rm -rf "$RUN_DIR"
  mkdir -p "$RUN_DIR"
  trap stop_dev_servers EXIT
  dotnet "$DEVSERVER" content --root build/DemoUpdate/content --version-config build/DemoUpdate/version-service.json \
    >"$RUN_DIR/content.log" 2>&1 &
  DEV_PIDS+=($!)
  dotnet "$DEVSERVER" game >"$RUN_DIR/game.log" 2>&1 &
  DEV_PIDS+=($!)
  # The log server takes its commands from a pipe (opened read-write, so it never sees an end).
  mkfifo "$RUN_DIR/log-commands"
  dotnet "$DEVSERVER" logs --port 0 <>"$RUN_DIR/log-commands" >"$RUN_DIR/logs.log" 2>&1 &
  DEV_PIDS+=($!)
  local content_url game_port log_address
  content_url=$(wait_for_log "$RUN_DIR/content.log" 'http://127\.0\.0\.1:[0-9]*/')
  game_port=$(wait_for_log "$RUN_DIR/game.log" '127\.0\.0\.1:[0-9]*' | cut -d: -f2)
  log_address=$(wait_for_log "$RUN_DIR/logs.log" '127\.0\.0\.1:[0-9]*')
  printf '{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "%s", "versionUrl": "%sversion", "log": "%s" }\n' \
    "$game_port" "$content_url" "$log_address" >build/Demo/StreamingAssets/gameconf.json
  export XDG_DATA_HOME="$PWD/$RUN_DIR/data"
  echo "content server and version service: $content_url (log $RUN_DIR/content.log)"
  echo "game server: 127.0.0.1:$game_port (log $RUN_DIR/game.log)"
  echo "log server: $log_address (log $RUN_DIR/logs.log); commands: echo 'give 100 coins' > $RUN_DIR/log-commands"
}

with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}

case "${1:-}" in
  run)
    install_os_packages
    build
    dotnet run --project src/Kestrel.Tools -c Release --no-build -- content updates samples/Demo build/DemoUpdate
    start_dev_servers
    with_display dotnet run --project src/Kestrel.App -c Release --no-build -- build/Demo
    ;;
  test)
    install_os_packages
    build
    # The package tests publish the app, build libraries and start whole games (under Wine too): they
    # run after the others, so their load does not slow the others' timed waits.
    with_display dotnet test Kestrel.slnx -c Release --no-build -nologo --filter "FullyQualifiedName!~Kestrel.Package.Tests"
    with_display dotnet test tests/Kestrel.Package.Tests -c Release --no-build -nologo
    ;;
  *)
    echo "usage: ./dev.sh run | test" >&2
    exit 2
    ;;
esac
