#!/usr/bin/env bash
# Builds and starts Wakaremichi. Any arguments go to the game (for example --debug, --data-dir DIR).
set -eu
cd "$(dirname "$0")"
. scripts/deps.sh
need_dotnet
install_packages $RUNTIME_PACKAGES $(asound_pkg)
dotnet build src/Wakaremichi.Desktop -c Release -nologo -v quiet
exec dotnet src/Wakaremichi.Desktop/bin/Release/net10.0/Wakaremichi.Desktop.dll "$@"
