#!/usr/bin/env bash
# Installs what building, running and testing need. Sourced by run.sh and test.sh from the
# repository root; it installs Debian packages only when run as root or with password-less sudo,
# and otherwise prints the exact command to run.

nv_missing_packages() {
  local missing=()
  command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
  command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  command -v fc-list >/dev/null 2>&1 || missing+=(fontconfig)
  command -v curl >/dev/null 2>&1 || missing+=(curl)
  # The end-to-end update test also serves a release from a plain static web server.
  [ -x /usr/sbin/nginx ] || missing+=(nginx)
  # The real-window input test drives the window with the X input tool.
  command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
  # The text conformance tests read the Unicode consortium's data and test files.
  [ -f /usr/share/unicode/BidiCharacterTest.txt ] || missing+=(unicode-data)
  if command -v fc-list >/dev/null 2>&1; then
    fc-list | grep -qi "Noto Sans CJK" || missing+=(fonts-noto-cjk)
    fc-list | grep -qiE "Noto (Sans|Naskh) Arabic" || missing+=(fonts-noto-core)
  else
    missing+=(fonts-noto-cjk fonts-noto-core)
  fi
  ldconfig -p 2>/dev/null | grep -q "libGL.so.1" || missing+=(libgl1 libgl1-mesa-dri)
  echo "${missing[@]}"
}

nv_install_packages() {
  local missing
  missing=$(nv_missing_packages)
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing system packages: $missing"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >/dev/null
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    echo "Installing system packages: $missing"
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >/dev/null
  else
    echo "Missing system packages. Run:"
    echo "  sudo apt-get update && sudo apt-get install -y $missing"
    return 1
  fi
}

nv_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH): https://dot.net"
    return 1
  fi
}

source scripts/lua-library.sh

nv_setup() {
  nv_check_dotnet || return 1
  nv_install_packages || return 1
  nv_build_lua
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  dotnet restore NVClient.slnx --verbosity quiet
}
