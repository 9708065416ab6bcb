#!/usr/bin/env bash
# Shared by play.sh and test.sh: checks for the .NET 10 SDK and installs the system packages the
# game needs on Debian or Ubuntu (as root, or through sudo without a password prompt). Where it
# cannot install, it prints the exact command to run.
set -u

need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    echo "The .NET 10 SDK is needed and was not found." >&2
    echo "Install it from Microsoft's packages (https://learn.microsoft.com/dotnet/core/install/linux-debian)," >&2
    echo "for example on Debian/Ubuntu:  sudo apt-get install -y dotnet-sdk-10.0" >&2
    echo "or with the install script:   ./dotnet-install.sh --channel 10.0" >&2
    exit 1
  fi
}

# start_xvfb FIRST LAST SIZE LOG: when there is no DISPLAY, starts an Xvfb on the first free display
# number from FIRST to LAST with a screen of SIZE (WxHxD), exports DISPLAY and sets XVFB_PID (empty
# when a display was given). Fails when none would start; the caller stops XVFB_PID when it is done.
# -noreset: a server left without clients starts itself over, and a window opened meanwhile is refused.
XVFB_PID=""
start_xvfb() {
  [ -n "${DISPLAY:-}" ] && return 0
  local n
  for n in $(seq "$1" "$2"); do
    { [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; } && continue
    Xvfb ":$n" -screen 0 "$3" -nolisten tcp -noreset >"$4" 2>&1 &
    XVFB_PID=$!
    sleep 1
    if kill -0 "$XVFB_PID" 2>/dev/null; then export DISPLAY=":$n"; return 0; fi
    XVFB_PID=""
  done
  return 1
}

# The sound library is called libasound2t64 on newer Ubuntu releases.
asound_pkg() {
  if apt-cache show libasound2t64 >/dev/null 2>&1; then echo libasound2t64; else echo libasound2; fi
}

# install_packages PKG...: installs whatever of PKG is missing.
install_packages() {
  command -v dpkg-query >/dev/null 2>&1 || { echo "Not a Debian/Ubuntu system: please install the equivalents of: $*" >&2; return 0; }
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local run=""
  if [ "$(id -u)" -eq 0 ]; then run=""
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then run="sudo -n"
  else
    echo "Some system packages are missing. Please run:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
  echo "Installing: ${missing[*]}" >&2
  $run env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null 2>&1 || true
  if ! $run env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/tmp/wakaremichi-apt.log 2>&1; then
    echo "Installing the packages failed (see /tmp/wakaremichi-apt.log). Please run:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
}

RUNTIME_PACKAGES="fontconfig fonts-noto-cjk libgl1 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 xdg-utils"
TEST_PACKAGES="xvfb xauth xdotool x11-utils imagemagick tesseract-ocr tesseract-ocr-jpn python3 pulseaudio pulseaudio-utils"
# Native AOT links the game with the system's C toolchain (clang or gcc, either will do).
AOT_PACKAGES="gcc libc6-dev binutils"
# Packing the downloads: zip for Windows and macOS; the menu entry's checker for the tests.
PACKAGE_PACKAGES="zip unzip desktop-file-utils dpkg-dev"
