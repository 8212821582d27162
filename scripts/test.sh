#!/usr/bin/env bash
# Runs every test of Quorbel: unit and integration tests on the headless engine, rendering tests and
# end-to-end tests in a real window under Xvfb, and the publish checks. Installs what is missing first.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
dotnet build Quorbel.sln -c Debug -nologo -v quiet -clp:ErrorsOnly
dotnet build app/Quorbel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
# One X server for the whole run, large enough for 1080 x 2340 windows.
xvfb-run -a -s "-screen 0 1280x2400x24" \
  dotnet test tests/Quorbel.Tests.csproj --no-build -c Debug -nologo --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?

# Publishing for every system, checked apart from the tests: its own pass/fail line, and a failure fails the run.
echo
publish_status=0
scripts/publish-check.sh || publish_status=$?

summary=$(grep -E '^(Passed|Failed)!' "$log" | tail -1 || true)
passed=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$summary")
failed=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$summary")
skipped=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$summary")
echo
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
if [[ -z "$summary" ]]; then
  echo "The test run printed no summary: treating it as a failure." >&2
  exit 1
fi
if ((status == 0 && publish_status != 0)); then status=$publish_status; fi
exit "$status"
