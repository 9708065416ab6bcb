#!/usr/bin/env bash
# Builds and starts Wakaremichi. Any arguments go to the game (for example --debug, --data-dir DIR).
set -eu
cd "$(dirname "$0")"
. scripts/deps.sh
need_dotnet
install_packages $RUNTIME_PACKAGES $(asound_pkg)
# Compiled ahead of time, so the window opens quickly.
rid=linux-x64
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
dotnet publish src/Wakaremichi.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/desktop -nologo -v quiet
exec dotnet out/desktop/Wakaremichi.Desktop.dll "$@"
