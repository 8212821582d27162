#!/usr/bin/env bash
# Runs every test of Quorbel: unit and integration tests on the headless engine and rendering tests in a
# real window under Xvfb (tests/Quorbel.Tests.csproj), end-to-end tests of the real program, each app on
# an X server of its own and side by side (tests/EndToEnd/Quorbel.EndToEnd.Tests.csproj), and the publish
# checks, which run meanwhile. Installs what is missing first.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh --test
dotnet build Quorbel.sln -c Debug -nologo -v quiet -clp:ErrorsOnly
dotnet build app/Quorbel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
# The code style the .editorconfig sets: formatting and usings as `dotnet format` leaves them (naming is
# checked by the build itself).
if ! dotnet format Quorbel.sln --verify-no-changes -v quiet; then
  echo "dotnet format would change files: run 'dotnet format Quorbel.sln' and commit the result." >&2
  exit 1
fi

results=$(mktemp -d)
publish_pid=
trap '[[ -z $publish_pid ]] || kill "$publish_pid" 2>/dev/null || true; rm -rf "$results"' EXIT

# Publishing for every system, checked apart from the tests and while they run (it builds into a temporary
# folder of its own): its own pass/fail line after the tests, and a failure fails the run.
scripts/publish-check.sh >"$results/publish.log" 2>&1 &
publish_pid=$!

status=0
# One X server for the unit tests' windows, large enough for 1080 x 2340 windows.
xvfb-run -a -s "-screen 0 1280x2400x24" \
  dotnet test tests/Quorbel.Tests.csproj --no-build -c Debug -nologo \
    --results-directory "$results" --logger "trx;LogFileName=tests.trx" "$@" || status=$?
# The end-to-end tests start their own X servers.
dotnet test tests/EndToEnd/Quorbel.EndToEnd.Tests.csproj --no-build -c Debug -nologo \
  --results-directory "$results" --logger "trx;LogFileName=end-to-end.trx" "$@" || { code=$?; ((status != 0)) || status=$code; }

echo
publish_status=0
wait "$publish_pid" || publish_status=$?
publish_pid=
cat "$results/publish.log"
if ((status == 0 && publish_status != 0)); then status=$publish_status; fi

total_of() { # COUNTER: summed over both result files
  local sum=0 trx value
  for trx in "$results/tests.trx" "$results/end-to-end.trx"; do
    value=$(grep -o "<Counters [^>]*" "$trx" | grep -oE " $1=\"[0-9]+\"" | grep -oE '[0-9]+' || true)
    sum=$((sum + ${value:-0}))
  done
  echo "$sum"
}
for trx in "$results/tests.trx" "$results/end-to-end.trx"; do
  if [[ ! -f "$trx" ]]; then
    echo "The test run wrote no results ($(basename "$trx")): treating it as a failure." >&2
    exit 1
  fi
done
passed=$(total_of passed); failed=$(total_of failed); total=$(total_of total); executed=$(total_of executed)
skipped=$(total_of notExecuted); ((skipped > 0)) || skipped=$((total - executed))
echo
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
