#!/usr/bin/env bash
# Builds everything and runs every test, window tests included (under a virtual X display).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/system-packages.sh --tests
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Game.slnx -c Release -nologo -v q
log=$(mktemp)
status=0
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Game.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
