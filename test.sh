#!/usr/bin/env bash
# Builds and runs every test, the window tests included, under a virtual screen when there is none.
set -u
cd "$(dirname "$0")"
. scripts/deps.sh
need_dotnet
install_packages $RUNTIME_PACKAGES $TEST_PACKAGES $(asound_pkg)

trap '[ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null' EXIT
start_xvfb 90 120 1280x1024x24 /tmp/wakaremichi-xvfb.log || { echo "Could not start Xvfb (see /tmp/wakaremichi-xvfb.log)" >&2; exit 1; }

dotnet build Wakaremichi.sln -nologo -v quiet || exit 1
# One format for everyone: .editorconfig says it, `dotnet format Wakaremichi.sln` applies it.
if ! dotnet format Wakaremichi.sln --verify-no-changes --no-restore; then
  echo "The code is not formatted as .editorconfig says: run 'dotnet format Wakaremichi.sln' and commit the result." >&2
  exit 1
fi
out=$(mktemp)
dotnet test Wakaremichi.sln --no-build -nologo 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
# The Linux download built, unpacked and run without .NET; installed and removed again.
tests/package/test-package.sh 2>&1 | tee -a "$out"
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1
# One plain closing line for the whole run.
awk '/(Passed|Failed)!/ { for (i=1;i<=NF;i++) { if ($i=="Failed:") f+=$(i+1); if ($i=="Passed:") p+=$(i+1); if ($i=="Skipped:") s+=$(i+1) } }
     /^package: [0-9]+ passed, [0-9]+ failed$/ { p+=$2; f+=$4 }
     END { gsub(",","",p); printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$out"
rm -f "$out"
exit "$status"
