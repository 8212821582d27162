#!/usr/bin/env bash
# Runs every test of Quorbel: unit and integration tests on the headless engine, rendering tests and
# end-to-end tests in a real window under Xvfb, and the publish checks. Installs what is missing first.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh --test
dotnet build Quorbel.sln -c Debug -nologo -v quiet -clp:ErrorsOnly
dotnet build app/Quorbel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
status=0
# One X server for the whole run, large enough for 1080 x 2340 windows.
xvfb-run -a -s "-screen 0 1280x2400x24" \
  dotnet test tests/Quorbel.Tests.csproj --no-build -c Debug -nologo \
    --results-directory "$results" --logger "trx;LogFileName=tests.trx" "$@" || status=$?

# Publishing for every system, checked apart from the tests: its own pass/fail line, and a failure fails the run.
echo
publish_status=0
scripts/publish-check.sh || publish_status=$?
if ((status == 0 && publish_status != 0)); then status=$publish_status; fi

trx="$results/tests.trx"
if [[ ! -f "$trx" ]]; then
  echo "The test run wrote no results: treating it as a failure." >&2
  exit 1
fi
counter() { grep -o "<Counters [^>]*" "$trx" | grep -oE " $1=\"[0-9]+\"" | grep -oE '[0-9]+'; }
passed=$(counter passed); failed=$(counter failed); total=$(counter total); executed=$(counter executed)
skipped=$(counter notExecuted); [[ -n "$skipped" ]] || skipped=$((total - executed))
echo
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped} skipped"
exit "$status"
